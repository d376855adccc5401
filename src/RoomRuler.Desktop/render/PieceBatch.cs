using System.Runtime.InteropServices;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// Pieces of geometry that seldom change (a strip, a filled area), put together in one buffer and drawn in one
/// call. The buffer is filled again only when the pieces in view, or one of them, changed since the last upload;
/// a piece says it changed by a new version.
/// </summary>
sealed class PieceBatch<T> : IDisposable where T : unmanaged
{
    readonly VertexBatch<T> gpu;
    readonly List<(object Key, long Version, List<T> Vertices)> next = new();
    readonly List<(object Key, long Version)> uploaded = new();
    readonly List<T> joined = new();

    public PieceBatch(Raylib_cs.Shader shader, VertexAttribute[] layout, bool quads = false) => gpu = new VertexBatch<T>(shader, layout, quads);

    public VertexBatch<T> Vertices => gpu;

    /// <summary>Adds a piece in view this frame, in the order it is to be drawn.</summary>
    public void Add(object key, long version, List<T> vertices) => next.Add((key, version, vertices));

    /// <summary>True when the last upload sent anything: the pieces in view, or one of them, changed.</summary>
    public bool Uploaded { get; private set; }

    /// <summary>Makes the buffer hold the pieces added since the last call, uploading only if they changed.</summary>
    public void Upload()
    {
        Uploaded = !Unchanged();
        if (Uploaded)
        {
            joined.Clear();
            uploaded.Clear();
            foreach (var (key, version, vertices) in next)
            {
                joined.AddRange(vertices);
                uploaded.Add((key, version));
            }
            gpu.Upload(CollectionsMarshal.AsSpan(joined));
        }
        next.Clear();
    }

    bool Unchanged()
    {
        if (next.Count != uploaded.Count) return false;
        for (int i = 0; i < next.Count; i++)
            if (!ReferenceEquals(next[i].Key, uploaded[i].Key) || next[i].Version != uploaded[i].Version) return false;
        return true;
    }

    public void Dispose() => gpu.Dispose();
}
