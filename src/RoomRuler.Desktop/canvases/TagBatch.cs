using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RoomRuler.Desktop.Render;
using static RoomRuler.Desktop.Render.RaylibSpace;

namespace RoomRuler.Desktop.Canvases;

/// <summary>A corner of a tag's square: the tag's place in raylib space, the corner (-1 to 1), and its opacity.</summary>
[StructLayout(LayoutKind.Sequential)]
readonly record struct TagVertex(Vector3 Centre, Vector2 Corner, float Opacity)
{
    public static readonly VertexAttribute[] Layout =
    {
        new("vertexPosition", 3, false, 0),
        new("vertexTexCoord", 2, false, 12),
        new("vertexTexCoord2", 1, false, 20),
    };
}

/// <summary>
/// The tags of hidden labels, in one draw: each a square of the same size on the screen at any distance, light
/// round a dark core. Its corners are set off on the screen by the shader, so they stay the same while the head
/// moves and are sent again only when the tags change.
/// </summary>
sealed class TagBatch : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in float vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec2 halfSize;
        out vec2 corner;
        flat out float opacity;
        void main()
        {
            vec4 c = mvp * vec4(vertexPosition, 1.0);
            corner = vertexTexCoord;
            opacity = vertexTexCoord2;
            // behind or at the eye a tag is not shown
            gl_Position = c.w <= 0.01 ? vec4(2.0, 2.0, 2.0, 1.0) : c + vec4(vertexTexCoord * halfSize * c.w, 0.0, 0.0);
        }
        """;

    // premultiplied, as the canvases are drawn
    const string FragmentShader = """
        #version 330
        in vec2 corner;
        flat in float opacity;
        uniform float core;
        out vec4 finalColor;
        void main()
        {
            vec3 colour = max(abs(corner.x), abs(corner.y)) < core ? vec3(20.0, 22.0, 28.0) / 255.0 : vec3(235.0 / 255.0);
            finalColor = vec4(colour * opacity, opacity);
        }
        """;

    const float TagPixels = 7, CorePixels = 3;
    readonly Shader shader;
    readonly int mvpAt, halfSizeAt;
    readonly VertexBatch<TagVertex> batch;
    readonly List<TagVertex> next = new(), sent = new();

    public TagBatch()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the tag shader did not build");
        mvpAt = Raylib.GetShaderLocation(shader, "mvp");
        halfSizeAt = Raylib.GetShaderLocation(shader, "halfSize");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "core"), CorePixels / TagPixels, ShaderUniformDataType.Float);
        batch = new VertexBatch<TagVertex>(shader, TagVertex.Layout, quads: true);
    }

    /// <summary>A tag at a place in the room, shown with the opacity given.</summary>
    public void Add(Vector3 at, float opacity)
    {
        var c = ToRaylib(at);
        next.Add(new(c, new(-1, 1), opacity)); next.Add(new(c, new(-1, -1), opacity));
        next.Add(new(c, new(1, -1), opacity)); next.Add(new(c, new(1, 1), opacity));
    }

    /// <summary>Draws the tags added since the last draw; call inside BeginMode3D.</summary>
    public void Draw()
    {
        var added = CollectionsMarshal.AsSpan(next);
        if (!added.SequenceEqual(CollectionsMarshal.AsSpan(sent)))
        {
            batch.Upload(added);
            sent.Clear();
            sent.AddRange(next);
        }
        next.Clear();
        if (batch.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Raylib.SetShaderValueMatrix(shader, mvpAt, mvp);
        var half = new Vector2(TagPixels / Math.Max(1, Raylib.GetRenderWidth()), TagPixels / Math.Max(1, Raylib.GetRenderHeight()));
        Raylib.SetShaderValue(shader, halfSizeAt, half, ShaderUniformDataType.Vec2);
        Rlgl.EnableShader(shader.Id);
        batch.Draw();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        batch.Dispose();
        Raylib.UnloadShader(shader);
    }
}
