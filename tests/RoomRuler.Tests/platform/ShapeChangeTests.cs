using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

/// <summary>
/// The window draws the room again only when the scene's count of shape changes moved (or a node moved, or the
/// structure changed): every change of a strip or a held mesh must move it, a value set to what it was must not.
/// </summary>
public class ShapeChangeTests
{
    readonly Scene scene = new();
    readonly LineStrip strip;
    readonly MeshHolder fill;

    public ShapeChangeTests()
    {
        strip = scene.CreateNode("arc").AddComponent<LineStrip>();
        strip.SetPosition(0, Vector3.Zero);
        strip.SetPosition(1, Vector3.UnitX);
        fill = scene.CreateNode("area").AddComponent<MeshHolder>();
    }

    public static TheoryData<string> Changes => new()
    {
        "point", "added point", "fewer points", "start width", "end width", "colour", "world space", "loop",
        "mesh", "fill colour", "fill world space",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_of_a_shape_is_counted_and_the_same_value_again_is_not(string change)
    {
        long before = scene.ShapeChanges;
        Change(change);
        long after = scene.ShapeChanges;
        Assert.True(after > before, $"{change} was not counted");
        Change(change);
        if (change is not "added point" and not "fewer points") Assert.Equal(after, scene.ShapeChanges);
    }

    readonly Mesh mesh = new() { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Triangles = new[] { 0, 1, 2 } };

    void Change(string change)
    {
        switch (change)
        {
            case "point": strip.SetPosition(1, Vector3.UnitZ); break;
            case "added point": strip.PositionCount = strip.PositionCount + 1; break;
            case "fewer points": strip.PositionCount = strip.PositionCount - 1; break;
            case "start width": strip.StartWidth = 0.02f; break;
            case "end width": strip.EndWidth = 0.03f; break;
            case "colour": strip.Color = new Rgba(1, 0, 1); break;
            case "world space": strip.UseWorldSpace = false; break;
            case "loop": strip.Loop = true; break;
            case "mesh": fill.Mesh = mesh; break;
            case "fill colour": fill.Color = new Rgba(1, 0, 1, 0.5f); break;
            case "fill world space": fill.WorldSpace = true; break;
        }
    }
}
