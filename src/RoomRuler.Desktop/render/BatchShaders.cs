using System.Numerics;
using Raylib_cs;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// The shaders of the batched shapes and the view they draw for. Flat corners carry their colour; segments are
/// laid where the eye sees them; spheres and boxes are squares facing the eye on which the fragment shader finds
/// the shape's surface, so each costs two triangles whatever its size.
/// </summary>
sealed class BatchShaders : IDisposable
{
    const string FlatVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform float pull;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(eye + (vertexPosition - eye) * pull, 1.0);
        }
        """;

    // A segment, which the scene shows as a thin cylinder of flat colour, is the cylinder's outline as seen
    // from the eye: a strip of its width turned to the eye on its near side. One without width shows a pixel wide.
    const string SegmentVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform float pixel;
        flat out vec4 fragColor;
        void main()
        {
            vec3 a = vertexPosition;
            vec3 b = vertexNormal;
            vec3 p = mix(a, b, vertexTexCoord.y);
            vec3 toEye = eye - p;
            float far = length(toEye);
            float r = mix(vertexTexCoord2.x, vertexTexCoord2.y, vertexTexCoord.y);
            if (r <= 0.0) r = 0.5 * pixel * far;
            vec3 side = cross(b - a, toEye);
            float len = length(side);
            side = len > 0.0 ? side * (r / len) : vec3(0.0);
            vec3 near = far > r ? toEye * (r / far) : vec3(0.0);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p + near + side * vertexTexCoord.x, 1.0);
        }
        """;

    // The square lies through the centre, across the line of sight, just wide enough for the sphere's outline.
    const string SphereVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in float vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 eye;
        out vec3 onSquare;
        flat out vec3 centre;
        flat out float radius;
        flat out vec4 colour;
        void main()
        {
            centre = vertexPosition;
            radius = vertexTexCoord2;
            colour = vertexColor;
            vec3 toCentre = centre - eye;
            float d = length(toCentre);
            vec3 f = toCentre / d;
            vec3 right = normalize(cross(f, abs(f.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0)));
            vec3 up = cross(right, f);
            float size = radius * d / sqrt(max(d * d - radius * radius, 1e-12));
            onSquare = centre + (right * vertexTexCoord.x + up * vertexTexCoord.y) * size;
            gl_Position = mvp * vec4(onSquare, 1.0);
        }
        """;

    // What the sphere and box shaders share: the point the line of sight meets on the shape is shaded by its
    // facing as the room is, and written at its own depth, so a bar that ends in the shape is hidden inside it.
    const string ShapeFragment = """
        #version 330
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform vec3 light;
        out vec4 finalColor;
        void Show(vec3 point, vec3 unitNormal, vec4 colour)
        {
            finalColor = vec4(colour.rgb * (0.72 + 0.28 * abs(dot(unitNormal, light))), colour.a);
            vec4 clip = mvp * vec4(point, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
        }

        """;

    // Where the line of sight meets the sphere, shown there.
    const string SphereFragmentShader = ShapeFragment + """
        in vec3 onSquare;
        flat in vec3 centre;
        flat in float radius;
        flat in vec4 colour;
        void main()
        {
            vec3 dir = normalize(onSquare - eye);
            float along = dot(centre - eye, dir);
            vec3 off = centre - (eye + dir * along);
            float h = radius * radius - dot(off, off);
            if (h < 0.0) discard;
            vec3 hit = eye + dir * (along - sqrt(h));
            Show(hit, (hit - centre) / radius, colour);
        }
        """;

    // A box seen from outside: the square covers it, and the fragment shader finds where the line of sight enters
    // it, in the box's own frame where it reaches from -1 to 1 along each axis. The rows that take a room
    // direction into that frame come with the corner: they are also the faces' normals.
    const string BoxVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 boxCentre;
        in vec3 boxX;
        in vec3 boxY;
        in vec3 boxZ;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 onSquare;
        flat out vec3 centre;
        flat out vec3 toBoxX;
        flat out vec3 toBoxY;
        flat out vec3 toBoxZ;
        flat out vec4 colour;
        void main()
        {
            onSquare = vertexPosition;
            centre = boxCentre;
            toBoxX = boxX;
            toBoxY = boxY;
            toBoxZ = boxZ;
            colour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string BoxFragmentShader = ShapeFragment + """
        in vec3 onSquare;
        flat in vec3 centre;
        flat in vec3 toBoxX;
        flat in vec3 toBoxY;
        flat in vec3 toBoxZ;
        flat in vec4 colour;
        void main()
        {
            vec3 o = eye - centre;
            vec3 d = onSquare - eye;
            vec3 from = vec3(dot(toBoxX, o), dot(toBoxY, o), dot(toBoxZ, o));
            vec3 way = vec3(dot(toBoxX, d), dot(toBoxY, d), dot(toBoxZ, d));
            way = mix(way, vec3(1e-20), lessThan(abs(way), vec3(1e-20)));
            vec3 t0 = (-1.0 - from) / way;
            vec3 t1 = (1.0 - from) / way;
            vec3 enter = min(t0, t1);
            vec3 leave = max(t0, t1);
            float t = max(max(enter.x, enter.y), enter.z);
            if (t > min(min(leave.x, leave.y), leave.z) || t <= 0.0) discard;
            vec3 n = t == enter.x ? toBoxX : (t == enter.y ? toBoxY : toBoxZ);
            Show(eye + d * t, normalize(n), colour);
        }
        """;

    const string ColourFragmentShader = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public readonly Shader Flat, Segments, Spheres, Boxes;
    readonly Shader[] all;
    readonly int[] mvpAt, eyeAt;
    readonly int flatPull, segmentPixel;

    public BatchShaders(Vector3 light)
    {
        Flat = Raylib.LoadShaderFromMemory(FlatVertexShader, ColourFragmentShader);
        Segments = Raylib.LoadShaderFromMemory(SegmentVertexShader, ColourFragmentShader);
        Spheres = Raylib.LoadShaderFromMemory(SphereVertexShader, SphereFragmentShader);
        Boxes = Raylib.LoadShaderFromMemory(BoxVertexShader, BoxFragmentShader);
        all = new[] { Flat, Segments, Spheres, Boxes };
        if (all.Any(s => !Raylib.IsShaderValid(s))) throw new InvalidOperationException("a shape shader did not build");
        mvpAt = all.Select(s => Raylib.GetShaderLocation(s, "mvp")).ToArray();
        eyeAt = all.Select(s => Raylib.GetShaderLocation(s, "eye")).ToArray();
        flatPull = Raylib.GetShaderLocation(Flat, "pull");
        segmentPixel = Raylib.GetShaderLocation(Segments, "pixel");
        Raylib.SetShaderValue(Spheres, Raylib.GetShaderLocation(Spheres, "light"), light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Boxes, Raylib.GetShaderLocation(Boxes, "light"), light, ShaderUniformDataType.Vec3);
    }

    /// <summary>Gives the shaders the view of this frame; call inside BeginMode3D.</summary>
    public void SetView(Vector3 eye, float pixel)
    {
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (int i = 0; i < all.Length; i++)
        {
            Raylib.SetShaderValueMatrix(all[i], mvpAt[i], mvp);
            Raylib.SetShaderValue(all[i], eyeAt[i], eye, ShaderUniformDataType.Vec3);
        }
        Raylib.SetShaderValue(Segments, segmentPixel, pixel, ShaderUniformDataType.Float);
    }

    /// <summary>Draws a batch with a shader; flat corners are moved toward the eye by the given share first.</summary>
    public void Draw<T>(Shader shader, VertexBatch<T> batch, float pull = 1) where T : unmanaged
    {
        if (batch.Count == 0) return;
        Rlgl.EnableShader(shader.Id);
        if (shader.Id == Flat.Id) Raylib.SetShaderValue(Flat, flatPull, pull, ShaderUniformDataType.Float);
        batch.Draw();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (var s in all) Raylib.UnloadShader(s);
    }
}
