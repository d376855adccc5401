using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Desktop.Render;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// The markers read and grouped ahead of the frame that draws them: the reading ahead comes to an end, and the
/// frame after it finds every change it would have found without it.
/// </summary>
public class MarkerGroupsTests
{
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("marker added to a new widget", true)]
    [InlineData("marker added to a widget", true)]
    [InlineData("marker shown again", true)]
    [InlineData("marker moved", true)]
    [InlineData("marker recoloured", true)]
    [InlineData("widget gone", true)]
    public void A_frame_after_reading_ahead_draws_every_marker_where_it_is(string change, bool changed)
    {
        // three widgets of two markers each, one of them hidden, as the last frame drew them
        var scene = new Scene();
        var tops = new List<Node>();
        var markers = new List<Marker>();
        for (int w = 0; w < 3; w++)
        {
            tops.Add(scene.CreateNode("widget"));
            for (int k = 0; k < 2; k++) markers.Add(MarkerAt(scene, tops[w], new Vector3(w, k, 0)));
        }
        markers[5].Enabled = false;
        var groups = new MarkerGroups();
        groups.Update(scene);

        switch (change)
        {
            case "marker added to a new widget": MarkerAt(scene, scene.CreateNode("widget"), new Vector3(5, 0, 0)); break;
            case "marker added to a widget": MarkerAt(scene, tops[0], new Vector3(0, 3, 0)); break;
            case "marker shown again": markers[5].Enabled = true; break;
            case "marker moved": markers[0].Node.Position = new Vector3(0, -2, 1); break;
            case "marker recoloured": markers[1].Color = new Rgba(1, 0, 0, 1); break;
            case "widget gone": scene.Destroy(tops[1]); break;
        }
        scene.Step(1 / 60f);
        // the frames of a still view read ahead until nothing is left
        int calls = 0;
        while (groups.ReadAhead(scene, long.MaxValue)) Assert.True(++calls < 5, "the reading ahead does not end");

        Assert.Equal(changed, groups.Update(scene));
        var shown = scene.ComponentList<Marker>().Where(m => m.IsActiveAndEnabled).ToHashSet();
        var members = groups.Groups.SelectMany(g => g.Members).ToList();
        Assert.True(shown.SetEquals(members.Select(p => p.Marker)), $"{members.Count} markers grouped of {shown.Count} shown");
        foreach (var g in groups.Groups)
            foreach (var p in g.Members)
            {
                // raylib space is mirrored in x
                var at = p.Marker.Node.Position * new Vector3(-1, 1, 1);
                Assert.True(Vector3.Distance(p.World.Translation, at) < 1e-5f, $"a marker drawn at {p.World.Translation}, not {at}");
                Assert.Equal(p.Marker.Color, p.Color);
                Assert.True(Vector3.Distance(g.Centre, at) <= g.Radius + 1e-5f, "a marker outside its widget's sphere");
            }
    }

    static Marker MarkerAt(Scene scene, Node widget, Vector3 position)
    {
        var node = scene.CreateNode("marker", widget);
        node.Position = position;
        return node.AddComponent<Marker>();
    }
}
