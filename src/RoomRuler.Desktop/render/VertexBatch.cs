using Raylib_cs;

namespace RoomRuler.Desktop.Render;

/// <summary>One vertex attribute: the shader input it feeds, its float or byte components and where it sits.</summary>
readonly record struct VertexAttribute(string Name, int Components, bool Bytes, int Offset);

/// <summary>
/// Vertices on the GPU, drawn as triangles in one call. The software rasteriser shades and sets up vertices on
/// the calling thread, and a draw costs it far more per call and per copy than per vertex, so everything of a
/// kind goes in one buffer and one draw. A batch of quads takes four corners a quad, in order round it, and
/// draws each quad as two triangles through a list of indices, so a corner is shaded once rather than in both.
/// The buffer only grows; an upload with nothing new is left to the caller to skip.
/// </summary>
sealed unsafe class VertexBatch<T> : IDisposable where T : unmanaged
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    readonly (uint Location, VertexAttribute Attribute)[] layout;
    readonly bool quads;
    uint vao, vbo, ebo;
    int capacity, count;

    public VertexBatch(Shader shader, VertexAttribute[] attributes, bool quads = false)
    {
        this.quads = quads;
        layout = attributes.Select(a => ((uint)Raylib.GetShaderLocationAttrib(shader, a.Name), a)).ToArray();
        if (layout.Any(l => (int)l.Location < 0)) throw new InvalidOperationException("a vertex attribute is missing from its shader");
    }

    public int Count => count;

    public void Upload(ReadOnlySpan<T> vertices)
    {
        count = vertices.Length;
        if (count == 0) return;
        if (count > capacity) Grow(count);
        fixed (T* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, count * sizeof(T), 0);
    }

    void Grow(int needed)
    {
        Release();
        capacity = Math.Max(1024, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)needed));
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(T), true);
        if (quads) ebo = QuadIndices(capacity / 4);
        foreach (var (location, a) in layout)
        {
            Rlgl.SetVertexAttribute(location, a.Components, a.Bytes ? GlUnsignedByte : GlFloat, a.Bytes, sizeof(T), a.Offset);
            Rlgl.EnableVertexAttribute(location);
        }
        Rlgl.DisableVertexArray();
    }

    // Two triangles a quad, a b c and a c d, kept by the vertex array bound now.
    static uint QuadIndices(int quadCount)
    {
        var indices = new uint[quadCount * 6];
        for (uint q = 0; q < quadCount; q++)
        {
            uint a = q * 4;
            (indices[q * 6], indices[q * 6 + 1], indices[q * 6 + 2]) = (a, a + 1, a + 2);
            (indices[q * 6 + 3], indices[q * 6 + 4], indices[q * 6 + 5]) = (a, a + 2, a + 3);
        }
        fixed (uint* p = indices) return Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(uint), false);
    }

    /// <summary>Draws what was uploaded last; the caller has its shader on.</summary>
    public void Draw()
    {
        if (count == 0) return;
        Rlgl.EnableVertexArray(vao);
        if (quads) OpenGl.DrawQuadIndices(count / 4 * 6);
        else Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
    }

    void Release()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        (vao, vbo, ebo, capacity) = (0, 0, 0, 0);
    }

    public void Dispose() => Release();
}
