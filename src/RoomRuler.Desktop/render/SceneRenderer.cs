using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RoomRuler.Platform;
using static RoomRuler.Desktop.Render.RaylibSpace;
using Color = Raylib_cs.Color;
using RoomRuler.Desktop.Canvases;
using RoomRuler.Desktop.Room;
using RoomRuler.Desktop.Text;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// Draws one view: the see-through room under the tracking origin, then the scene's line strips, markers, meshes
/// and canvases. Canvases are painted into render textures first and shown as quads where their nodes are.
/// Markers, line strips and area fills each go to the GPU in a few batches of one draw each; a strip's or a
/// fill's corners are worked out again only when it changed; nothing outside the view is drawn or painted.
/// The world is drawn into an image that is shown as it is while nothing in it changed.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    const int RlTriangles = 0x0004;
    readonly CanvasLayer canvases;
    readonly BatchShaders shaders;
    readonly MarkerBatch markers;
    readonly Dictionary<LineStrip, StripGeometry> strips = new();
    readonly PieceBatch<SegmentVertex> segments;
    readonly Dictionary<MeshHolder, MeshGeometry> fills = new();
    readonly PieceBatch<FlatVertex> fillBatch;
    ViewFrustum view;
    // the world as last drawn, and what it was drawn from: a still view in a still scene is shown from it
    readonly WorldImage image = new();
    WorldLook imageLook;
    ViewFrustum imageView;
    (Scene?, long, long, long) preparedShapes;
    ViewFrustum preparedView;

    public SceneRenderer(HangulFont font)
    {
        canvases = new CanvasLayer(font);
        var light = ToRaylib(SimulatedRoom.LightDirection);
        shaders = new BatchShaders(light);
        markers = new MarkerBatch(shaders, light);
        segments = new PieceBatch<SegmentVertex>(shaders.Segments, SegmentVertex.Layout, quads: true);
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
    /// Paints every shown canvas in the view into its texture, as seen from the viewer; call before BeginMode3D.
    /// Unless asked to paint, what is to be painted into the atlas waits for FlushCanvases.
    /// </summary>
    public void PaintCanvases(Scene scene, SceneRig rig, float time, LabelView labels, bool paint)
    {
        CameraFor(rig);
        canvases.Paint(scene, rig.Camera, view, time, labels);
        if (paint) canvases.Flush();
    }

    /// <summary>Paints into the atlas what the last PaintCanvases left for it; before BeginOver.</summary>
    public void FlushCanvases() => canvases.Flush();

    /// <summary>
    /// Paints canvases in the view that were never painted, and with changed those whose content changed since,
    /// for up to the given time; call before BeginMode3D. True when some may be left.
    /// </summary>
    public bool PaintNewCanvases(Scene scene, SceneRig rig, float time, double milliseconds, bool changed, in LabelView labels)
    {
        CameraFor(rig);
        return canvases.PaintNew(scene, rig.Camera, view, time, milliseconds, changed, labels);
    }

    /// <summary>
    /// Reads, for up to the given time, the strips and fills that changed or were never read and the markers
    /// never seen, so that the next Prepare finds them read. Nothing is drawn, culled or sent, and the next frame
    /// draws what it would have drawn. True when some may be left. Call after CameraFor.
    /// </summary>
    public bool PrepareAhead(Scene scene, double milliseconds)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000);
        return ReadAhead(scene.ComponentList<LineStrip>(), strips, static (g, line, view) =>
            {
                g.Refresh(line);
                // in a still view, the corners this view draws the strip with are the ones the next frame asks for
                if (g.Radius >= 0 && view.Sees(g.Centre, g.Radius)) g.VerticesAt(g.LevelFor(view));
            }, ref stripsAhead, deadline)
            || ReadAhead(scene.ComponentList<MeshHolder>(), fills, static (g, holder, _) => g.Refresh(holder), ref fillsAhead, deadline)
            || markers.ReadAhead(scene, deadline);
    }

    // where the last reading ahead of strips and of fills stopped
    int stripsAhead, fillsAhead;

    // Brings the shown shapes of a kind up to date from where the last call stopped, until the deadline. True
    // when some may be left: the deadline came, or the pass did not start at the beginning.
    bool ReadAhead<TShape, TGeometry>(IReadOnlyList<TShape> shapes, Dictionary<TShape, TGeometry> read,
        Action<TGeometry, TShape, ViewFrustum> refresh, ref int from, long deadline) where TShape : Component where TGeometry : new()
    {
        bool whole = from == 0;
        for (int i = Math.Min(from, shapes.Count); i < shapes.Count; i++)
        {
            if (i % 16 == 0 && Stopwatch.GetTimestamp() > deadline)
            {
                from = i;
                return true;
            }
            var shape = shapes[i];
            if (!shape.IsActiveAndEnabled) continue;
            if (!read.TryGetValue(shape, out var g)) read[shape] = g = new TGeometry();
            refresh(g, shape, view);
        }
        from = 0;
        return !whole;
    }

    /// <summary>The result labels of the last placement, shown or hidden, with their boxes on the screen.</summary>
    public IEnumerable<(bool Shown, ScreenBox Box)> PlacedLabels() => canvases.PlacedLabels();

    /// <summary>
    /// Gets the frame's strips, markers and fills ready and tells how much of the world image to draw again: all
    /// of it when the view, the scene's shapes, the markers or the room's look changed; what lies over the shapes
    /// when only the canvases or the cues did; nothing when all are as last drawn. Call after PaintCanvases and
    /// CameraFor.
    /// </summary>
    public WorldRedraw Prepare(Scene scene, in WorldLook look)
    {
        PrepareStrips(scene);
        markers.AddAll(scene, view);
        shapesSent |= !markers.Reused;
        bool sameShapes = ImageSeenSo(look.Shapes, imageLook.Shapes) && !shapesSent;
        bool sameOver = look == imageLook && canvases.Kept;
        (imageLook, imageView) = (look, view);
        return !sameShapes ? WorldRedraw.All : sameOver ? WorldRedraw.None : WorldImage.KeepsShapes ? WorldRedraw.Over : WorldRedraw.All;
    }

    /// <summary>
    /// Gets the frame's strips and fills ready, as Prepare does first, so that a still view's redraw can be
    /// spread over frames. Call after CameraFor.
    /// </summary>
    public void PrepareStrips(Scene scene)
    {
        // in the same view, while no shape, node or structure changed, the strips and fills in view are as they were
        var shapes = (scene, scene.ShapeChanges, scene.PlacementsIssued, scene.StructureVersion);
        if (shapes == preparedShapes && view.SameAs(preparedView)) return;
        // only the view moved: the shapes are as they were read, and only their culling is done again
        PrepareShapes(scene, refresh: shapes != preparedShapes);
        (preparedShapes, preparedView) = (shapes, view);
        shapesSent |= segments.Uploaded || fillBatch.Uploaded;
    }

    // strips, fills or markers went to the GPU that the shapes image was not drawn with
    bool shapesSent;

    void PrepareShapes(Scene scene, bool refresh)
    {
        var lines = scene.ComponentList<LineStrip>();
        for (int i = 0; i < lines.Count; i++) if (lines[i].IsActiveAndEnabled) AddLine(lines[i], refresh);
        if (refresh) Forget(strips);
        segments.Upload();
        var meshes = scene.ComponentList<MeshHolder>();
        for (int i = 0; i < meshes.Count; i++) if (meshes[i].IsActiveAndEnabled) AddFill(meshes[i], refresh);
        if (refresh) Forget(fills);
        fillBatch.Upload();
    }

    /// <summary>
    /// True when the world image may stand for this frame: the view and the look are as it was drawn from,
    /// whatever changed in the scene. Call after CameraFor.
    /// </summary>
    public bool MayKeepWorld(in WorldLook look) => ImageSeenSo(look, imageLook);

    // the image was drawn, at the window's size, in this view with that look
    bool ImageSeenSo(in WorldLook look, in WorldLook seen) =>
        image.Fits(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) && look == seen && view.SameAs(imageView);

    /// <summary>
    /// Draws the room, the strips, the markers and the fills afresh with the camera; after Prepare, and before
    /// BeginOver.
    /// </summary>
    public void DrawShapes(Camera3D camera, SimulatedRoom room, Matrix4x4 physicalToWorld, bool seeThrough, bool boundaryVisible)
    {
        DrawRoomAndStrips(camera, room, physicalToWorld, seeThrough, boundaryVisible);
        DrawMarkersAndFills(camera);
    }

    /// <summary>The first half of DrawShapes, which a still view may draw a frame before the second.</summary>
    public void DrawRoomAndStrips(Camera3D camera, SimulatedRoom room, Matrix4x4 physicalToWorld, bool seeThrough, bool boundaryVisible)
    {
        image.BeginShapes(camera);
        // the batches cull what faces away themselves, or show both faces
        Rlgl.DisableBackfaceCulling();
        if (seeThrough) DrawRoom(room, physicalToWorld, boundaryVisible);
        Rlgl.DrawRenderBatchActive();
        // the room and then the shapes are rasterised while what follows them is sent
        OpenGl.Flush();
        shaders.SetView(view.Eye, view.PixelSize);
        shaders.Draw(shaders.Segments, segments.Vertices);
        image.EndShapes();
    }

    /// <summary>The second half of DrawShapes, over what the first drew.</summary>
    public void DrawMarkersAndFills(Camera3D camera)
    {
        image.GoOnShapes(camera);
        Rlgl.DisableBackfaceCulling();
        shaders.SetView(view.Eye, view.PixelSize);
        markers.Draw(opaque: true);
        // see-through things last, without writing depth, so they do not hide each other
        Rlgl.DisableDepthMask();
        markers.Draw(opaque: false);
        shaders.Draw(shaders.Flat, fillBatch.Vertices, FillPull);
        OpenGl.Flush();
        Rlgl.EnableDepthMask();
        image.EndShapes();
        shapesSent = false;
    }

    /// <summary>
    /// Starts drawing over the shapes as last drawn, in BeginMode3D with the camera, and draws the canvases;
    /// what the caller draws next (the cues) is tested against the shapes' depth. End with EndWorld.
    /// </summary>
    public void BeginOver(Camera3D camera)
    {
        image.BeginOver(camera);
        Rlgl.DisableDepthMask();
        canvases.Draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void EndWorld() => image.EndOver();

    /// <summary>Puts the world image on the screen, as last drawn.</summary>
    public void ShowWorld() => image.Show();

    static void DrawRoom(SimulatedRoom room, Matrix4x4 toWorld, bool boundaryVisible)
    {
        Vector3 W(Vector3 p) => ToRaylib(Vector3.Transform(p, toWorld));
        // indexed: a foreach over the room's read-only lists would allocate its enumerator every frame
        var triangles = room.Triangles;
        Rlgl.Begin(RlTriangles);
        for (int i = 0; i < triangles.Count; i++)
        {
            var t = triangles[i];
            var c = ToColor(t.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(W(t.A)); Vertex(W(t.B)); Vertex(W(t.C));
        }
        Rlgl.End();
        var edge = ToColor(SimulatedRoom.EdgeColor);
        var edges = room.Edges;
        for (int i = 0; i < edges.Count; i++) Raylib.DrawLine3D(W(edges[i].A), W(edges[i].B), edge);
        var rims = room.Rims;
        for (int k = 0; k < rims.Count; k++)
            for (int i = 0; i < 64; i++)
            {
                float a0 = MathF.Tau * i / 64, a1 = MathF.Tau * (i + 1) / 64;
                var r = rims[k];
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

    void AddLine(LineStrip line, bool refresh)
    {
        if (!strips.TryGetValue(line, out var g)) (strips[line], refresh) = (g = new StripGeometry(), true);
        if (refresh) g.Refresh(line);
        if (g.Radius < 0 || !view.Sees(g.Centre, g.Radius)) return;
        int level = g.LevelFor(view);
        segments.Add(g, g.VersionAt(level), g.VerticesAt(level));
    }

    void AddFill(MeshHolder holder, bool refresh)
    {
        if (!fills.TryGetValue(holder, out var g)) (fills[holder], refresh) = (g = new MeshGeometry(), true);
        if (refresh) g.Refresh(holder);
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

    // Fills and panels often lie on a surface of the room: each point is moved a little along its line of sight
    // toward the viewer, which wins the depth test without moving it on the screen.
    const float FillPull = 0.996f;
    internal static Vector3 Pull(Vector3 eye, Vector3 p) => eye + (p - eye) * FillPull;

    public void Dispose()
    {
        canvases.Dispose();
        image.Dispose();
        markers.Dispose();
        segments.Dispose();
        fillBatch.Dispose();
        shaders.Dispose();
    }
}
