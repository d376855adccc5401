using System.Numerics;
using Raylib_cs;
using RoomRuler.Platform;
using static RoomRuler.Desktop.RaylibSpace;
using Color = Raylib_cs.Color;

namespace RoomRuler.Desktop;

/// <summary>
/// Draws one view: the see-through room under the tracking origin, then the scene's line strips, markers, meshes
/// and canvases. Canvases are painted into render textures first and shown as quads where their nodes are.
/// Markers and even line segments are copies of unit meshes made once, drawn a shape and colour at a time;
/// a strip's segments are worked out again only when it changed; nothing outside the view is drawn or painted.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    const int RlTriangles = 0x0004;
    readonly CanvasLayer canvases;
    static readonly (Vector3 P, Vector3 N)[] UnitSphere = BuildSphere(10, 16);
    // for a sphere a few pixels across, where the faces of the full one cannot be told apart
    static readonly (Vector3 P, Vector3 N)[] SmallSphere = BuildSphere(5, 8);
    const float SmallSpherePixels = 6;
    readonly InstancedShapes shapes;
    readonly Dictionary<LineStrip, StripGeometry> strips = new();
    readonly List<Marker> translucent = new();
    ViewFrustum view;
    // engine space to raylib space, for a row-vector matrix
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public SceneRenderer(HangulFont font)
    {
        canvases = new CanvasLayer(font);
        shapes = new InstancedShapes(UnitSphere, SmallSphere, UnitCube, UnitPlane, ToRaylib(SimulatedRoom.LightDirection));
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
    /// </summary>
    public void PaintCanvases(Scene scene, SceneRig rig, float time)
    {
        CameraFor(rig);
        camera = rig.Camera;
        canvases.Paint(scene, rig.Camera, view, time);
    }

    /// <summary>Draws the 3D view; call inside BeginMode3D, after CameraFor.</summary>
    public void DrawWorld(Scene scene, SimulatedRoom room, Matrix4x4 physicalToWorld, bool seeThrough, bool boundaryVisible)
    {
        Rlgl.DisableBackfaceCulling();
        if (seeThrough) DrawRoom(room, physicalToWorld, boundaryVisible);
        var eye = view.Eye;
        var lines = scene.ComponentList<LineStrip>();
        for (int i = 0; i < lines.Count; i++) if (lines[i].IsActiveAndEnabled) DrawLine(lines[i]);
        ForgetGoneStrips();
        var markers = scene.ComponentList<Marker>();
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.IsActiveAndEnabled) continue;
            if (m.Color.A < 0.999f) translucent.Add(m); else DrawMarker(m);
        }
        Rlgl.DrawRenderBatchActive();
        shapes.Flush(eye, opaque: true);
        // see-through things last, without writing depth, so they do not hide each other
        Rlgl.DisableDepthMask();
        foreach (var m in translucent) DrawMarker(m);
        translucent.Clear();
        shapes.Flush(eye, opaque: false);
        var meshes = scene.ComponentList<MeshHolder>();
        for (int i = 0; i < meshes.Count; i++) if (meshes[i].IsActiveAndEnabled) DrawMesh(meshes[i], camera!.Position);
        canvases.Draw();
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

    void DrawLine(LineStrip line)
    {
        if (!strips.TryGetValue(line, out var g)) strips[line] = g = new StripGeometry();
        g.Refresh(line);
        if (g.Radius < 0 || !view.Sees(g.Centre, g.Radius)) return;
        var c = ToColor(line.Color);
        shapes.AddPrepared(UnitShape.Segment, c, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.Segments));
        foreach (var (a, b, r0, r1) in g.Others)
            if (r0 <= 0 && r1 <= 0) Raylib.DrawLine3D(a, b, c);
            else Raylib.DrawCylinderEx(a, b, r0, r1, InstancedShapes.CylinderSides, c);
    }

    readonly List<LineStrip> goneStrips = new();

    void ForgetGoneStrips()
    {
        foreach (var line in strips.Keys) if (line.IsDestroyed) goneStrips.Add(line);
        foreach (var line in goneStrips) strips.Remove(line);
        goneStrips.Clear();
    }

    void DrawMarker(Marker m)
    {
        var world = m.Node.LocalToWorld * Mirror;
        // the unit shapes fit in a cube of side 1 round the node
        float radius = 0.87f * MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        if (!view.Sees(world.Translation, radius)) return;
        var shape = m.Shape switch
        {
            MarkerShape.Sphere => view.PixelsAcross(world.Translation, radius) < SmallSpherePixels ? UnitShape.SmallSphere : UnitShape.Sphere,
            MarkerShape.Cube => UnitShape.Cube,
            _ => UnitShape.Plane,
        };
        shapes.Add(shape, ToColor(m.Color), world);
    }

    static readonly Vector3[] UnitPlane =
    {
        new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f),
        new(-0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f),
    };

    static readonly (Vector3 P, Vector3 N)[] UnitCube = BuildCube();

    static (Vector3, Vector3)[] BuildCube()
    {
        var list = new List<(Vector3, Vector3)>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            Vector3 C(float a, float b) => (n + u * a + v * b) * 0.5f;
            list.Add((C(-1, -1), n)); list.Add((C(1, -1), n)); list.Add((C(1, 1), n));
            list.Add((C(-1, -1), n)); list.Add((C(1, 1), n)); list.Add((C(-1, 1), n));
        }
        return list.ToArray();
    }

    static (Vector3, Vector3)[] BuildSphere(int rings, int sectors)
    {
        Vector3 S(int r, int s)
        {
            float phi = MathF.PI * r / rings, theta = MathF.Tau * s / sectors;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        }
        var list = new List<(Vector3, Vector3)>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                var a = S(r, s); var b = S(r + 1, s); var c = S(r + 1, s + 1); var d = S(r, s + 1);
                list.Add((a, a)); list.Add((b, b)); list.Add((c, c));
                list.Add((a, a)); list.Add((c, c)); list.Add((d, d));
            }
        return list.ToArray();
    }

    Node? camera;

    // Fills and panels often lie on a surface of the room: each point is moved a little along its line of sight
    // toward the viewer, which wins the depth test without moving it on the screen.
    internal static Vector3 Pull(Vector3 eye, Vector3 p) => eye + (p - eye) * 0.996f;

    static void DrawMesh(MeshHolder holder, Vector3 eye)
    {
        var mesh = holder.Mesh;
        if (mesh == null || mesh.Triangles.Length < 3) return;
        var world = holder.Node.LocalToWorld;
        var c = ToColor(holder.Color);
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 2 < mesh.Triangles.Length; i += 3)
            for (int j = 0; j < 3; j++)
            {
                int index = mesh.Triangles[i + j];
                if ((uint)index >= (uint)mesh.Vertices.Length) break;
                var v = mesh.Vertices[index];
                Vertex(ToRaylib(Pull(eye, holder.WorldSpace ? v : Vector3.Transform(v, world))));
            }
        Rlgl.End();
    }

    public void Dispose()
    {
        canvases.Dispose();
        shapes.Dispose();
    }
}
