using Raylib_cs;

namespace RoomRuler.Desktop;

/// <summary>A canvas's place in the atlas: the page and the pixel rectangle (top-left origin, y down).</summary>
readonly record struct AtlasSlot(int Page, int X, int Y, int W, int H);

/// <summary>
/// Render-texture pages that many canvases are painted into side by side, so that the canvases of a page are
/// drawn with one texture: each texture a draw switches to costs far more than the quads drawn with it.
/// Slots are packed in rows; a freed slot is given again to a canvas that fits in it.
/// </summary>
sealed class CanvasAtlas : IDisposable
{
    // large enough for the labels of hundreds of widgets at their size on the screen
    const int PageSize = 4096;
    // transparent pixels between slots, so that filtering never reaches a neighbour
    const int Gutter = 2;

    sealed class Page(RenderTexture2D target)
    {
        public readonly RenderTexture2D Target = target;
        public int Size => Target.Texture.Width;
        public readonly List<(int Y, int Height, int X)> Rows = new();
        public int Top;
    }

    readonly List<Page> pages = new();
    readonly List<AtlasSlot> free = new();

    public int PageCount => pages.Count;

    public Texture2D Texture(int page) => pages[page].Target.Texture;

    public AtlasSlot Allocate(int w, int h)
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
        var page = Raylib.LoadRenderTexture(Math.Max(PageSize, w + Gutter), Math.Max(PageSize, h + Gutter));
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(page);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        pages.Add(new Page(page));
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
                slot = new AtlasSlot(index, x, y, w, h);
                return true;
            }
        }
        if (page.Top + h + Gutter > page.Size || w + Gutter > page.Size) return false;
        page.Rows.Add((page.Top, h, w + Gutter));
        slot = new AtlasSlot(index, 0, page.Top, w, h);
        page.Top += h + Gutter;
        return true;
    }

    public void Free(AtlasSlot slot) => free.Add(slot);

    /// <summary>Paints into the slot alone, its pixels cleared first, with drawing coordinates from its corner.</summary>
    public void Paint(AtlasSlot slot, Action draw)
    {
        Raylib.BeginTextureMode(pages[slot.Page].Target);
        Raylib.BeginScissorMode(slot.X, slot.Y, slot.W, slot.H);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.PushMatrix();
        Rlgl.Translatef(slot.X, slot.Y, 0);
        draw();
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The slot's texture coordinates: left, right, top and bottom, half a pixel in from its edges. Render
    /// textures come out upside down, so the slot's top is the larger v.
    /// </summary>
    public (float Left, float Right, float Top, float Bottom) Coordinates(AtlasSlot slot)
    {
        float size = pages[slot.Page].Size;
        return ((slot.X + 0.5f) / size, (slot.X + slot.W - 0.5f) / size,
            1 - (slot.Y + 0.5f) / size, 1 - (slot.Y + slot.H - 0.5f) / size);
    }

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadRenderTexture(page.Target);
        pages.Clear();
        free.Clear();
    }
}
