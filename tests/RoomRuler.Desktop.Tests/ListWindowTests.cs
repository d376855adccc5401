/*
 * Checks the measurement list and the unit keys by three routes. The highlight test drives a
 * Session in process, writes its frames to a .jsonl file and has DesktopProgram replay them into a
 * screenshot, whose pixels are then searched. The unit test works a LiveWindow with mouse and keys
 * and reads the results from the text it returns on quitting. The scroll test needs no window: it
 * reads the panel's rows and offset straight from the Session.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.UI;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;
using RoomRuler.Desktop.Cli;

namespace RoomRuler.Desktop.Tests;

/// <summary>The measurement list and the display units in the real window.</summary>
public class ListWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    const float Wall = SimulatedRoom.Depth;

    /// <summary>
    /// All three channels must pass, so white text (green too high) and a dark plate (red too low)
    /// are both rejected.
    /// </summary>
    static bool Highlighted((int R, int G, int B) p) => p.R > 180 && p.G < 110 && p.B > 150;

    // Whether highlighted pixels lie about a world point's place in the view: on a label there.
    static bool HighlightNear(Png png, Vector2 at)
    {
        // The search box is 101 by 31 pixels, clipped to the image; a point wholly outside the
        // view gives false.
        for (int dy = -15; dy <= 15; dy++)
            for (int dx = -50; dx <= 50; dx++)
            {
                int x = (int)at.X + dx, y = (int)at.Y + dy;
                if (x >= 0 && y >= 0 && x < png.Width && y < png.Height && Highlighted(png[x, y])) return true;
            }
        return false;
    }

    [Fact]
    public void A_row_clicked_in_the_list_draws_its_measurement_in_the_highlight_colour_and_a_second_click_moves_it()
    {
        using var dir = new TempDir();
        using var s = Session.Started(Platform.HostServices.English);
        // Two lengths at different heights, taken low then high, so row 1 is the low one and row 2
        // the high one.
        s.Take(new Vector3(2.0f, 1.0f, Wall));
        s.Take(new Vector3(3.0f, 1.0f, Wall));
        s.Take(new Vector3(2.0f, 1.6f, Wall));
        s.Take(new Vector3(3.0f, 1.6f, Wall));
        s.Idle(40);
        s.Step(DeskInput.Idle with { Word = "측정목록" });
        s.Idle(10);
        var panel = s.Driver.Built.Controller.listPanel!;
        Assert.True(panel.Shown);
        s.Click(panel.rows[0].Node.Position);
        s.Idle(5);
        var c = s.Driver.Built.Controller;
        Assert.Equal(1, c.ChosenRow!.Number);
        Assert.Same(c.cylinders[0], Assert.Single(c.Chosen));
        // where the two labels show
        var low = s.Pixel(c.cylinders[0]!.FindChild("Canvas")!.Position);
        // Both places are worked out once and serve both screenshots, so the head must not move
        // between the two clicks.
        var high = s.Pixel(c.cylinders[1]!.FindChild("Canvas")!.Position);
        // Shot replays this file by name, so it has to be written first.
        s.Write(dir["first.jsonl"]);
        var first = Shot(dir, "first", s.Frames.Count);

        s.Click(panel.rows[1].Node.Position);
        s.Idle(5);
        Assert.Equal(2, c.ChosenRow!.Number);
        s.Write(dir["second.jsonl"]);
        var second = Shot(dir, "second", s.Frames.Count);

        Assert.True(HighlightNear(first, low), "the chosen measurement's label is not highlighted");
        // Checking the other label too catches a highlight that spreads to both.
        Assert.False(HighlightNear(first, high), "the label of the measurement not chosen is highlighted");
        Assert.True(HighlightNear(second, high), "the second choice is not highlighted");
        Assert.False(HighlightNear(second, low), "the first choice stayed highlighted");
    }

    Png Shot(TempDir dir, string name, int frames)
    {
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--replay", dir[name + ".jsonl"], "--frames", frames.ToString(),
            "--screenshot", dir[name + ".png"], "--lang", "en");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return Png.Load(dir[name + ".png"]);
    }

    [Fact]
    public void Shift_F9_and_Shift_F10_rewrite_the_label_in_feet_and_inches_and_in_inches_and_F9_goes_back()
    {
        using var dir = new TempDir();
        using var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--documents", dir["docs"]);
        w.MoveTo(560, 300);
        w.Click();
        w.MoveTo(760, 300);
        w.Click();
        w.Key("desktop: copied ", "ctrl", "c");
        w.Key("피트인치", "shift", "F9");
        w.Key("desktop: copied ", "ctrl", "c");
        w.Key("인치", "shift", "F10");
        w.Key("desktop: copied ", "ctrl", "c");
        w.Key("미리미터", "F9");
        w.Key("desktop: copied ", "ctrl", "c");
        w.Key("list: shown", "l");
        string said = w.Quit();
        // Keeps what follows the prefix, in the order copied: "desktop: copied 800 mm" gives "800
        // mm". Trim also drops a carriage return left by the split.
        var copied = said.Split('\n').Where(l => l.StartsWith("desktop: copied ")).Select(l => l.Trim()["desktop: copied ".Length..]).ToList();
        Assert.Equal(4, copied.Count);
        Assert.Matches(@"^\d+ mm$", copied[0]);
        Assert.Matches("^\\d+' \\d+( \\d+/\\d+)?\"$", copied[1]);
        Assert.Matches(@"^\d+\.\d\d in$", copied[2]);
        Assert.Equal(copied[0], copied[3]);
        // one length, the same in every unit
        double mm = double.Parse(copied[0].Split(' ')[0]);
        // Compared to one decimal, since the millimetres are already whole: 800 / 25.4 = 31.496
        // and a copied 31.50 both round to 31.5.
        Assert.Equal(mm / 25.4, double.Parse(copied[2].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture), 1);
    }
}

/// <summary>The list over a large set, driven by the mouse as the laser: only the shown rows exist, and a drag scrolls.</summary>
public class ListScrollTests
{
    [Fact]
    public void Dragging_the_list_up_by_three_rows_shows_the_measurements_three_further_on()
    {
        // (the disclaimer, while it is up, clears the room)
        var options = new DesktopOptions { Language = Platform.HostServices.English, Demo = new DemoChoice("widgets", 2000), AcceptDisclaimer = true };
        using var s = new Session(options, disclaimer: true);
        s.Idle(12);
        s.Step(DeskInput.Idle with { Word = "측정목록" });
        s.Idle(10);
        var c = s.Driver.Built.Controller;
        var panel = c.listPanel!;
        int rows = c.Measurements.Rows.Count;
        Assert.True(rows > 1000, $"{rows} rows");
        // Ten row objects serve the whole list; scrolling changes which measurements they show.
        Assert.Equal(10, panel.rows.Length);
        Assert.Equal(Enumerable.Range(1, 10), panel.rows.Select(r => r.Row!.Number));

        // Panel positions are in world space while RayTo is given physical ones, hence the
        // inverse.
        Matrix4x4.Invert(s.Driver.Rig.PhysicalToWorld(s.Driver.Xr), out var toPhysical);
        DeskInput Aim(Vector3 world) => new() { MouseRay = s.RayTo(Vector3.Transform(world, toPhysical)) };
        // The seventh row leaves space for three rows of upward travel within the panel.
        var start = panel.rows[6].Node.Position;
        float step = panel.rowHeight * panel.Node.LossyScale.Y;
        s.Step(Aim(start));
        // Pressed where the pointer already rests, so the drag is measured from this row.
        s.Step(Aim(start) with { PointerHeld = true });
        // Six moves of half a row each, ending exactly three rows up.
        for (int i = 1; i <= 6; i++) s.Step(Aim(start + panel.Node.Up * (step * 3 * i / 6)) with { PointerHeld = true });
        // The button is let go at the end point, so the release adds no travel.
        s.Step(Aim(start + panel.Node.Up * step * 3));
        s.Idle(2);
        Assert.Equal(3, panel.offset);
        Assert.Equal(Enumerable.Range(4, 10), panel.rows.Select(r => r.Row!.Number));
        // a drag is no click: nothing was chosen
        Assert.Empty(c.Chosen);
    }
}
