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
/// </summary>
sealed class SceneRenderer : IDisposable
{
    const int RlTriangles = 0x0004, RlQuads = 0x0007;
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    readonly HangulFont font;
    readonly CanvasPainter painter;
    // A canvas's texture, the side it was painted for, and the calls and font that painted it, so that an
    // unchanged canvas is not painted again.
    sealed class CanvasTexture(RenderTexture2D target)
    {
        public RenderTexture2D Target = target;
        public bool FromBehind;
        public bool Upright;
        public List<PaintOp> Ops = new();
        public int Font = -1;
    }

    readonly Dictionary<Canvas, CanvasTexture> targets = new();
    List<PaintOp> scratch = new();
    static readonly (Vector3 P, Vector3 N)[] UnitSphere = BuildSphere(10, 16);

    public SceneRenderer(HangulFont font)
    {
        this.font = font;
        painter = new CanvasPainter(font);
    }

    public Camera3D CameraFor(SceneRig rig)
    {
        var cam = rig.Camera;
        return new Camera3D
        {
            Position = ToRaylib(cam.Position),
            Target = ToRaylib(cam.Position + cam.Forward),
            Up = ToRaylib(cam.Up),
            FovY = rig.View.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// Paints every shown canvas into its texture, as seen from the viewer, unless it would paint what the texture
    /// already holds; call before BeginMode3D.
    /// </summary>
    public void PaintCanvases(Scene scene, Node viewer, float time)
    {
        this.viewer = viewer;
        foreach (var canvas in scene.ComponentsOf<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var (w, h) = CanvasPainter.Pixels(canvas);
            if (!targets.TryGetValue(canvas, out var t) || t.Target.Texture.Width != w || t.Target.Texture.Height != h)
            {
                if (t != null) Raylib.UnloadRenderTexture(t.Target);
                var rt = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                targets[canvas] = t = new CanvasTexture(rt);
            }
            t.Upright = IsLabelOnly(canvas.Node);
            t.FromBehind = !t.Upright && Matrix4x4.Invert(canvas.Node.LocalToWorld, out var inv) &&
                           Vector3.Transform(viewer.Position, inv).Z > 0;
            painter.Paint(canvas, time, t.FromBehind, scratch);
            if (t.Font == font.Generation && t.Ops.SequenceEqual(scratch)) continue;
            (t.Ops, scratch, t.Font) = (scratch, t.Ops, font.Generation);
            Raylib.BeginTextureMode(t.Target);
            // the texture keeps premultiplied colour and plain coverage, so text edges do not darken over
            // the transparent clear colour
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            foreach (var op in t.Ops) op.Draw(font.Font);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        foreach (var gone in targets.Keys.Where(c => c.IsDestroyed).ToList())
        {
            Raylib.UnloadRenderTexture(targets[gone].Target);
            targets.Remove(gone);
        }
    }

    /// <summary>Draws the 3D view; call inside BeginMode3D.</summary>
    public void DrawWorld(Scene scene, SimulatedRoom room, Matrix4x4 physicalToWorld, bool seeThrough, bool boundaryVisible)
    {
        Rlgl.DisableBackfaceCulling();
        if (seeThrough) DrawRoom(room, physicalToWorld, boundaryVisible);
        foreach (var line in scene.ComponentsOf<LineStrip>()) if (line.IsActiveAndEnabled) DrawLine(line);
        var translucent = new List<Marker>();
        foreach (var m in scene.ComponentsOf<Marker>())
        {
            if (!m.IsActiveAndEnabled) continue;
            if (m.Color.A < 0.999f) translucent.Add(m); else DrawMarker(m);
        }
        // see-through things last, without writing depth, so they do not hide each other
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var m in translucent) DrawMarker(m);
        foreach (var mesh in scene.ComponentsOf<MeshHolder>()) if (mesh.IsActiveAndEnabled) DrawMesh(mesh, Pull);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (canvas, t) in targets)
            if (canvas.IsActiveAndEnabled && !t.Upright) DrawCanvas(canvas, t.Target, t.FromBehind, Pull);
        // Results over everything, the farthest first, as the headset shows them over the room it sees through:
        // a label on a wall or behind the table is never cut by it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var (canvas, t) in targets.Where(p => p.Key.IsActiveAndEnabled && p.Value.Upright)
                     .OrderByDescending(p => Vector3.DistanceSquared(p.Key.Node.Position, viewer!.Position)))
            DrawUpright(canvas, t.Target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndBlendMode();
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

    static void DrawLine(LineStrip line)
    {
        int n = line.Points.Count;
        if (n < 2) return;
        var c = ToColor(line.Color);
        Vector3 P(int i) => ToRaylib(line.UseWorldSpace ? line.Points[i % n] : line.Node.TransformPoint(line.Points[i % n]));
        int segments = line.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            float w0 = Width(line, (float)i / segments), w1 = Width(line, (float)(i + 1) / segments);
            var a = P(i);
            var b = P(i + 1);
            if (Vector3.DistanceSquared(a, b) < 1e-12f) continue;
            if (w0 <= 0 && w1 <= 0) Raylib.DrawLine3D(a, b, c);
            else Raylib.DrawCylinderEx(a, b, w0 / 2, w1 / 2, 8, c);
        }
    }

    static float Width(LineStrip l, float t) => l.StartWidth + (l.EndWidth - l.StartWidth) * t;

    static void DrawMarker(Marker m)
    {
        var world = m.Node.LocalToWorld;
        var color = m.Color;
        switch (m.Shape)
        {
            case MarkerShape.Sphere:
                Rlgl.Begin(RlTriangles);
                foreach (var (p, n) in UnitSphere) ShadedVertex(p * 0.5f, n, world, color);
                Rlgl.End();
                break;
            case MarkerShape.Cube:
                Rlgl.Begin(RlTriangles);
                foreach (var (p, n) in UnitCube) ShadedVertex(p, n, world, color);
                Rlgl.End();
                break;
            case MarkerShape.Plane:
                Rlgl.Begin(RlTriangles);
                foreach (var p in UnitPlane) ShadedVertex(p, Vector3.UnitY, world, color);
                Rlgl.End();
                break;
        }
    }

    static void ShadedVertex(Vector3 local, Vector3 normal, Matrix4x4 world, Rgba color)
    {
        var c = ToColor(SimulatedRoom.Shade(color, Vector3.TransformNormal(normal, world)));
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(ToRaylib(Vector3.Transform(local, world)));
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

    Node? viewer;

    // Fills and labels often lie on a surface of the room: each point is moved a little along its line of sight
    // toward the viewer, which wins the depth test without moving it on the screen.
    Vector3 Pull(Vector3 p) => viewer == null ? p : viewer.Position + (p - viewer.Position) * 0.996f;

    /// <summary>True for a canvas that only shows text and pictures: nothing on it takes the pointer.</summary>
    static bool IsLabelOnly(Node n)
    {
        if (!n.ActiveSelf) return true;
        if (n.GetComponent<Selectable>() != null) return false;
        foreach (var child in n.Children) if (!IsLabelOnly(child)) return false;
        return true;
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
    /// vertical bar or from behind.
    /// </summary>
    void DrawUpright(Canvas canvas, RenderTexture2D rt)
    {
        var node = canvas.Node;
        var cam = viewer!;
        var h = canvas.Size / 2;
        Vector2 Screen(Vector3 p)
        {
            var d = p - cam.Position;
            float z = MathF.Max(Vector3.Dot(d, cam.Forward), 1e-3f);
            return new Vector2(Vector3.Dot(d, cam.Right), Vector3.Dot(d, cam.Up)) / z;
        }
        var centre = Screen(node.Position);
        Vector2 OnScreen(Vector2 axis) => Screen(node.TransformPoint(new Vector3(axis * 10, 0))) - centre;
        var normal = Vector3.Normalize(node.TransformPoint(Vector3.UnitZ) - node.Position);
        if (MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(node.Position - cam.Position))) < 0.7f)
        {
            // nearly edge-on, as a label along a bar that points at the viewer or stands upright may be:
            // shown facing the viewer instead, at the same place and size
            float unit = (node.TransformPoint(Vector3.UnitX) - node.Position).Length();
            Quad(rt, p => ToRaylib(node.Position + (cam.Right * p.X + cam.Up * p.Y) * unit), h);
            return;
        }
        var (right, up) = Layings[0];
        float best = float.MinValue;
        foreach (var (r, u) in Layings)
        {
            Vector2 sr = OnScreen(r), su = OnScreen(u);
            if (sr.X * su.Y - sr.Y * su.X <= 0 || sr.LengthSquared() < 1e-20f) continue;
            float rightward = sr.X / sr.Length();
            if (rightward > best) (best, right, up) = (rightward, r, u);
        }
        Quad(rt, p => ToRaylib(node.TransformPoint(new Vector3(right * p.X + up * p.Y, 0))), h);
    }

    // The texture upright on a quad whose corners are given in texture units from its centre.
    static void Quad(RenderTexture2D rt, Func<Vector2, Vector3> corner, Vector2 h)
    {
        Rlgl.SetTexture(rt.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1); Vertex(corner(new Vector2(-h.X, h.Y)));
        Rlgl.TexCoord2f(0, 0); Vertex(corner(new Vector2(-h.X, -h.Y)));
        Rlgl.TexCoord2f(1, 0); Vertex(corner(new Vector2(h.X, -h.Y)));
        Rlgl.TexCoord2f(1, 1); Vertex(corner(new Vector2(h.X, h.Y)));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void DrawMesh(MeshHolder holder, Func<Vector3, Vector3> pull)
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
                Vertex(ToRaylib(pull(holder.WorldSpace ? v : Vector3.Transform(v, world))));
            }
        Rlgl.End();
    }

    static void DrawCanvas(Canvas canvas, RenderTexture2D rt, bool fromBehind, Func<Vector3, Vector3> pull)
    {
        var h = canvas.Size / 2;
        var node = canvas.Node;
        Vector3 C(float x, float y) => ToRaylib(pull(node.TransformPoint(new Vector3(x, y, 0))));
        Rlgl.SetTexture(rt.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // render textures come out upside down: the top of the canvas is v = 1; from behind, the texture was
        // painted as the viewer should see it, so it is laid on left to right from there
        float left = fromBehind ? 1 : 0, right = 1 - left;
        Rlgl.TexCoord2f(left, 1); Vertex(C(-h.X, h.Y));
        Rlgl.TexCoord2f(left, 0); Vertex(C(-h.X, -h.Y));
        Rlgl.TexCoord2f(right, 0); Vertex(C(h.X, -h.Y));
        Rlgl.TexCoord2f(right, 1); Vertex(C(h.X, h.Y));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t.Target);
        targets.Clear();
    }
}
