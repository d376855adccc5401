using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;

namespace RoomRuler.Platform;

/// <summary>
/// A line strip's points. Every change moves <see cref="Version"/> on, so that a drawer can tell an unchanged
/// strip without looking at its points; writing a point its own value again is no change. A copied widget's
/// strip gets points of its own.
/// </summary>
[PlainData]
public sealed class StripPoints : IReadOnlyList<Vector3>
{
    readonly List<Vector3> items = new();
    readonly Component owner;

    internal StripPoints(Component owner) => this.owner = owner;

    /// <summary>Moves on with every change of the points.</summary>
    public long Version { get; private set; }

    public int Count => items.Count;

    public Vector3 this[int index]
    {
        get => items[index];
        set
        {
            if (items[index] == value) return;
            items[index] = value;
            Changed();
        }
    }

    public void Add(Vector3 p)
    {
        items.Add(p);
        Changed();
    }

    public void AddRange(IEnumerable<Vector3> points)
    {
        items.AddRange(points);
        Changed();
    }

    public void Clear()
    {
        if (items.Count == 0) return;
        items.Clear();
        Changed();
    }

    public void RemoveRange(int index, int count)
    {
        items.RemoveRange(index, count);
        Changed();
    }

    void Changed()
    {
        Version++;
        owner.NoteShapeChanged();
    }

    /// <summary>The points as they are now, to be read at once.</summary>
    public ReadOnlySpan<Vector3> AsSpan() => CollectionsMarshal.AsSpan(items);

    public List<Vector3>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<Vector3> IEnumerable<Vector3>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
