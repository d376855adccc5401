using BenchmarkDotNet.Attributes;
using RoomRuler.Desktop.Canvases;

namespace RoomRuler.Bench;

/// <summary>
/// One placement pass of the result labels: a wall of boxes of mixed sizes over the screen, as a large set
/// seen from its front shows them, a few with a rank; every pass moves them a pixel, as a turning head does.
/// </summary>
[MemoryDiagnoser]
public class LabelPlacementBench
{
    [Params(500, 5000)]
    public int Labels;

    readonly LabelPlacement placement = new();
    ScreenBox[] boxes = [];
    LabelState[] states = [];
    LabelRank[] ranks = [];
    float[] distances = [];
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(18);
        boxes = new ScreenBox[Labels];
        states = new LabelState[Labels];
        ranks = new LabelRank[Labels];
        distances = new float[Labels];
        for (int i = 0; i < Labels; i++)
        {
            float x = random.Next(-40, 1280), y = random.Next(-20, 720);
            boxes[i] = new ScreenBox(x, y, x + random.Next(50, 220), y + random.Next(28, 80));
            states[i] = new LabelState();
            ranks[i] = i == 0 ? LabelRank.InProgress : i == 1 ? LabelRank.Newest : LabelRank.Nearest;
            distances[i] = 0.5f + (float)random.NextDouble() * 4;
        }
        Place();
    }

    [Benchmark]
    public int Place()
    {
        float shift = frame++ % 2;
        placement.Begin(1280, 720);
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            placement.Add(states[i], new ScreenBox(b.Left + shift, b.Top, b.Right + shift, b.Bottom), ranks[i], distances[i]);
        }
        placement.Place(1 / 60f);
        return placement.Count;
    }
}
