using SkiaSharp;

namespace RoomRuler.Export;

/// <summary>
/// Puts each label box where it covers none placed before: at its anchor if it can, else shifted along its
/// line and to either side of it, step by step further out. A label that finds no free place near its
/// measurement is left out (the table lists every value). Placed boxes are kept in a grid of cells, so a crowded
/// plan of thousands of labels is laid out in moments.
/// </summary>
sealed class LabelPlacer
{
    const float Cell = 32;
    // how far out a label is looked for before it is left out
    const int Rings = 12;

    readonly List<SKRect> placed = new();
    readonly Dictionary<(int, int), List<int>> cells = new();

    /// <summary>Keeps a place free of labels (the axes' letters).</summary>
    public void Reserve(SKRect box) => Add(box);

    /// <param name="centre">where the box would best sit</param>
    /// <param name="along">the direction of its measurement's line on the page (any length; zero for none)</param>
    /// <returns>the box placed, or null when there is no room for it near its measurement</returns>
    public SKRect? Place(SKPoint centre, SKSize size, SKPoint along)
    {
        float length = MathF.Sqrt(along.X * along.X + along.Y * along.Y);
        var a = length > 0 ? new SKPoint(along.X / length, along.Y / length) : new SKPoint(1, 0);
        var n = new SKPoint(-a.Y, a.X);
        float step = Math.Max(size.Height, 4);
        for (int ring = 0; ring <= Rings; ring++)
        {
            foreach (var (s, t) in Offsets(ring))
            {
                var c = new SKPoint(centre.X + a.X * s * step + n.X * t * step, centre.Y + a.Y * s * step + n.Y * t * step);
                var box = SKRect.Create(c.X - size.Width / 2, c.Y - size.Height / 2, size.Width, size.Height);
                if (Covers(box)) continue;
                Add(box);
                return box;
            }
        }
        return null;
    }

    bool Covers(SKRect box)
    {
        var (x0, y0, x1, y1) = CellsOf(box);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (cells.TryGetValue((x, y), out var list))
                    foreach (int i in list)
                        if (placed[i].IntersectsWith(box)) return true;
        return false;
    }

    void Add(SKRect box)
    {
        placed.Add(box);
        var (x0, y0, x1, y1) = CellsOf(box);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                if (!cells.TryGetValue((x, y), out var list)) cells[(x, y)] = list = new List<int>();
                list.Add(placed.Count - 1);
            }
    }

    static (int, int, int, int) CellsOf(SKRect box) =>
        ((int)MathF.Floor(box.Left / Cell), (int)MathF.Floor(box.Top / Cell), (int)MathF.Floor(box.Right / Cell), (int)MathF.Floor(box.Bottom / Cell));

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
