using RoomRuler.Desktop.Canvases;
namespace RoomRuler.Desktop.Tests;

/// <summary>Where the slots painted in one frame go on the easel before they are copied into their pages.</summary>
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
}
