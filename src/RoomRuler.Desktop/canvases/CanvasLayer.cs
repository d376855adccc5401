using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using static RoomRuler.Desktop.Render.RaylibSpace;
using RoomRuler.Desktop.Render;
using RoomRuler.Desktop.Text;

namespace RoomRuler.Desktop.Canvases;

/// <summary>
/// The scene's canvases: painted into slots of a texture atlas, as seen from the viewer, and shown as quads where
/// their nodes are. Labels come first and face the way they read best; panels are drawn over them.
/// </summary>
sealed class CanvasLayer : IDisposable
{
    const int RlQuads = 0x0007;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    readonly HangulFont font;
    readonly CanvasPainter painter;
    // Everything a canvas's paint depends on: while it stays the same, the canvas is not painted again.
    readonly record struct PaintKey(long Content, int Font, bool Upright, int Across, float Scale, bool FromBehind, float Alpha, int Caret);

    // A canvas's place in the atlas, what it was painted from, and the calls that painted it, so that a canvas
    // whose paint would come out the same keeps its pixels.
    sealed class CanvasTexture(AtlasSlot slot)
    {
        public AtlasSlot Slot = slot;
        public PaintKey Key = new(-1, -1, false, 0, 0, false, 0, 0);
        public bool Blinks;
        // the part of the canvas the slot holds, in the canvas's pixels
        public PixelBox Box;
        public List<PaintOp> Ops = new();
        public bool Upright => Key.Upright;
        public bool FromBehind => Key.FromBehind;
        // where a label was last laid in the room, and the placements of its node and the camera then
        public Laid Laid;
        public long LaidNode = -1, LaidCamera = -1;
        public Vector2 LaidSize;
        // the node's centre, facing and half axes' ends in the room, read again only when the node moves, and
        // the laying and the slot's edges the corners were last worked out for (-1: facing the viewer)
        public long AxesNode = -1;
        public Vector3 At, Normal, East, West, North, South;
        public float Unit;
        public int Laying = -1;
        public (float Left, float Right, float Top, float Bottom) LaidEdges;
        // the group alpha above the canvas, and the top of its tree with the content version it had then
        public float Alpha;
        public Node? AlphaRoot;
        public long AlphaRootVersion;
        // a result label's place on the screen this frame, whose measurement it shows, and the label it is part
        // of when it lies inside another (a memo on a length's label)
        public readonly LabelState Place = new();
        public ScreenBox OnScreen;
        public Vector2 Anchor;
        public Vector3 AnchorWorld;
        public bool OwnerRead;
        // painted calls that are not yet in the atlas
        public bool Unpainted;
        // not looked at again while hidden or empty: it may show at another size or fade than it was painted at
        public bool Stale;
        public Node? Widget;
        public Component? Figure;
        public Canvas? Outer;
        // the outer label's texture, once it has one: it is the same for as long as that canvas lives
        public CanvasTexture? OuterTexture;
    }

    // A label's slot in the room, by its corners.
    readonly record struct Laid(Vector3 TopLeft, Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight);

    // A canvas to draw this frame, and how far it is from the viewer, squared.
    readonly record struct Shown(Canvas Canvas, CanvasTexture Texture, float Distance);

    readonly Dictionary<Canvas, CanvasTexture> targets = new();
    readonly CanvasAtlas atlas = new();
    // A label is painted at the size it shows on the screen, so that hundreds of them share one atlas page and
    // are drawn without changing texture; it keeps its size until it shows larger or much smaller, so that it
    // does not take a new slot at every step. Panels are read up close.
    const int LabelMostPixelsAcross = 512, LabelLeastPixelsAcross = 32, PanelPixelsAcross = 1024;
    const float LabelLeastScale = 0.05f, PanelLeastScale = 0.5f;
    readonly List<Shown> shown = new();
    readonly List<Shown> results = new();
    // the results as drawn, the farthest first: the placement keeps its own order, which breaks its ties
    readonly List<Shown> drawnResults = new();
    List<PaintOp> scratch = new();
    readonly List<Canvas> gone = new();
    // A shown canvas with its texture and where it lies in the room, read again only when its node moves or its
    // content changes: thousands of labels stay put while the head turns.
    struct Showing(Canvas canvas)
    {
        public readonly Canvas Canvas = canvas;
        public CanvasTexture? Texture;
        public long World = -1, Content = -1;
        // the sphere that holds it, in raylib space, and its node's position in the room
        public Vector3 Centre, Position;
        public float Radius;
    }

    readonly List<Showing> showing = new();
    Scene? showingOf;
    long structure;
    static readonly Comparison<Shown> farthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    Node? camera;
    ViewFrustum view;
    readonly LabelPlacement placement = new();
    readonly LabelRanks ranks = new();
    readonly List<CanvasTexture> fading = new();
    int screenWidth, screenHeight;
    // what the last painting and placement were made from, and whether anything was fading or blinking then
    readonly record struct FrameState(long Placements, long Contents, long Structure, int Font, int Width, int Height, Platform.Ray? Pointer, int Chosen);
    FrameState lastState;
    // whether something shown blinks (its caret) or fades, as last painted
    bool blinks, fades;
    float pixelsPerUnit;
    // the camera as this paint sees it
    ScreenProjection projection;

    // Every canvas quad is drawn untinted, so its colour is the texel: without the tint, the software
    // rasteriser fills labels about an eighth faster.
    const string TexelShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;
    readonly Shader texel;
    readonly TagBatch tags = new();

    public CanvasLayer(HangulFont font)
    {
        this.font = font;
        painter = new CanvasPainter(font);
        texel = Raylib.LoadShaderFromMemory(null, TexelShader);
        if (!Raylib.IsShaderValid(texel)) throw new InvalidOperationException("the canvas shader did not build");
    }

    /// <summary>True when the last paint found nothing changed: the canvases would be drawn as the time before.</summary>
    public bool Kept { get; private set; }

    /// <summary>
    /// Works out every shown canvas in the view as seen from the camera, unless it would paint what the texture
    /// already holds; what is to be painted goes into the atlas at the next Flush. Call before BeginMode3D.
    /// </summary>
    public void Paint(Scene scene, Node camera, ViewFrustum view, float time, LabelView labels)
    {
        SeenFrom(camera, view);
        SeenOn(labels);
        // nothing moved, changed or came, the pointer is where it was and nothing fades or blinks: the canvases
        // and the labels' places are as they were
        var state = new FrameState(scene.PlacementsIssued, scene.ContentChanges, scene.StructureVersion, font.Generation,
            labels.Width, labels.Height, labels.Pointer, labels.Controller?.Chosen.Count ?? 0);
        bool same = state == lastState;
        Kept = same && !blinks && !fades;
        if (Kept) return;
        lastState = state;
        // only fades move on: the labels are where they were and show what they showed, so they are placed
        // again as they lie
        if (same && !blinks)
        {
            PlaceLabels(scene, labels, lay: false);
            CommitDrawn(time);
            NoteChanging();
            return;
        }
        var viewer = camera.Position;
        shown.Clear();
        results.Clear();
        if (scene != showingOf || scene.StructureVersion != structure) FindShowing(scene);
        var list = CollectionsMarshal.AsSpan(showing);
        for (int i = 0; i < list.Length; i++)
        {
            ref var c = ref list[i];
            var node = c.Canvas.Node;
            if (c.World != node.WorldVersion || c.Content != node.ContentVersion) Reread(ref c);
            if (!view.Sees(c.Centre, c.Radius)) continue;
            if (c.Texture == null) targets.TryGetValue(c.Canvas, out c.Texture);
            var t = c.Texture = Refresh(c.Canvas, c.Texture, time, viewer);
            (t.Upright ? results : shown).Add(new Shown(c.Canvas, t, Vector3.DistanceSquared(c.Position, viewer)));
        }
        PlaceLabels(scene, labels, lay: true);
        CommitDrawn(time);
        NoteChanging();
        foreach (var canvas in targets.Keys) if (canvas.IsDestroyed) gone.Add(canvas);
        foreach (var canvas in gone)
        {
            atlas.Free(targets[canvas].Slot);
            targets.Remove(canvas);
        }
        gone.Clear();
    }

    /// <summary>Paints what the last Paint left for the atlas; call before BeginMode3D and before Draw.</summary>
    public void Flush() => atlas.Flush();

    /// <summary>
    /// Paints canvases in view that were never painted, for up to the given time, so that the frame that next
    /// places and draws them (after a set came in) has less left to do; call before BeginMode3D. Each call goes on
    /// from where the last one stopped, in the order the scene made the canvases: a large set's load makes
    /// thousands a frame, and walking every canvas at every frame cost more than painting the new ones. With
    /// changed, it paints those whose content changed since too, in passes from the first canvas. True when some
    /// may be left: the time ran out, or a pass for the changed ones did not start at the first.
    /// </summary>
    public bool PaintNew(Scene scene, Node camera, ViewFrustum view, float time, double milliseconds, bool changed, in LabelView labels)
    {
        SeenFrom(camera, view);
        var canvases = scene.ComponentList<Canvas>();
        // where canvases before the last one looked at left the list, it is walked again from the start
        if (scene != newOf || newDone > canvases.Count || newDone > 0 && canvases[newDone - 1] != newLast || changed != newChanged)
            (newOf, newDone, newChanged) = (scene, 0, changed);
        bool whole = newDone == 0;
        long deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(milliseconds * System.Diagnostics.Stopwatch.Frequency / 1000);
        var viewer = camera.Position;
        for (; newDone < canvases.Count; newDone++)
        {
            var canvas = canvases[newDone];
            if (!canvas.IsActiveAndEnabled) continue;
            if (targets.TryGetValue(canvas, out var t)
                && (!changed || t.Key.Content == canvas.Node.ContentVersion && t.Key.Font == font.Generation))
            {
                // a label laid while the load still placed its widget is laid again where it came to rest
                if (!changed || !t.Upright || !InView(canvas)) continue;
                if (System.Diagnostics.Stopwatch.GetTimestamp() > deadline) break;
                Lay(canvas, t);
                continue;
            }
            if (!InView(canvas)) continue;
            if (System.Diagnostics.Stopwatch.GetTimestamp() > deadline) break;
            var painted = Refresh(canvas, t, time, viewer);
            ReadOwner(canvas, painted);
            // a label is laid too: in a still view, the frame that places it finds it laid
            if (painted.Upright) Lay(canvas, painted);
        }
        newLast = newDone > 0 ? canvases[newDone - 1] : null;
        atlas.Flush();
        if (newDone < canvases.Count) return true;
        if (!changed) return false;
        // what was painted may change again: the next pass starts from the first
        (newDone, newLast) = (0, null);
        // what the set and the pointer tell of the labels' ranks, once the set has come in, with the time left
        if (System.Diagnostics.Stopwatch.GetTimestamp() < deadline)
        {
            SeenOn(labels);
            ReadRanks(scene, labels);
        }
        return !whole;
    }

    Scene? newOf;
    int newDone;
    Canvas? newLast;
    bool newChanged;

    void NoteChanging()
    {
        (blinks, fades) = (false, false);
        foreach (var list in (ReadOnlySpan<List<Shown>>)[results, shown])
            foreach (var (_, t, _) in list)
                (blinks, fades) = (blinks || t.Blinks, fades || PlaceOf(t).Opacity is > 0 and < 1);
    }

    // the screen the labels are placed on, and how the camera projects onto it; after SeenFrom
    void SeenOn(in LabelView labels)
    {
        (screenWidth, screenHeight) = (labels.Width, labels.Height);
        var c = camera!;
        projection = new ScreenProjection(c.Position, c.Forward, c.Right, c.Up, pixelsPerUnit, screenWidth, screenHeight);
    }

    void SeenFrom(Node camera, in ViewFrustum view) => (this.camera, this.view, pixelsPerUnit) = (camera, view, 1 / view.PixelSize);

    // Most canvases of a large set are hidden: the shown ones are listed again only when activity, enabled
    // flags, parents or components changed.
    void FindShowing(Scene scene)
    {
        showing.Clear();
        var canvases = scene.ComponentList<Canvas>();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) showing.Add(new Showing(canvases[i]));
        (showingOf, structure) = (scene, scene.StructureVersion);
    }

    /// <summary>The shown label boxes of the last placement and the ones it hid, for checking it from outside.</summary>
    public IEnumerable<(bool Shown, ScreenBox Box)> PlacedLabels()
    {
        for (int i = 0; i < placement.Count; i++) yield return (placement.StateOf(i).Shown, placement.BoxOf(i));
    }

    // Places the result labels in view on the screen: a memo inside a length's label goes with it, and its
    // ink counts in the box of that label. Unless asked to lay them, the labels' boxes are those of last time.
    void PlaceLabels(Scene scene, in LabelView labels, bool lay)
    {
        ReadRanks(scene, labels);
        if (lay) LayResults();
        placement.Begin(screenWidth, screenHeight);
        foreach (var (_, t, distance) in results)
        {
            if (t.Outer != null) continue;
            var rank = ranks.Rank(LabelRanks.SegmentOf(t.Widget, t.Figure), t.Figure != null, t.Place, t.OnScreen, t.Anchor);
            placement.Add(t.Place, t.OnScreen, rank, MathF.Sqrt(distance));
        }
        placement.Place(labels.Dt);
    }

    // What the labels' ranks were last read from: while no node, content or structure changed and the pointer
    // and the screen are as they were, the set and the pointer tell the same.
    (Scene, long, long, long, int, int, Platform.Ray?, ControllerInput?) ranksFrom;

    void ReadRanks(Scene scene, in LabelView labels)
    {
        var from = (scene, scene.PlacementsIssued, scene.ContentChanges, scene.StructureVersion, screenWidth, screenHeight, labels.Pointer, labels.Controller);
        if (from == ranksFrom) return;
        ranksFrom = from;
        Vector2? pointer = null;
        if (labels.Pointer is { } ray && Screen(ray.Origin + Vector3.Normalize(ray.Direction) * 100) is { } p) pointer = p;
        ranks.Begin(scene, labels.Controller, pointer, projection);
    }

    void LayResults()
    {
        foreach (var (canvas, t, _) in results)
        {
            ReadOwner(canvas, t);
            // an empty memo inside a label shows nothing and adds nothing to its box
            if (t.Outer != null && t.Ops.Count == 0) continue;
            var l = Lay(canvas, t);
            t.OnScreen = ScreenBoxOf(l);
            // laid, the label holds its node's position as last read
            t.AnchorWorld = t.At;
            t.Anchor = Screen(t.AnchorWorld) ?? new Vector2(float.NaN);
        }
        foreach (var (_, t, _) in results)
            if (t.Ops.Count > 0 && OuterOf(t) is { } outer)
                outer.OnScreen = Union(outer.OnScreen, t.OnScreen);
    }

    // The measurement a label shows and the label it lies in, read once.
    void ReadOwner(Canvas canvas, CanvasTexture t)
    {
        if (t.OwnerRead) return;
        (t.Widget, t.Figure) = LabelRanks.OwnerOf(canvas.Node);
        t.Outer = OuterLabel(canvas.Node);
        t.OwnerRead = true;
    }

    // The nearest result label that holds this canvas, if any.
    Canvas? OuterLabel(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c) return IsLabelOnly(n) ? c : null;
        return null;
    }

    static ScreenBox Union(in ScreenBox a, in ScreenBox b) =>
        new(MathF.Min(a.Left, b.Left), MathF.Min(a.Top, b.Top), MathF.Max(a.Right, b.Right), MathF.Max(a.Bottom, b.Bottom));

    /// <summary>Where a world point shows on the screen, in pixels; null behind the viewer.</summary>
    Vector2? Screen(Vector3 p) => projection.TryProject(p, out var pixel) ? pixel : null;

    ScreenBox ScreenBoxOf(in Laid l)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in (ReadOnlySpan<Vector3>)[l.TopLeft, l.BottomLeft, l.BottomRight, l.TopRight])
        {
            // a corner behind the viewer: the label is at the eye, and takes the whole screen
            if (!projection.TryProject(corner, out var p)) return new ScreenBox(0, 0, screenWidth, screenHeight);
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        return new ScreenBox(x0, y0, x1, y1);
    }

    /// <summary>
    /// The canvas's texture, painted again first when what it would show changed. A hidden label whose content
    /// is as it was keeps what it was painted at until it shows, and a canvas that paints nothing stays so
    /// until its content changes.
    /// </summary>
    CanvasTexture Refresh(Canvas canvas, CanvasTexture? t, float time, Vector3 viewer, bool mayWait = true)
    {
        long content = canvas.Node.ContentVersion;
        if (mayWait && t != null && t.Key.Content == content && t.Key.Font == font.Generation
            && (t.Ops.Count == 0 || t.Key.Upright && PlaceOf(t).Opacity <= 0))
        {
            t.Stale = true;
            return t;
        }
        bool upright = t != null && t.Key.Content == content ? t.Key.Upright : IsLabelOnly(canvas.Node);
        int across = upright ? LabelAcross(canvas, t is { Upright: true } ? t.Key.Across : 0) : PanelPixelsAcross;
        float least = upright ? LabelLeastScale : PanelLeastScale;
        bool fromBehind = !upright && Matrix4x4.Invert(canvas.Node.LocalToWorld, out var inv) && Vector3.Transform(viewer, inv).Z > 0;
        var key = new PaintKey(content, font.Generation, upright, across, CanvasPainter.Scale(canvas, across, least), fromBehind,
            AlphaAbove(canvas, t), t is { Blinks: true } ? CanvasPainter.CaretPhase(time) : 0);
        if (t != null) t.Stale = false;
        if (t != null && t.Key == key) return t;
        return Repaint(canvas, t, key, time);
    }

    CanvasTexture Repaint(Canvas canvas, CanvasTexture? t, PaintKey key, float time)
    {
        painter.Paint(canvas, time, key.FromBehind, scratch, key.Scale);
        if (painter.Blinks) key = key with { Caret = CanvasPainter.CaretPhase(time) };
        if (t != null)
        {
            var painted = t.Key;
            (t.Key, t.Blinks) = (key, painter.Blinks);
            if (painted.Font == key.Font && painted.Scale == key.Scale && t.Ops.SequenceEqual(scratch)) return t;
        }
        var (w, h) = CanvasPainter.Pixels(canvas, key.Scale);
        // most of a label's canvas is clear: only what is painted takes room in the atlas and on the screen
        var box = key.Upright ? CanvasPainter.Bounds(scratch, font.Font, w, h) : new PixelBox(0, 0, w, h);
        // the same texture keeps the label's place on the screen from frame to frame; its slot is given and
        // painted once the placement shows it
        if (t == null) targets[canvas] = t = new CanvasTexture(default) { Key = key, Blinks = painter.Blinks };
        t.Box = box;
        t.LaidNode = -1;
        (t.Ops, scratch) = (scratch, t.Ops);
        t.Unpainted = true;
        return t;
    }

    // A label the placement shows again is painted at the size it now shows first, and laid anew.
    void CatchUp(Canvas canvas, CanvasTexture t, float time)
    {
        if (!t.Stale) return;
        Refresh(canvas, t, time, camera!.Position, mayWait: false);
        if (t.LaidNode == -1) t.Laid = Lay(canvas, t);
    }

    // Gives the texture a slot of its size in the atlas if it has none, and paints it there if it was not yet.
    void Commit(CanvasTexture t)
    {
        if (!t.Unpainted && atlas.Holds(t.Slot)) return;
        if (t.Slot.W != t.Box.W || t.Slot.H != t.Box.H || !atlas.Holds(t.Slot))
        {
            atlas.Free(t.Slot);
            t.Slot = atlas.Allocate(t.Box.W, t.Box.H);
        }
        PaintSlot(t);
        t.Unpainted = false;
    }

    // On its own, so that the closure is made only for a canvas painted again, not at every look at one.
    void PaintSlot(CanvasTexture t)
    {
        var box = t.Box;
        atlas.Paint(t.Slot, () =>
        {
            // the texture keeps premultiplied colour and plain coverage, so text edges do not darken over
            // the transparent clear colour
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.Translatef(-box.X, -box.Y, 0);
            foreach (var op in t.Ops) op.Draw(font.Font);
            Raylib.EndBlendMode();
        });
    }

    // Paints what is drawn this frame: the panels, and the labels that show or fade. A label the placement hides
    // is not painted, and gives its slot back once it has faded out. When the pages were packed afresh, what
    // holds a slot of the old packing is given a new one and painted again from the calls it keeps; a second
    // packing waits for the next frame.
    void CommitDrawn(float time)
    {
        foreach (var (_, t, _) in results)
            if (PlaceOf(t).Opacity <= 0 && atlas.Holds(t.Slot))
            {
                atlas.Free(t.Slot);
                t.Slot = default;
                t.Unpainted = true;
            }
        for (int round = 0; round < 2; round++)
        {
            int packing = atlas.Packing;
            foreach (var (_, t, _) in shown) Commit(t);
            foreach (var (canvas, t, _) in results)
                if (PlaceOf(t).Opacity > 0)
                {
                    CatchUp(canvas, t, time);
                    Commit(t);
                }
            if (atlas.Packing == packing) return;
        }
    }

    // A group alpha above the canvas changes only with a change in its tree, which reaches the top of it, or
    // when that top is hung under another node.
    static float AlphaAbove(Canvas canvas, CanvasTexture? t)
    {
        if (t?.AlphaRoot is { Parent: null } top && top.ContentVersion == t.AlphaRootVersion) return t.Alpha;
        float alpha = CanvasPainter.GroupAlpha(canvas.Node.Parent);
        if (t == null) return alpha;
        var root = canvas.Node;
        while (root.Parent != null) root = root.Parent;
        (t.Alpha, t.AlphaRoot, t.AlphaRootVersion) = (alpha, root, root.ContentVersion);
        return alpha;
    }

    /// <summary>
    /// Pixels across to paint a label with: its width on the screen, a little more, kept while it shows
    /// between four fifths of it and all of it.
    /// </summary>
    int LabelAcross(Canvas canvas, int current)
    {
        var m = canvas.Node.LocalToWorld;
        float halfWidth = new Vector3(m.M11, m.M12, m.M13).Length() * MathF.Max(canvas.Size.X, canvas.Size.Y) / 2;
        float shown = MathF.Min(view.PixelsAcross(ToRaylib(m.Translation), halfWidth), LabelMostPixelsAcross);
        if (current > 0 && shown <= current && shown >= current * 0.8f) return current;
        return Math.Clamp((int)MathF.Ceiling(shown * 1.1f / 8) * 8, LabelLeastPixelsAcross, LabelMostPixelsAcross);
    }

    bool InView(Canvas canvas)
    {
        var (centre, radius) = Bounds(canvas);
        return view.Sees(centre, radius);
    }

    // The sphere round a canvas, in raylib space.
    static (Vector3 Centre, float Radius) Bounds(Canvas canvas)
    {
        var m = canvas.Node.LocalToWorld;
        var half = canvas.Size / 2;
        return (ToRaylib(m.Translation), (new Vector3(m.M11, m.M12, m.M13) * half.X).Length() + (new Vector3(m.M21, m.M22, m.M23) * half.Y).Length());
    }

    static void Reread(ref Showing c)
    {
        var node = c.Canvas.Node;
        // read after the placement is brought up to date, the version tells when the node next moves
        (c.Centre, c.Radius) = Bounds(c.Canvas);
        (c.World, c.Content, c.Position) = (node.WorldVersion, node.ContentVersion, node.Position);
    }

    /// <summary>True for a canvas that only shows text and pictures: nothing on it takes the pointer.</summary>
    static bool IsLabelOnly(Node n)
    {
        if (!n.ActiveSelf) return true;
        if (n.GetComponent<Selectable>() != null) return false;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) if (!IsLabelOnly(children[i])) return false;
        return true;
    }

    /// <summary>Draws the painted canvases, results first, then panels, each kind the farthest first.</summary>
    public void Draw()
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.BeginShaderMode(texel);
        // Results over the room, the farthest first, as the headset shows them over the room it sees through:
        // a label on a wall or behind the table is never cut by it. Canvases write no depth, so the panels
        // drawn next cover the labels: what the user must read or click is never hidden by a result. Panels
        // are not cut by the room either: one held up close to a wall or the table shows whole.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        drawnResults.Clear();
        drawnResults.AddRange(results);
        drawnResults.Sort(farthestFirst);
        // the tags of hidden labels first: a shown label is never covered by a tag
        Raylib.EndShaderMode();
        DrawTags();
        Raylib.BeginShaderMode(texel);
        foreach (var (canvas, t, _) in drawnResults)
        {
            float opacity = PlaceOf(t).Opacity;
            if (opacity <= 0 || t.Ops.Count == 0) continue;
            if (opacity < 1)
            {
                fading.Add(t);
                continue;
            }
            Rlgl.SetTexture(atlas.Texture(t.Slot.Page).Id);
            var l = t.Laid;
            Quad(atlas.Coordinates(t.Slot), l.TopLeft, l.BottomLeft, l.BottomRight, l.TopRight);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        // labels that come or go, tinted with how far they have faded in: the texture is premultiplied
        foreach (var t in fading)
        {
            Rlgl.SetTexture(atlas.Texture(t.Slot.Page).Id);
            var l = t.Laid;
            byte a = (byte)MathF.Round(PlaceOf(t).Opacity * 255);
            Quad(atlas.Coordinates(t.Slot), l.TopLeft, l.BottomLeft, l.BottomRight, l.TopRight, a);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(texel);
        // with no depth test, a nearer panel must come later to cover a farther one
        shown.Sort(farthestFirst);
        foreach (var (canvas, t, _) in shown)
        {
            Rlgl.SetTexture(atlas.Texture(t.Slot.Page).Id);
            DrawCanvas(canvas, atlas.Coordinates(t.Slot), t.FromBehind, camera!.Position);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        fading.Clear();
    }

    // A memo inside a length's label shows and fades with it, when that label was placed in the last placement
    // (the memo is never placed itself).
    LabelState PlaceOf(CanvasTexture t) =>
        t.Outer == null ? t.Place : OuterOf(t) is { } outer && outer.Place.Pass == placement.Pass ? outer.Place : Gone;

    // The texture of the label a memo lies in, looked up until that label has one.
    CanvasTexture? OuterOf(CanvasTexture t)
    {
        if (t.Outer != null && t.OuterTexture == null) targets.TryGetValue(t.Outer, out t.OuterTexture);
        return t.OuterTexture;
    }

    static readonly LabelState Gone = new();

    // Tag: a small mark where a hidden label's measurement is, the same size on the screen at any distance; it
    // fades in as its label fades out.
    void DrawTags()
    {
        foreach (var (_, t, _) in drawnResults)
        {
            if (t.Outer != null || t.Place.Opacity >= 1) continue;
            // the anchor is the canvas's own position, read when it was placed
            if (float.IsNaN(t.Anchor.X)) continue;
            tags.Add(t.AnchorWorld, MathF.Round((1 - t.Place.Opacity) * 255) / 255);
        }
        tags.Draw();
    }

    static void DrawCanvas(Canvas canvas, (float Left, float Right, float Top, float Bottom) uv, bool fromBehind, Vector3 eye)
    {
        var h = canvas.Size / 2;
        var node = canvas.Node;
        Vector3 C(float x, float y) => SceneRenderer.Pull(eye, node.TransformPoint(new Vector3(x, y, 0)));
        // from behind, the slot was painted as the viewer should see it, so it is laid on left to right from there
        if (fromBehind) uv = (uv.Right, uv.Left, uv.Top, uv.Bottom);
        Quad(uv, C(-h.X, h.Y), C(-h.X, -h.Y), C(h.X, -h.Y), C(h.X, h.Y));
    }

    // The eight ways to lay a texture on a canvas with its rows along one edge and its columns along the other.
    static readonly (Vector2 Right, Vector2 Up)[] Layings =
    {
        (Vector2.UnitX, Vector2.UnitY), (Vector2.UnitY, -Vector2.UnitX), (-Vector2.UnitX, -Vector2.UnitY), (-Vector2.UnitY, Vector2.UnitX),
        (-Vector2.UnitX, Vector2.UnitY), (Vector2.UnitY, Vector2.UnitX), (Vector2.UnitX, -Vector2.UnitY), (-Vector2.UnitY, -Vector2.UnitX),
    };

    /// <summary>
    /// A label canvas is laid the way it reads best: of the layings that do not show mirrored on the screen, the
    /// one whose rows run most to the right, so a label never reads backwards or upside down, even along a
    /// vertical bar or from behind. Seen nearly edge-on it faces the viewer instead.
    /// </summary>
    Laid Lay(Canvas canvas, CanvasTexture t)
    {
        var node = canvas.Node;
        var cam = camera!;
        // read after the placements, the versions tell whether either changed since the label was laid
        _ = node.LocalToWorld;
        _ = cam.LocalToWorld;
        if (t.LaidNode == node.WorldVersion && t.LaidCamera == cam.WorldVersion && t.LaidSize == canvas.Size) return t.Laid;
        (t.LaidNode, t.LaidCamera, t.LaidSize) = (node.WorldVersion, cam.WorldVersion, canvas.Size);
        return t.Laid = LayAnew(canvas, t);
    }

    Laid LayAnew(Canvas canvas, CanvasTexture t)
    {
        var node = canvas.Node;
        // the node's placement is read once while it stays put, the camera's once a paint: the head turns every
        // frame while thousands of labels stay where they are
        var m = node.LocalToWorld;
        if (t.AxesNode != node.WorldVersion)
        {
            var centre3 = node.Position;
            Vector3 End(Vector2 axis) => Vector3.Transform(new Vector3(axis * 10, 0), m);
            (t.AxesNode, t.At, t.Laying) = (node.WorldVersion, centre3, -1);
            t.Normal = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, m) - centre3);
            t.Unit = (Vector3.Transform(Vector3.UnitX, m) - centre3).Length();
            (t.East, t.West, t.North, t.South) = (End(Vector2.UnitX), End(-Vector2.UnitX), End(Vector2.UnitY), End(-Vector2.UnitY));
        }
        var at = t.At;
        var (eye, forward, cameraRight, cameraUp) = (projection.Eye, projection.Forward, projection.Right, projection.Up);
        var h = canvas.Size / 2;
        // the slot's edges in canvas units from the centre
        float k = t.Key.Scale;
        float left = -h.X + t.Box.X / k, right = -h.X + (t.Box.X + t.Box.W) / k;
        float top = h.Y - t.Box.Y / k, bottom = h.Y - (t.Box.Y + t.Box.H) / k;
        if (MathF.Abs(Vector3.Dot(t.Normal, Vector3.Normalize(at - eye))) < 0.7f)
        {
            // as a label along a bar that points at the viewer or stands upright may be: shown facing the
            // viewer, at the same place and size
            float unit = t.Unit;
            Vector3 Facing(float x, float y) => at + cameraRight * unit * x + cameraUp * unit * y;
            t.Laying = -1;
            return new Laid(Facing(left, top), Facing(left, bottom), Facing(right, bottom), Facing(right, top));
        }
        Vector2 Screen(Vector3 p)
        {
            var d = p - eye;
            float z = MathF.Max(Vector3.Dot(d, forward), 1e-3f);
            return new Vector2(Vector3.Dot(d, cameraRight), Vector3.Dot(d, cameraUp)) / z;
        }
        var centre = Screen(at);
        // each laying's rows and columns run along one of the four half axes: those are seen once
        Vector2 east = Screen(t.East) - centre, west = Screen(t.West) - centre, north = Screen(t.North) - centre, south = Screen(t.South) - centre;
        Vector2 Seen(Vector2 axis) => axis.X > 0 ? east : axis.X < 0 ? west : axis.Y > 0 ? north : south;
        int laying = 0;
        float best = float.MinValue;
        for (int i = 0; i < Layings.Length; i++)
        {
            Vector2 sr = Seen(Layings[i].Right), su = Seen(Layings[i].Up);
            if (sr.X * su.Y - sr.Y * su.X <= 0 || sr.LengthSquared() < 1e-20f) continue;
            float rightward = sr.X / sr.Length();
            if (rightward > best) (best, laying) = (rightward, i);
        }
        // laid the same way on a node that stayed put, the corners are those of last time
        var edges = (left, right, top, bottom);
        if (t.Laying == laying && t.LaidEdges == edges) return t.Laid;
        (t.Laying, t.LaidEdges) = (laying, edges);
        var (rows, columns) = Layings[laying];
        Vector3 Corner(float x, float y) => Vector3.Transform(new Vector3(rows * x + columns * y, 0), m);
        return new Laid(Corner(left, top), Corner(left, bottom), Corner(right, bottom), Corner(right, top));
    }

    // The slot upright on a quad: its top left, bottom left, bottom right and top right corners in the room. A full
    // batch is drawn first; the quad goes on in the same draw while the texture stays.
    static void Quad((float Left, float Right, float Top, float Bottom) uv, Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, byte alpha = 255)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(alpha, alpha, alpha, alpha);
        Rlgl.TexCoord2f(uv.Left, uv.Top); Vertex(ToRaylib(topLeft));
        Rlgl.TexCoord2f(uv.Left, uv.Bottom); Vertex(ToRaylib(bottomLeft));
        Rlgl.TexCoord2f(uv.Right, uv.Bottom); Vertex(ToRaylib(bottomRight));
        Rlgl.TexCoord2f(uv.Right, uv.Top); Vertex(ToRaylib(topRight));
        Rlgl.End();
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose()
    {
        targets.Clear();
        atlas.Dispose();
        tags.Dispose();
        Raylib.UnloadShader(texel);
    }
}
