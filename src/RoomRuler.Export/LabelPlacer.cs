using SkiaSharp;

namespace RoomRuler.Export;

/// <summary>
/// Puts each label box where it covers none placed before: at its anchor if it can, else shifted along its
/// line and to either side of it, step by step further out.
/// </summary>
sealed class LabelPlacer
{
    readonly List<SKRect> placed = new();

    public IReadOnlyList<SKRect> Placed => placed;

    /// <summary>Keeps a place free of labels (the axes' letters).</summary>
    public void Reserve(SKRect box) => placed.Add(box);

    /// <param name="centre">where the box would best sit</param>
    /// <param name="along">the direction of its measurement's line on the page (any length; zero for none)</param>
    public SKRect Place(SKPoint centre, SKSize size, SKPoint along)
    {
        float length = MathF.Sqrt(along.X * along.X + along.Y * along.Y);
        var a = length > 0 ? new SKPoint(along.X / length, along.Y / length) : new SKPoint(1, 0);
        var n = new SKPoint(-a.Y, a.X);
        float step = Math.Max(size.Height, 4);
        for (int ring = 0; ring < 400; ring++)
        {
            foreach (var (s, t) in Offsets(ring))
            {
                var c = new SKPoint(centre.X + a.X * s * step + n.X * t * step, centre.Y + a.Y * s * step + n.Y * t * step);
                var box = SKRect.Create(c.X - size.Width / 2, c.Y - size.Height / 2, size.Width, size.Height);
                if (placed.Any(p => p.IntersectsWith(box))) continue;
                placed.Add(box);
                return box;
            }
        }
        // not reached in practice: far below everything placed
        float bottom = placed.Max(p => p.Bottom) + 1;
        var last = SKRect.Create(centre.X - size.Width / 2, bottom, size.Width, size.Height);
        placed.Add(last);
        return last;
    }

    // Along the line first, then to its sides: every offset whose larger component is the ring.
    static IEnumerable<(int Along, int Across)> Offsets(int ring)
    {
        if (ring == 0)
        {
            yield return (0, 0);
            yield break;
        }
        yield return (ring, 0);
        yield return (-ring, 0);
        for (int t = 1; t <= ring; t++)
            for (int s = -ring; s <= ring; s++)
                if (Math.Max(Math.Abs(s), t) == ring)
                {
                    yield return (s, t);
                    yield return (s, -t);
                }
    }
}
