/*
 * Builds the real scene through TestHost and checks for four widget templates that the "MemoPanel"
 * rectangle stays within the canvas on its parent node.
 */
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Tests.Widgets;

public class MemoPanelTests
{
    // What lies outside a canvas is not drawn: a memo editor sticking out of its widget's canvas shows cut.
    [Fact]
    public void Every_widget_memo_editor_lies_inside_its_canvas()
    {
        var host = new TestHost();
        foreach (var template in new[] { host.Controller.cylinderReference, host.Controller.MeshRef, host.Controller.AngleRef, host.Controller.CircleRef })
        {
            var panel = template!.SelfAndDescendants().Single(n => n.Name == "MemoPanel");
            // Both boxes are measured from the canvas centre, so a canvas of size 10 runs from -5
            // to 5, and a panel at 3 of size 4 just fits.
            var half = panel.Parent!.GetComponent<Canvas>()!.Size / 2;
            var rect = panel.GetComponent<UiRect>()!;
            var low = rect.Position - rect.Size / 2;
            var high = rect.Position + rect.Size / 2;
            Assert.True(low.X >= -half.X && low.Y >= -half.Y && high.X <= half.X && high.Y <= half.Y,
                $"the memo editor of {template.Name} spans {low}..{high} in a canvas of {-half}..{half}");
        }
    }
}
