using Raylib_cs;
using RoomRuler.Desktop.Render;

namespace RoomRuler.Desktop.Canvases;

/// <summary>
/// A canvas's place in the atlas: the page and the pixel rectangle (top-left origin, y down), and the packing
/// it was given in: a slot of an earlier packing is no longer its canvas's.
/// </summary>
readonly record struct AtlasSlot(int Page, int X, int Y, int W, int H, int Packing = 0);

/// <summary>
/// Texture pages that many canvases are kept in side by side, so that the canvases of a page are drawn with one
/// texture: each texture a draw switches to costs far more than the quads drawn with it. Slots are packed in rows;
/// a freed slot is given again to a canvas that fits in it. Slots are painted on a render texture of their own, the
/// easel, and copied into their pages: the software renderer stops to finish all it has queued before it draws
/// from a texture that was ever drawn into, and pages that are only copied into spare the frame that stop.
/// Labels are painted again at new sizes as the viewer moves, and the space they leave is not always taken
/// again: when the pages are full but less than half of them is in use, they are packed afresh rather than
/// one more page added, and every canvas whose slot is of the old packing is given a new one.
/// </summary>
sealed class CanvasAtlas : IDisposable
{
    // large enough for the labels of hundreds of widgets at their size on the screen
    const int PageSize = 4096;
    // transparent pixels between slots, so that filtering never reaches a neighbour
    const int Gutter = 2;

    sealed class Page(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public int Size => Texture.Width;
        public readonly List<(int Y, int Height, int X)> Rows = new();
        public int Top;
    }

    readonly List<Page> pages = new();
    readonly Func<int, int, Texture2D> newPage;
    readonly List<AtlasSlot> free = new();
    // where slots are painted before they are copied into their pages; it grows to the largest slot
    RenderTexture2D easel;

    public CanvasAtlas() : this(ClearPage) { }

    /// <param name="newPage">makes a clear page of that width and height</param>
    internal CanvasAtlas(Func<int, int, Texture2D> newPage) => this.newPage = newPage;

    static Texture2D ClearPage(int w, int h)
    {
        var clear = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
        var page = Raylib.LoadTextureFromImage(clear);
        Raylib.UnloadImage(clear);
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        return page;
    }

    public int PageCount => pages.Count;

    /// <summary>The packing slots are given in now; it changes when the pages are packed afresh.</summary>
    public int Packing { get; private set; }

    // the pixels of the slots given in this packing and not freed
    long used;
    bool packedThisFrame;

    public bool Holds(AtlasSlot slot) => slot.Packing == Packing && slot.W > 0;

    public Texture2D Texture(int page) => pages[page].Texture;

    public AtlasSlot Allocate(int w, int h)
    {
        var slot = Place(w, h);
        used += (long)slot.W * slot.H;
        return slot;
    }

    AtlasSlot Place(int w, int h)
    {
        // a freed slot that is large enough but not much larger, so that freed space does not pile up
        for (int i = 0; i < free.Count; i++)
            if (free[i].W >= w && free[i].H >= h && free[i].W * free[i].H <= 2 * w * h)
            {
                var reused = free[i] with { W = w, H = h };
                free.RemoveAt(i);
                return reused;
            }
        for (int p = 0; p < pages.Count; p++)
            if (TryPlace(p, w, h, out var slot)) return slot;
        long capacity = pages.Sum(p => (long)p.Size * p.Size);
        if (!packedThisFrame && (used + (long)w * h) * 2 <= capacity)
        {
            PackAfresh();
            for (int p = 0; p < pages.Count; p++)
                if (TryPlace(p, w, h, out var slot)) return slot;
        }
        pages.Add(new Page(newPage(Math.Max(PageSize, w + Gutter), Math.Max(PageSize, h + Gutter))));
        return TryPlace(pages.Count - 1, w, h, out var placed) ? placed : throw new InvalidOperationException("atlas page too small");
    }

    bool TryPlace(int index, int w, int h, out AtlasSlot slot)
    {
        var page = pages[index];
        slot = default;
        // a row that is tall enough but not much taller, with room left at its end
        for (int r = 0; r < page.Rows.Count; r++)
        {
            var (y, height, x) = page.Rows[r];
            if (height >= h && height <= h + h / 2 + 8 && x + w + Gutter <= page.Size)
            {
                page.Rows[r] = (y, height, x + w + Gutter);
                slot = new AtlasSlot(index, x, y, w, h, Packing);
                return true;
            }
        }
        if (page.Top + h + Gutter > page.Size || w + Gutter > page.Size) return false;
        page.Rows.Add((page.Top, h, w + Gutter));
        slot = new AtlasSlot(index, 0, page.Top, w, h, Packing);
        page.Top += h + Gutter;
        return true;
    }

    public void Free(AtlasSlot slot)
    {
        if (!Holds(slot)) return;
        free.Add(slot);
        used -= (long)slot.W * slot.H;
    }

    // Every page empty again; what was waiting to be painted into the old packing is dropped with it.
    void PackAfresh()
    {
        foreach (var page in pages)
        {
            page.Rows.Clear();
            page.Top = 0;
        }
        free.Clear();
        waiting.Clear();
        used = 0;
        Packing++;
        packedThisFrame = true;
    }

    /// <summary>
    /// Paints the slot anew, its pixels cleared first, with drawing coordinates from its corner. The painting is
    /// done, with that of every other slot asked for since, at the next <see cref="Flush"/>.
    /// </summary>
    public void Paint(AtlasSlot slot, Action draw) => waiting.Add((slot, draw));

    readonly List<(AtlasSlot Slot, Action Draw)> waiting = new();
    // the waiting slots as laid on the easel: where each one's top left corner is
    readonly List<(AtlasSlot Slot, int X, int Y)> laid = new();
    byte[] slotRows = [];

    /// <summary>
    /// Paints the waiting slots side by side on the easel, reads them back and copies each into its page.
    /// </summary>
    public void Flush()
    {
        packedThisFrame = false;
        if (waiting.Count == 0) return;
        int widest = 0, tallest = 0;
        foreach (var (slot, _) in waiting) (widest, tallest) = (Math.Max(widest, slot.W), Math.Max(tallest, slot.H));
        FitEasel(widest, tallest);
        int side = easel.Texture.Width;
        var places = EaselPlaces(waiting.Select(w => (w.Slot.W, w.Slot.H)).ToList(), side);
        Raylib.BeginTextureMode(easel);
        for (int i = 0; i < waiting.Count; i++)
        {
            var (slot, draw) = waiting[i];
            var (x, top, pass) = places[i];
            if (laid.Count > 0 && pass != places[i - 1].Pass) CopyLaid();
            Raylib.BeginScissorMode(x, top, slot.W, slot.H);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.PushMatrix();
            Rlgl.Translatef(x, top, 0);
            draw();
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
            laid.Add((slot, x, top));
        }
        CopyLaid();
        Raylib.EndTextureMode();
        waiting.Clear();
    }

    /// <summary>
    /// Where slots of these sizes go on a square easel of that side: in rows from its bottom edge up, a gutter
    /// apart; when the easel is full, the next slot starts the next pass on it.
    /// </summary>
    internal static List<(int X, int Top, int Pass)> EaselPlaces(IReadOnlyList<(int W, int H)> sizes, int side)
    {
        var places = new List<(int X, int Top, int Pass)>(sizes.Count);
        int x = 0, bottom = side, rowHeight = 0, pass = 0;
        foreach (var (w, h) in sizes)
        {
            if (x + w > side) (x, bottom, rowHeight) = (0, bottom - rowHeight - Gutter, 0);
            if (bottom - h < 0) (x, bottom, rowHeight, pass) = (0, side, 0, pass + 1);
            places.Add((x, bottom - h, pass));
            x += w + Gutter;
            rowHeight = Math.Max(rowHeight, h);
        }
        return places;
    }

    // Reads back each laid slot and copies it into its page: read slot by slot, the easel needs no buffer of its
    // own size, which a frame that paints every label (a packing afresh) would otherwise leave behind.
    unsafe void CopyLaid()
    {
        int side = easel.Texture.Width;
        Rlgl.DrawRenderBatchActive();
        foreach (var (slot, x, top) in laid)
        {
            int bytes = slot.W * 4;
            if (slotRows.Length < bytes * slot.H) slotRows = new byte[bytes * slot.H];
            var page = pages[slot.Page].Texture;
            // read back bottom row first, and kept so: pages hold their rows as render textures do
            fixed (byte* at = slotRows)
            {
                OpenGl.ReadPixels(x, side - top - slot.H, slot.W, slot.H, at);
                Raylib.UpdateTextureRec(page, new Rectangle(slot.X, page.Height - slot.Y - slot.H, slot.W, slot.H), at);
            }
        }
        laid.Clear();
    }

    void FitEasel(int w, int h)
    {
        int size = Math.Max(EaselSize, Math.Max(w, h));
        if (easel.Id != 0 && easel.Texture.Width >= size) return;
        if (easel.Id != 0) Raylib.UnloadRenderTexture(easel);
        easel = Raylib.LoadRenderTexture(size, size);
    }

    const int EaselSize = 2048;
    /// <summary>
    /// The slot's texture coordinates: left, right, top and bottom, half a pixel in from its edges. Pages hold
    /// their rows as render textures do, upside down, so the slot's top is the larger v.
    /// </summary>
    public (float Left, float Right, float Top, float Bottom) Coordinates(AtlasSlot slot)
    {
        float size = pages[slot.Page].Size;
        return ((slot.X + 0.5f) / size, (slot.X + slot.W - 0.5f) / size,
            1 - (slot.Y + 0.5f) / size, 1 - (slot.Y + slot.H - 0.5f) / size);
    }

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadTexture(page.Texture);
        pages.Clear();
        free.Clear();
        if (easel.Id != 0) Raylib.UnloadRenderTexture(easel);
    }
}
