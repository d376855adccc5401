using System.Numerics;
using RoomRuler.Platform.UI;
using RoomRuler.Platform.XR;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>Canvases and widgets of the real scene in the real window.</summary>
public class CanvasWindowTests : IClassFixture<VirtualScreen>
{
    const string NoHangul = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    readonly VirtualScreen screen;
    public CanvasWindowTests(VirtualScreen screen) => this.screen = screen;

    static bool Ink((int R, int G, int B) p) => p.R > 215 && p.G > 215 && p.B > 205;
    // the length widget's bar
    static bool Yellow((int R, int G, int B) p) => p.R > 200 && p.G > 150 && p.B < 90;

    /// <summary>Columns of the rect that hold light text pixels, and how many such pixels there are.</summary>
    static (int First, int Last, int Count) InkIn(Png png, Vector2 min, Vector2 max)
    {
        int first = int.MaxValue, last = -1, count = 0;
        for (int y = (int)min.Y; y <= (int)max.Y; y++)
            for (int x = (int)min.X; x <= (int)max.X; x++)
                if (Ink(png[x, y])) { count++; first = Math.Min(first, x); last = Math.Max(last, x); }
        return (first, last, count);
    }

    [Fact]
    public void The_menu_shows_its_Korean_caption_with_Hangul_glyphs()
    {
        Assert.True(File.Exists(NoHangul), $"{NoHangul} is missing (fonts-dejavu-core): the test compares against a font without Hangul");
        using var dir = new TempDir();
        using var s = new Session(new DesktopOptions { Language = RoomRuler.Platform.HostServices.Korean });
        s.Idle(10);
        s.Press(right: true, FeatureUsage.SecondaryButton); // B shows the menu
        var label = s.Driver.Built.Controller.TimeClickValue!;
        Assert.Contains("초", label.text);
        Assert.True(label.Node.ActiveInHierarchy);

        // step up to the caption, 15 cm in front of it, looking at it as its canvas is read
        var canvas = label.Node.Scene.ComponentsOf<Canvas>().First(c => c.Node == s.Driver.Built.MenuCanvas);
        var centre = label.Node.Position;
        var forward = canvas.Node.Forward;
        var head = centre - forward * 0.15f;
        s.Idle(6, f => { f.Head = PoseData.From(head, canvas.Node.Rotation); });
        s.Write(dir["menu.jsonl"]);

        // where the caption's rect falls in the window
        var rect = label.Node.GetComponent<UiRect>()!;
        var corners = new[] { new Vector2(-1, -1), new Vector2(1, 1) }
            .Select(c => s.Pixel(canvas.Node.TransformPoint(new Vector3(LocalCentre(label.Node) + c * rect.Size / 2, 0)))).ToArray();
        var min = Vector2.Max(Vector2.Min(corners[0], corners[1]), Vector2.Zero);
        var max = Vector2.Min(Vector2.Max(corners[0], corners[1]), new Vector2(1279, 719));
        Assert.True(max.X - min.X > 100, $"the caption should be large in view: {min}..{max}");

        int frames = s.Frames.Count;
        var hangul = Shot(dir, "hangul.png", "--replay", dir["menu.jsonl"], "--frames", frames.ToString(), "--lang", "ko");
        var plain = Shot(dir, "plain.png", "--replay", dir["menu.jsonl"], "--frames", frames.ToString(), "--lang", "ko", "--font", NoHangul);

        var withHangul = InkIn(hangul, min, max);
        var without = InkIn(plain, min, max);
        Assert.True(without.Count > 30, "the digits of the caption are drawn with either font");
        // a font without Hangul leaves "초" blank; with Hangul it stands to the right of the digits
        float em = (max.Y - min.Y) * 0.8f;
        Assert.True(withHangul.Last - without.Last > em * 0.4f,
            $"ink ends at column {withHangul.Last} with Hangul and {without.Last} without: the Hangul glyph is missing");
        int beyond = 0;
        for (int y = (int)min.Y; y <= (int)max.Y; y++)
            for (int x = without.Last + 4; x <= (int)max.X; x++)
                if (Ink(hangul[x, y])) beyond++;
        Assert.True(beyond > 25, $"only {beyond} text pixels where the Hangul glyph should be");
    }

    // the centre of a node's rect in its canvas, summing the rects up to the canvas
    static Vector2 LocalCentre(RoomRuler.Platform.Node n)
    {
        var c = Vector2.Zero;
        for (var p = n; p != null && p.GetComponent<Canvas>() == null; p = p.Parent)
            if (p.GetComponent<UiRect>() is { } r) c += r.Position;
        return c;
    }

    [Fact]
    public void The_widget_demo_shows_a_length_bar_and_a_diameter_circle()
    {
        using var dir = new TempDir();
        using var s = new Session();
        s.Idle(1);
        var png = Shot(dir, "demo.png", "--frames", "10", "--demo", "widgets", "--lang", "en", "--accept-disclaimer");
        // the length widget runs along the table's right edge, the circle round the plate's rim
        Assert.True(Near(png, s.Pixel(new Vector3(3.3f, 0.75f, 2.3f)), Yellow),
            "no yellow length bar on the table's right edge");
        // round the rim, some of which the circle's label or the status line may cover
        var rim = Enumerable.Range(0, 16).Select(i => i * MathF.Tau / 16)
            .Select(a => s.Pixel(SimulatedRoom.PlateCentre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * SimulatedRoom.PlateRadius))
            .Where(p => p.Y < 680).ToList();
        static bool Red((int R, int G, int B) p) => p.R > 170 && p.G < 90 && p.B < 90;
        Assert.True(rim.Count(p => Near(png, p, Red)) >= 3, "no red circle on the plate's rim");

        var room = Shot(dir, "room.png", "--frames", "10", "--lang", "en", "--accept-disclaimer");
        Assert.DoesNotContain(rim, p => Near(room, p, Red));
    }

    [Fact]
    public void Widgets_turned_out_of_view_and_back_are_drawn_as_if_they_had_stayed_in_view()
    {
        using var dir = new TempDir();
        var bar = new Vector3(3.3f, 0.75f, 2.3f);
        Vector2 barPixel = Vector2.Zero, labelPixel = Vector2.Zero;
        int seen = 0, total = 0;
        foreach (bool turn in new[] { false, true })
        {
            using var s = new Session(new DesktopOptions { Demo = new DemoChoice("widgets"), AcceptDisclaimer = true }, disclaimer: true);
            s.Idle(10);
            seen = s.Frames.Count;
            barPixel = s.Pixel(bar);
            // the label of the chain's first segment, up the far wall
            labelPixel = s.Pixel(s.Driver.Built.Controller.cylinders[1]!.SelfAndDescendants().First(n => n.Name == "Canvas").Position);
            // an about turn puts the widgets behind the viewer, where their labels change to centimetres; a
            // second turn brings them back
            var look = new Vector2(turn ? 180 : 0, 0);
            s.Step(DeskInput.Idle with { Look = look });
            s.Idle(2);
            s.Step(DeskInput.Idle, f => f.Word = "센치미터");
            s.Idle(2);
            s.Step(DeskInput.Idle with { Look = look });
            s.Idle(5);
            total = s.Frames.Count;
            Assert.True(Vector2.Distance(barPixel, s.Pixel(bar)) < 0.01f, "the view is not back where it was");
            Assert.Equal(1, s.Driver.Built.Controller.displayType);
            s.Write(dir[turn ? "turn.jsonl" : "still.jsonl"]);
        }

        string[] Run(string replay, int frames) =>
            new[] { "--replay", dir[replay], "--frames", frames.ToString(), "--demo", "widgets", "--lang", "en", "--accept-disclaimer" };
        var before = Shot(dir, "before.png", Run("turn.jsonl", seen));
        var away = Shot(dir, "away.png", Run("turn.jsonl", seen + 6));
        var back = Shot(dir, "back.png", Run("turn.jsonl", total));
        var stayed = Shot(dir, "stayed.png", Run("still.jsonl", total));
        Assert.True(Near(before, barPixel, Yellow), "no yellow length bar on the table's right edge");
        Assert.False(Near(away, barPixel, Yellow), "facing the door, the bar is not in view");
        Assert.True(Near(back, barPixel, Yellow), "the bar is not drawn again once back in view");
        int relabelled = 0;
        for (int y = (int)labelPixel.Y - 10; y <= (int)labelPixel.Y + 10; y++)
            for (int x = (int)labelPixel.X - 30; x <= (int)labelPixel.X + 30; x++)
                if (x >= 0 && y >= 0 && x < back.Width && y < back.Height && back[x, y] != before[x, y]) relabelled++;
        Assert.True(relabelled > 20, "the chain's label did not change to centimetres");
        int differ = 0;
        for (int y = 0; y < back.Height; y++)
            for (int x = 0; x < back.Width; x++)
                if (back[x, y] != stayed[x, y]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ from the view that never turned away");
    }

    [Fact]
    public void A_length_bar_seen_up_close_from_above_shows_its_top_and_side_in_two_shades_at_its_width()
    {
        using var dir = new TempDir();
        using var s = new Session(new DesktopOptions { Demo = new DemoChoice("widgets"), AcceptDisclaimer = true }, disclaimer: true);
        // the bar on the table's right edge, seen from 14 cm off its middle, from beyond the table and 45 degrees
        // down onto it, so that the table is behind it
        var middle = new Vector3(3.3f, 0.75f, 2.1f);
        var head = middle + new Vector3(0.1f, 0.1f, 0);
        var look = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2, MathF.PI / 4, 0);
        s.Idle(10, f => { f.Head = PoseData.From(head, look); });
        s.Write(dir["bar.jsonl"]);
        var png = Shot(dir, "bar.png", "--replay", dir["bar.jsonl"], "--frames", s.Frames.Count.ToString(), "--demo", "widgets", "--lang", "en", "--accept-disclaimer");

        var at = s.Pixel(middle);
        // the bar's side in shade as well as its top
        static bool ShadedYellow((int R, int G, int B) p) => p.R > 160 && p.G > 130 && p.B < 90;
        var run = new List<(int R, int G, int B)>();
        for (int y = (int)at.Y - 40; y <= (int)at.Y + 40; y++)
            if (ShadedYellow(png[(int)at.X, y])) run.Add(png[(int)at.X, y]);
        // from above on one side, the bar's outline runs from its lower near edge to its upper far edge
        var bar = s.Driver.Built.Controller.cylinders[0]!.SelfAndDescendants().First(n => n.GetComponent<RoomRuler.Platform.Marker>()?.Shape == RoomRuler.Platform.MarkerShape.Cube);
        var m = bar.LocalToWorld;
        Vector3 across = new Vector3(m.M11, m.M12, m.M13) / 2, up = new Vector3(m.M21, m.M22, m.M23) / 2;
        var edges = new[] { across + up, across - up, -across + up, -across - up }.Select(c => s.Pixel(middle + c).Y).ToArray();
        float want = edges.Max() - edges.Min();
        Assert.True(Math.Abs(run.Count - want) <= 2, $"the bar shows {run.Count} px wide, not about {want:F0}");
        Assert.True(run.Max(p => p.G) - run.Min(p => p.G) > 15, "the bar's top and side are not shaded apart");
    }

    static bool Near(Png png, Vector2 at, Func<(int R, int G, int B), bool> want, int radius = 4)
    {
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
                if (x >= 0 && y >= 0 && x < png.Width && y < png.Height && want(png[x, y])) return true;
        return false;
    }

    Png Shot(TempDir dir, string name, params string[] args)
    {
        var run = DesktopProgram.Run(dir.Path, screen.Display, args.Concat(new[] { "--screenshot", dir[name] }).ToArray());
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return Png.Load(dir[name]);
    }
}
