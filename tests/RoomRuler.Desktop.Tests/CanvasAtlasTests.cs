using Raylib_cs;
using RoomRuler.Desktop.Canvases;
namespace RoomRuler.Desktop.Tests;

/// <summary>
/// Where the slots painted in one frame go on the easel before they are copied into their pages, and how the
/// pages are used as labels come, go and take new sizes.
/// </summary>
public class CanvasAtlasTests
{
    const int Side = 2048;

    public static TheoryData<string, (int W, int H)[]> Frames => new()
    {
        { "one label", new[] { (300, 48) } },
        // the first frame of 500 widgets: more labels than one easel holds
        { "900 labels", Enumerable.Repeat((256, 48), 900).ToArray() },
        { "labels and panels", Enumerable.Range(0, 300).Select(i => i % 7 == 0 ? (1024, 700) : (40 + i * 37 % 470, 20 + i * 13 % 60)).ToArray() },
        { "a slot as large as the easel between labels", new[] { (500, 40), (Side, Side), (500, 40) } },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Slots_lie_on_the_easel_apart_and_a_pass_reads_back_from_its_bottom_edge(string frame, (int W, int H)[] sizes)
    {
        var places = CanvasAtlas.EaselPlaces(sizes, Side);
        Assert.Equal(sizes.Length, places.Count);
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, top, pass) = places[i];
            Assert.True(x >= 0 && top >= 0 && x + sizes[i].W <= Side && top + sizes[i].H <= Side, $"{frame}: slot {i} at {x},{top} is off the easel");
            if (i > 0) Assert.InRange(pass - places[i - 1].Pass, 0, 1);
            // in one pass, no two slots come nearer than the gutter that keeps filtering apart
            for (int j = 0; j < i; j++)
            {
                if (places[j].Pass != pass) continue;
                bool apart = x >= places[j].X + sizes[j].W + 2 || places[j].X >= x + sizes[i].W + 2
                    || top >= places[j].Top + sizes[j].H + 2 || places[j].Top >= top + sizes[i].H + 2;
                Assert.True(apart, $"{frame}: slots {j} and {i} overlap in pass {pass}");
            }
        }
        // a pass starts at the bottom edge, so reading back the rows up to its highest slot takes all of them
        foreach (var first in places.GroupBy(p => p.Pass).Select(g => g.First()))
            Assert.Equal(Side, first.Top + sizes[places.IndexOf(first)].H);
        if (frame == "900 labels") Assert.True(places[^1].Pass > 0, "900 labels fit one easel; the test asks for more than one pass");
    }

    [Fact]
    public void Labels_repainted_at_new_sizes_for_twenty_minutes_of_turning_keep_to_one_page()
    {
        // pages counted without a window: a page here is only its size
        var atlas = new CanvasAtlas((w, h) => new Texture2D { Width = w, Height = h });
        var rng = new Random(18);
        var slots = new AtlasSlot[500];
        var shown = new bool[500];
        // a new view every 4 s for 20 minutes: some 150 of the 500 labels show, at a size for their distance,
        // and it changes in each of the 30 frames of the turn; a label that goes gives its slot back
        for (int view = 0; view < 300; view++)
        {
            var start = Enumerable.Range(0, 500).Select(_ => rng.Next(40, 300)).ToArray();
            var end = Enumerable.Range(0, 500).Select(_ => rng.Next(40, 300)).ToArray();
            for (int i = 0; i < 500; i++) shown[i] = rng.NextDouble() < 0.3;
            for (int frame = 0; frame <= 30; frame++)
            {
                for (int i = 0; i < 500; i++)
                    if (!shown[i] && atlas.Holds(slots[i]))
                    {
                        atlas.Free(slots[i]);
                        slots[i] = default;
                    }
                // as the canvas layer does: what was given a slot of an earlier packing is given a new one
                for (int round = 0; round < 2; round++)
                {
                    int packing = atlas.Packing;
                    for (int i = 0; i < 500; i++)
                    {
                        if (!shown[i]) continue;
                        int w = (start[i] + (end[i] - start[i]) * frame / 30) / 8 * 8, h = w * 2 / 7 + 4;
                        if (atlas.Holds(slots[i]) && slots[i].W == w && slots[i].H == h) continue;
                        atlas.Free(slots[i]);
                        slots[i] = atlas.Allocate(w, h);
                    }
                    if (atlas.Packing == packing) break;
                }
                atlas.Flush();
                Assert.True(atlas.PageCount == 1, $"view {view}, frame {frame}: {atlas.PageCount} pages for labels that fill a fraction of one");
            }
            var held = Enumerable.Range(0, 500).Where(i => shown[i]).Select(i => slots[i]).ToList();
            Assert.All(held, s => Assert.True(atlas.Holds(s), $"view {view}: a shown label holds a slot of an earlier packing"));
            for (int a = 0; a < held.Count; a++)
                for (int b = 0; b < a; b++)
                {
                    var (p, q) = (held[a], held[b]);
                    bool apart = p.Page != q.Page || p.X >= q.X + q.W || q.X >= p.X + p.W || p.Y >= q.Y + q.H || q.Y >= p.Y + p.H;
                    Assert.True(apart, $"view {view}: two shown labels share atlas pixels");
                }
        }
    }
}
