using System.Numerics;
using Raylib_cs;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using static RoomRuler.Desktop.RaylibSpace;
using Color = Raylib_cs.Color;

namespace RoomRuler.Desktop;

/// <summary>
/// Draws one view: the see-through room under the tracking origin, then the scene's line strips, markers, meshes
/// and canvases. Canvases are painted into render textures first and shown as quads where their nodes are.
/// Markers, line strips and area fills each go to the GPU in a few batches of one draw each; a strip's or a
/// fill's corners are worked out again only when it changed; nothing outside the view is drawn or painted.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    const int RlTriangles = 0x0004, RlQuads = 0x0007;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    readonly HangulFont font;
    readonly CanvasPainter painter;
    // A canvas's place in the atlas, the side it was painted for, and the calls and font that painted it, so
    // that an unchanged canvas is not painted again.
    sealed class CanvasTexture(AtlasSlot slot)
    {
        public AtlasSlot Slot = slot;
        public bool FromBehind;
        public bool Upright;
        public int Across;
        // the part of the canvas the slot holds, in the canvas's pixels, and its pixels per canvas unit
        public PixelBox Box;
        public float Scale = 1;
        public List<PaintOp> Ops = new();
        public int Font = -1;
    }

    readonly Dictionary<Canvas, CanvasTexture> targets = new();
    readonly CanvasAtlas atlas = new();
    // A label is painted at the size it shows on the screen, so that hundreds of them share one atlas page and
    // are drawn without changing texture; it keeps its size until it shows larger or much smaller, so that it
    // does not take a new slot at every step. Panels are read up close.
    const int LabelMostPixelsAcross = 512, LabelLeastPixelsAcross = 32, PanelPixelsAcross = 1024;
    const float LabelLeastScale = 0.05f;
    readonly List<(Canvas Canvas, CanvasTexture Texture)> shown = new();
    readonly List<(Canvas Canvas, CanvasTexture Texture)> results = new();
    List<PaintOp> scratch = new();
    readonly BatchShaders shaders;
    readonly MarkerBatch markers;
    readonly Dictionary<LineStrip, StripGeometry> strips = new();
    readonly PieceBatch<SegmentVertex> segments;
    readonly Dictionary<MeshHolder, MeshGeometry> fills = new();
    readonly PieceBatch<FlatVertex> fillBatch;
    readonly List<Canvas> gone = new();
    ViewFrustum view;

    public SceneRenderer(HangulFont font)
    {
        this.font = font;
        painter = new CanvasPainter(font);
        farthestFirst = (a, b) => Vector3.DistanceSquared(b.Canvas.Node.Position, camera!.Position)
            .CompareTo(Vector3.DistanceSquared(a.Canvas.Node.Position, camera!.Position));
        var light = ToRaylib(SimulatedRoom.LightDirection);
        shaders = new BatchShaders(light);
        markers = new MarkerBatch(shaders, light);
        segments = new PieceBatch<SegmentVertex>(shaders.Segments, SegmentVertex.Layout);
        fillBatch = new PieceBatch<FlatVertex>(shaders.Flat, FlatVertex.Layout);
    }

    /// <summary>The camera of the view; what is drawn and painted after this is culled against it.</summary>
    public Camera3D CameraFor(SceneRig rig)
    {
        var cam = rig.Camera;
        var camera = new Camera3D
        {
            Position = ToRaylib(cam.Position),
            Target = ToRaylib(cam.Position + cam.Forward),
            Up = ToRaylib(cam.Up),
            FovY = rig.View.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        view = new ViewFrustum(camera, (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetRenderHeight()), Raylib.GetRenderHeight());
        return camera;
    }

    /// <summary>
    /// Paints every shown canvas in the view into its texture, as seen from the viewer, unless it would paint what
    /// the texture already holds; call before BeginMode3D.
    /// </summary>
    public void PaintCanvases(Scene scene, SceneRig rig, float time)
    {
        CameraFor(rig);
        camera = rig.Camera;
        var viewer = rig.Camera.Position;
        var canvases = scene.ComponentList<Canvas>();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !InView(canvas)) continue;
            bool upright = IsLabelOnly(canvas.Node);
            targets.TryGetValue(canvas, out var t);
            int across = upright ? LabelAcross(canvas, t is { Upright: true } ? t.Across : 0) : PanelPixelsAcross;
            float least = upright ? LabelLeastScale : 0.5f;
            bool fromBehind = !upright && Matrix4x4.Invert(canvas.Node.LocalToWorld, out var inv) && Vector3.Transform(viewer, inv).Z > 0;
            painter.Paint(canvas, time, fromBehind, scratch, across, least);
            if (t != null)
            {
                (t.Upright, t.FromBehind) = (upright, fromBehind);
                if (t.Font == font.Generation && t.Across == across && t.Ops.SequenceEqual(scratch)) continue;
            }
            var (w, h) = CanvasPainter.Pixels(canvas, across, least);
            // most of a label's canvas is clear: only what is painted takes room in the atlas and on the screen
            var box = upright ? CanvasPainter.Bounds(scratch, font.Font, w, h) : new PixelBox(0, 0, w, h);
            if (t == null || t.Slot.W != box.W || t.Slot.H != box.H)
            {
                if (t != null) atlas.Free(t.Slot);
                targets[canvas] = t = new CanvasTexture(atlas.Allocate(box.W, box.H)) { Upright = upright, FromBehind = fromBehind };
            }
            t.Across = across;
            t.Box = box;
            t.Scale = CanvasPainter.Scale(canvas, across, least);
            (t.Ops, scratch, t.Font) = (scratch, t.Ops, font.Generation);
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
        foreach (var canvas in targets.Keys) if (canvas.IsDestroyed) gone.Add(canvas);
        foreach (var canvas in gone)
        {
            atlas.Free(targets[canvas].Slot);
            targets.Remove(canvas);
        }
        gone.Clear();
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
        var m = canvas.Node.LocalToWorld;
        var half = canvas.Size / 2;
        float radius = (new Vector3(m.M11, m.M12, m.M13) * half.X).Length() + (new Vector3(m.M21, m.M22, m.M23) * half.Y).Length();
        return view.Sees(ToRaylib(m.Translation), radius);
    }

    /// <summary>Draws the 3D view; call inside BeginMode3D, after CameraFor.</summary>
    public void DrawWorld(Scene scene, SimulatedRoom room, Matrix4x4 physicalToWorld, bool seeThrough, bool boundaryVisible)
    {
        // the batches cull what faces away themselves, or show both faces
        Rlgl.DisableBackfaceCulling();
        if (seeThrough) DrawRoom(room, physicalToWorld, boundaryVisible);
        Rlgl.DrawRenderBatchActive();
        shaders.SetView(view.Eye, view.PixelSize);
        var lines = scene.ComponentList<LineStrip>();
        for (int i = 0; i < lines.Count; i++) if (lines[i].IsActiveAndEnabled) AddLine(lines[i]);
        Forget(strips);
        segments.Upload();
        shaders.Draw(shaders.Segments, segments.Vertices);
        var list = scene.ComponentList<Marker>();
        for (int i = 0; i < list.Count; i++) if (list[i].IsActiveAndEnabled) markers.Add(list[i], view);
        markers.Draw(opaque: true);
        // see-through things last, without writing depth, so they do not hide each other
        Rlgl.DisableDepthMask();
        markers.Draw(opaque: false);
        var meshes = scene.ComponentList<MeshHolder>();
        for (int i = 0; i < meshes.Count; i++) if (meshes[i].IsActiveAndEnabled) AddFill(meshes[i]);
        Forget(fills);
        fillBatch.Upload();
        shaders.Draw(shaders.Flat, fillBatch.Vertices, FillPull);
        DrawCanvases();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void DrawRoom(SimulatedRoom room, Matrix4x4 toWorld, bool boundaryVisible)
    {
        Vector3 W(Vector3 p) => ToRaylib(Vector3.Transform(p, toWorld));
        Rlgl.Begin(RlTriangles);
        foreach (var t in room.Triangles)
        {
            var c = ToColor(t.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(W(t.A)); Vertex(W(t.B)); Vertex(W(t.C));
        }
        Rlgl.End();
        var edge = ToColor(SimulatedRoom.EdgeColor);
        foreach (var e in room.Edges) Raylib.DrawLine3D(W(e.A), W(e.B), edge);
        foreach (var r in room.Rims)
            for (int i = 0; i < 64; i++)
            {
                float a0 = MathF.Tau * i / 64, a1 = MathF.Tau * (i + 1) / 64;
                var p0 = r.Centre + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r.Radius;
                var p1 = r.Centre + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r.Radius;
                Raylib.DrawLine3D(W(p0), W(p1), edge);
            }
        // the play-area boundary as tape on the floor, brighter while the runtime shows it
        var tape = ToColor(SimulatedRoom.BoundaryColor, boundaryVisible ? 1f : 0.55f);
        var b = SimulatedRoom.Boundary;
        float half = boundaryVisible ? 0.02f : 0.01f;
        for (int i = 0; i < b.Length; i++)
        {
            var a = b[i] + new Vector3(0, 0.002f, 0);
            var z = b[(i + 1) % b.Length] + new Vector3(0, 0.002f, 0);
            var side = Vector3.Normalize(Vector3.Cross(z - a, Vector3.UnitY)) * half;
            Quad(W(a - side), W(z - side), W(z + side), W(a + side), tape);
        }
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Raylib.DrawTriangle3D(a, b, c, color);
        Raylib.DrawTriangle3D(a, c, d, color);
    }

    void AddLine(LineStrip line)
    {
        if (!strips.TryGetValue(line, out var g)) strips[line] = g = new StripGeometry();
        g.Refresh(line);
        if (g.Radius < 0 || !view.Sees(g.Centre, g.Radius)) return;
        segments.Add(g, g.Version, g.Vertices);
    }

    void AddFill(MeshHolder holder)
    {
        if (!fills.TryGetValue(holder, out var g)) fills[holder] = g = new MeshGeometry();
        g.Refresh(holder);
        if (g.Radius < 0 || !view.Sees(g.Centre, g.Radius)) return;
        fillBatch.Add(g, g.Version, g.Vertices);
    }

    readonly List<Component> goneShapes = new();

    // what the scene destroyed is not kept
    void Forget<TKey, TValue>(Dictionary<TKey, TValue> cache) where TKey : Component
    {
        foreach (var key in cache.Keys) if (key.IsDestroyed) goneShapes.Add(key);
        foreach (var key in goneShapes) cache.Remove((TKey)key);
        goneShapes.Clear();
    }

    Node? camera;
    readonly Comparison<(Canvas Canvas, CanvasTexture Texture)> farthestFirst;

    // Fills and panels often lie on a surface of the room: each point is moved a little along its line of sight
    // toward the viewer, which wins the depth test without moving it on the screen.
    const float FillPull = 0.996f;
    static Vector3 Pull(Vector3 eye, Vector3 p) => eye + (p - eye) * FillPull;

    /// <summary>True for a canvas that only shows text and pictures: nothing on it takes the pointer.</summary>
    static bool IsLabelOnly(Node n)
    {
        if (!n.ActiveSelf) return true;
        if (n.GetComponent<Selectable>() != null) return false;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) if (!IsLabelOnly(children[i])) return false;
        return true;
    }

    // Results first, then panels, each kind the farthest first.
    void DrawCanvases()
    {
        foreach (var (canvas, t) in targets)
            if (canvas.IsActiveAndEnabled && InView(canvas)) (t.Upright ? results : shown).Add((canvas, t));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Results over the room, the farthest first, as the headset shows them over the room it sees through:
        // a label on a wall or behind the table is never cut by it. Canvases write no depth, so the panels
        // drawn next cover the labels: what the user must read or click is never hidden by a result. Panels
        // are not cut by the room either: one held up close to a wall or the table shows whole.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        results.Sort(farthestFirst);
        foreach (var (canvas, t) in results)
        {
            Rlgl.SetTexture(atlas.Texture(t.Slot.Page).Id);
            DrawUpright(canvas, t, atlas.Coordinates(t.Slot));
        }
        Rlgl.DrawRenderBatchActive();
        // with no depth test, a nearer panel must come later to cover a farther one
        shown.Sort(farthestFirst);
        foreach (var (canvas, t) in shown)
        {
            Rlgl.SetTexture(atlas.Texture(t.Slot.Page).Id);
            DrawCanvas(canvas, atlas.Coordinates(t.Slot), t.FromBehind, camera!.Position);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        shown.Clear();
        results.Clear();
    }

    static void DrawCanvas(Canvas canvas, (float Left, float Right, float Top, float Bottom) uv, bool fromBehind, Vector3 eye)
    {
        var h = canvas.Size / 2;
        var node = canvas.Node;
        Vector3 C(float x, float y) => ToRaylib(Pull(eye, node.TransformPoint(new Vector3(x, y, 0))));
        // a full batch is drawn first; the quad goes on in the same draw while the texture stays
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // from behind, the slot was painted as the viewer should see it, so it is laid on left to right from there
        float left = fromBehind ? uv.Right : uv.Left, right = fromBehind ? uv.Left : uv.Right;
        Rlgl.TexCoord2f(left, uv.Top); Vertex(C(-h.X, h.Y));
        Rlgl.TexCoord2f(left, uv.Bottom); Vertex(C(-h.X, -h.Y));
        Rlgl.TexCoord2f(right, uv.Bottom); Vertex(C(h.X, -h.Y));
        Rlgl.TexCoord2f(right, uv.Top); Vertex(C(h.X, h.Y));
        Rlgl.End();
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
    void DrawUpright(Canvas canvas, CanvasTexture t, (float Left, float Right, float Top, float Bottom) uv)
    {
        var node = canvas.Node;
        var cam = camera!;
        var h = canvas.Size / 2;
        // the slot's edges in canvas units from the centre
        float left = -h.X + t.Box.X / t.Scale, right = -h.X + (t.Box.X + t.Box.W) / t.Scale;
        float top = h.Y - t.Box.Y / t.Scale, bottom = h.Y - (t.Box.Y + t.Box.H) / t.Scale;
        var normal = Vector3.Normalize(node.TransformPoint(Vector3.UnitZ) - node.Position);
        if (MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(node.Position - cam.Position))) < 0.7f)
        {
            // as a label along a bar that points at the viewer or stands upright may be: shown facing the
            // viewer, at the same place and size
            float unit = (node.TransformPoint(Vector3.UnitX) - node.Position).Length();
            Vector3 c = node.Position;
            Vector3 Facing(float x, float y) => c + cam.Right * unit * x + cam.Up * unit * y;
            Quad(uv, Facing(left, top), Facing(left, bottom), Facing(right, bottom), Facing(right, top));
            return;
        }
        Vector2 Screen(Vector3 p)
        {
            var d = p - cam.Position;
            float z = MathF.Max(Vector3.Dot(d, cam.Forward), 1e-3f);
            return new Vector2(Vector3.Dot(d, cam.Right), Vector3.Dot(d, cam.Up)) / z;
        }
        var centre = Screen(node.Position);
        Vector2 OnScreen(Vector2 axis) => Screen(node.TransformPoint(new Vector3(axis * 10, 0))) - centre;
        var (rows, columns) = Layings[0];
        float best = float.MinValue;
        foreach (var (r, u) in Layings)
        {
            Vector2 sr = OnScreen(r), su = OnScreen(u);
            if (sr.X * su.Y - sr.Y * su.X <= 0 || sr.LengthSquared() < 1e-20f) continue;
            float rightward = sr.X / sr.Length();
            if (rightward > best) (best, rows, columns) = (rightward, r, u);
        }
        Vector3 Corner(float x, float y) => node.TransformPoint(new Vector3(rows * x + columns * y, 0));
        Quad(uv, Corner(left, top), Corner(left, bottom), Corner(right, bottom), Corner(right, top));
    }

    // The slot upright on a quad: its top left, bottom left, bottom right and top right corners in the room.
    static void Quad((float Left, float Right, float Top, float Bottom) uv, Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(uv.Left, uv.Top); Vertex(ToRaylib(topLeft));
        Rlgl.TexCoord2f(uv.Left, uv.Bottom); Vertex(ToRaylib(bottomLeft));
        Rlgl.TexCoord2f(uv.Right, uv.Bottom); Vertex(ToRaylib(bottomRight));
        Rlgl.TexCoord2f(uv.Right, uv.Top); Vertex(ToRaylib(topRight));
        Rlgl.End();
    }

    public void Dispose()
    {
        targets.Clear();
        atlas.Dispose();
        markers.Dispose();
        segments.Dispose();
        fillBatch.Dispose();
        shaders.Dispose();
    }
}
