/*
 * Works the menu in an in-process session, then checks that the real program shows and measures
 * the same thing. The session points the laser at the area button, clicks it, takes four table
 * corners and closes the polygon, checking the controller's state on the way. Its frames are
 * written to a replay file, which the program then plays twice in a window: once up to the click
 * for a screenshot, once to the end for the measured set. The frame count and pixel noted during
 * the session say where to stop and look.
 */
using System.Numerics;
using System.Text.Json;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Platform.XR;
using RoomRuler.UI;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>The menu worked with the mouse laser in the window: its captions in the device's language, and an area.</summary>
public class MenuWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// The world point is carried back through the inverse of the rig's present transform, because
    /// the ray is built from a physical one; call it anew for each step in case the rig has moved.
    /// </summary>
    static DeskInput At(Session s, Vector3 world, bool held)
    {
        Matrix4x4.Invert(s.Driver.Rig.PhysicalToWorld(s.Driver.Xr), out var toPhysical);
        return new DeskInput { MouseRay = s.RayTo(Vector3.Transform(world, toPhysical)), PointerHeld = held };
    }

    static string Caption(Node button) => button.FindChild("Text")!.GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData(HostServices.English, "en", "Area", "Measurement Type")]
    [InlineData(HostServices.Korean, "ko", "넓이", "측정 종류")]
    public void Area_clicked_with_the_laser_then_four_table_corners_measure_the_table_top(int language, string lang, string area, string header)
    {
        using var dir = new TempDir();
        int menuFrame;
        Vector2 face;
        using (var s = new Session(new DesktopOptions { Language = language }))
        {
            s.Idle(12);
            s.Press(right: true, FeatureUsage.SecondaryButton); // B: the menu, in front of the user
            var c = s.Driver.Built.Controller;
            Assert.True(c.menuEnable);
            // The button is looked up by its Korean name in both languages; only the caption shown
            // to the user changes.
            var button = MenuShortcut.Find(c, "넓이")!;
            Assert.Equal(area, Caption(button));
            Assert.Equal(header, c.MeasureTypePanel!.FindChild("Header 측정 종류")!.GetComponent<TextLabel>()!.text);
            // a caption stands at least as tall in view as the help's text of 18 pixels
            var label = button.FindChild("Text")!.GetComponent<TextLabel>()!;
            // Pixel rows count downwards, so the lower edge minus the upper edge gives a positive
            // height.
            float tall = s.Pixel(label.Node.TransformPoint(new Vector3(0, -label.FontSize / 2, 0))).Y
                - s.Pixel(label.Node.TransformPoint(new Vector3(0, label.FontSize / 2, 0))).Y;
            Assert.True(tall >= 18, $"the caption is {tall} pixels tall");

            // a little left of the button's centre, clear of its caption
            var rect = button.GetComponent<UiRect>()!;
            // The edge lies 0.5 of the width from the centre, so 0.4 still hits the button, a
            // tenth of its width inside.
            var aimAt = button.TransformPoint(new Vector3(-rect.Size.X * 0.4f, 0, 0));
            for (int i = 0; i < 3; i++) s.Step(At(s, aimAt, false));
            // The choice is checked only after the release, with press and release on the same
            // spot.
            for (int i = 0; i < 3; i++) s.Step(At(s, aimAt, true));
            s.Step(At(s, aimAt, false));
            Assert.Equal(ControllerInput.넓이, c.MeasureType);
            Assert.Contains("넓이", s.Driver.Log.Lines());
            // The click went to the menu and must not have placed a measurement as well.
            Assert.Empty(c.cylinders);
            s.Idle(2);
            // Counted before the menu is put away, so a replay of this many frames ends with it
            // still up.
            menuFrame = s.Frames.Count;
            face = s.Pixel(aimAt);

            s.Press(right: true, FeatureUsage.SecondaryButton);
            Assert.False(c.menuEnable);
            // The corners go round the edge in order; a crossed order would enclose another shape.
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }) s.TakePoint(Table.NearCorner(sx, sz));
            s.Press(right: false, FeatureUsage.PrimaryButton); // X closes the polygon
            s.Idle(3);
            var drawn = Assert.Single(c.Meshs, m => m.GetComponent<Widgets.DrawCanvas>()!.triangleCount > 0);
            Assert.Equal("1.3m²", drawn.GetComponent<Widgets.DrawCanvas>()!.label!.text);
            s.Write(dir["area.jsonl"]);
        }

        // the window at the moment of the click: the button is lit as the type chosen
        var shot = DesktopProgram.Run(dir.Path, screen.Display, "--lang", lang, "--replay", dir["area.jsonl"],
            "--frames", menuFrame.ToString(), "--screenshot", dir["menu.png"]);
        Assert.True(shot.ExitCode == 0, shot.Output + shot.Errors);
        var (r, g, b) = Png.Load(dir["menu.png"])[(int)face.X, (int)face.Y];
        var lit = MenuButtonLook.Current;
        // The look's channels run from 0 to 1 and the picture's from 0 to 255, hence the scaling.
        Assert.True(Math.Abs(r - lit.R * 255) < 12 && Math.Abs(g - lit.G * 255) < 12 && Math.Abs(b - lit.B * 255) < 12,
            $"the chosen button's face at {face} is ({r},{g},{b})");

        // and the whole session in the window measures the same polygon
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--lang", lang, "--replay", dir["area.jsonl"], "--dump-set", dir["set.jsonl"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var records = File.ReadAllLines(dir["set.jsonl"]).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Four corners are stored as three records, the last of which carries the end mark.
        Assert.Equal(3, records.Count);
        Assert.All(records, r => Assert.Equal(ControllerInput.넓이, r.GetProperty("MeasureType").GetInt32()));
        Assert.True(records[^1].GetProperty("isLast").GetBoolean());
    }
}
