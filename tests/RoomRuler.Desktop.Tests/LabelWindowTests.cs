using System.Numerics;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// Results read in the window: a length label is big enough at 3 m, stands on a dark plate, and reads left to
/// right like the corner readout beside it, whichever way its bar runs and from either side.
/// </summary>
public class LabelWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    const int W = 1280, H = 720;
    const float Wall = SimulatedRoom.Depth;

    /// <summary>Runs the recorded session in the window and saves the view after the given frame.</summary>
    Png Shot(TempDir dir, Session s, string name, int frames)
    {
        s.Write(dir[name + ".jsonl"]);
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--replay", dir[name + ".jsonl"], "--frames", frames.ToString(),
            "--screenshot", dir[name + ".png"], "--lang", "en");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return Png.Load(dir[name + ".png"]);
    }

    /// <summary>The light text on a dark plate found in a part of the view.</summary>
    sealed record Text(int Left, int Top, int Right, int Bottom, bool[,] Ink)
    {
        public override string ToString() => $"({Left},{Top})-({Right},{Bottom})";
        public int Height => Bottom - Top + 1;
        public int Width => Right - Left + 1;
    }

    static Text? FindText(Png png, int x0, int y0, int x1, int y1)
    {
        static bool Dark((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 60;
        static bool Light((int R, int G, int B) p) => Math.Min(p.R, Math.Min(p.G, p.B)) > 190;
        int pl = int.MaxValue, pt = int.MaxValue, pr = -1, pb = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
                if (Dark(png[x, y])) (pl, pt, pr, pb) = (Math.Min(pl, x), Math.Min(pt, y), Math.Max(pr, x), Math.Max(pb, y));
        if (pr < 0) return null;
        // text is light with the plate on its left and right: the room seen past a rounded corner is not
        bool Text(int x, int y)
        {
            if (!Light(png[x, y])) return false;
            bool left = false, right = false;
            for (int i = pl; i < x && !left; i++) left = Dark(png[i, y]);
            for (int i = x + 1; i <= pr && !right; i++) right = Dark(png[i, y]);
            return left && right;
        }
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = pt; y <= pb; y++)
            for (int x = pl; x <= pr; x++)
                if (Text(x, y)) (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
        if (r < 0) return null;
        var ink = new bool[b - t + 1, r - l + 1];
        for (int y = t; y <= b; y++)
            for (int x = l; x <= r; x++)
                ink[y - t, x - l] = Text(x, y);
        return new Text(l, t, r, b, ink);
    }

    // The corner readout shows the same result, drawn flat on the screen: the reference for reading order.
    static Text Readout(Png png) => FindText(png, W - 420, 0, W, 90) ?? throw new Xunit.Sdk.XunitException("no corner readout");

    const int Rows = 12, Columns = 48;

    // The share of ink in each cell of a grid laid over the text, read as seen, mirrored or upside down.
    static double[] Grid(bool[,] ink, bool mirrored = false, bool upsideDown = false)
    {
        int h = ink.GetLength(0), w = ink.GetLength(1);
        var grid = new double[Rows * Columns];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (ink[y, x])
                {
                    int gy = y * Rows / h, gx = x * Columns / w;
                    if (upsideDown) gy = Rows - 1 - gy;
                    if (mirrored) gx = Columns - 1 - gx;
                    grid[gy * Columns + gx]++;
                }
        return grid;
    }

    static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average();
        double ab = a.Zip(b).Sum(p => (p.First - ma) * (p.Second - mb));
        return ab / Math.Sqrt(a.Sum(x => (x - ma) * (x - ma)) * b.Sum(x => (x - mb) * (x - mb)));
    }

    static void ReadsLeftToRight(Text label, Png png, string where)
    {
        var reference = Grid(Readout(png).Ink);
        double seen = Correlation(Grid(label.Ink), reference);
        double mirrored = Correlation(Grid(label.Ink, mirrored: true), reference);
        double upsideDown = Correlation(Grid(label.Ink, upsideDown: true), reference);
        double turned = Correlation(Grid(label.Ink, true, true), reference);
        Assert.True(seen > 0.5 && seen > Math.Max(mirrored, Math.Max(upsideDown, turned)) + 0.1,
            $"{where}: the label {label} matches the readout {seen:F2} as seen, {mirrored:F2} mirrored, " +
            $"{upsideDown:F2} upside down and {turned:F2} turned round");
    }

    [Fact]
    public void A_length_on_the_far_wall_3_m_away_is_at_least_14_px_high_on_a_dark_plate()
    {
        using var dir = new TempDir();
        using var s = Session.Started(Platform.HostServices.English);
        s.Take(new Vector3(2.0f, 1.3f, Wall));
        s.Take(new Vector3(3.0f, 1.3f, Wall));
        s.Idle(5);
        Assert.True(Vector3.Distance(s.Controls.HeadPosition, new Vector3(2.5f, 1.3f, Wall)) > 3.1f);
        var png = Shot(dir, s, "far", s.Frames.Count);

        var at = s.Pixel(new Vector3(2.5f, 1.3f, Wall));
        var label = FindText(png, (int)at.X - 200, (int)at.Y - 90, (int)at.X + 200, (int)at.Y + 10);
        Assert.NotNull(label);
        Assert.True(label.Height >= 14, $"the label is {label.Height} px high at 3.2 m");
        Assert.True(label.Width > label.Height * 3, $"the label is {label.Width} by {label.Height} px: it does not read along a line");
        ReadsLeftToRight(label, png, "far wall");
    }

    [Fact]
    public void A_vertical_bar_s_label_reads_across_the_screen()
    {
        using var dir = new TempDir();
        using var s = Session.Started(Platform.HostServices.English);
        s.Take(new Vector3(2.5f, 0.9f, Wall));
        s.Take(new Vector3(2.5f, 1.7f, Wall));
        s.Idle(5);
        var png = Shot(dir, s, "vertical", s.Frames.Count);

        var at = s.Pixel(new Vector3(2.5f, 1.3f, Wall));
        var label = FindText(png, (int)at.X - 220, (int)at.Y - 100, (int)at.X + 220, (int)at.Y + 100);
        Assert.NotNull(label);
        Assert.True(label.Width > label.Height * 3, $"the label is {label.Width} by {label.Height} px: it runs up the bar");
        ReadsLeftToRight(label, png, "vertical bar");
    }

    [Fact]
    public void A_label_in_the_air_reads_left_to_right_from_in_front_and_from_behind()
    {
        using var dir = new TempDir();
        using var s = Session.Started(Platform.HostServices.English);
        s.Step(DeskInput.Idle with { ToggleSnap = true });
        Assert.False(s.Controls.SnapToSurface);
        // the tip a metre along the ray: a bar across the view, 1.8 m from the near wall
        s.Take(new Vector3(2.2f, 1.5f, 1.8f));
        s.Take(new Vector3(2.8f, 1.5f, 1.8f));
        s.Idle(5);
        int front = s.Frames.Count;
        var bar = s.Driver.Built.Controller.cylinders.Single()!.GetComponent<Measure.ReferenceData>()!;
        var middle = (bar.initial + bar.final) / 2;
        var frontPixel = s.Pixel(middle);

        // walk past the bar and turn round
        for (int i = 0; i < 80; i++) s.Step(DeskInput.Idle with { Walk = Vector3.UnitZ });
        s.Step(DeskInput.Idle with { Look = new Vector2(180, 0) });
        s.Idle(5);
        Assert.True(s.Controls.HeadPosition.Z > middle.Z + 0.8f);
        var behindPixel = s.Pixel(middle);

        foreach (var (name, frames, pixel) in new[] { ("in front", front, frontPixel), ("behind", s.Frames.Count, behindPixel) })
        {
            var png = Shot(dir, s, name.Replace(' ', '-'), frames);
            var label = FindText(png, (int)pixel.X - 250, (int)pixel.Y - 150, (int)pixel.X + 250, (int)pixel.Y + 10);
            Assert.True(label != null, $"{name}: no label above the bar");
            ReadsLeftToRight(label, png, name);
        }
    }

    // The left and right end of each line of ink, lines being parted by rows without ink.
    static List<(int Left, int Right)> Lines(Text text)
    {
        int h = text.Ink.GetLength(0), w = text.Ink.GetLength(1);
        var lines = new List<(int, int)>();
        int left = int.MaxValue, right = -1;
        for (int y = 0; y <= h; y++)
        {
            int rowLeft = int.MaxValue, rowRight = -1;
            for (int x = 0; y < h && x < w; x++)
                if (text.Ink[y, x]) (rowLeft, rowRight) = (Math.Min(rowLeft, x), Math.Max(rowRight, x));
            if (rowRight >= 0) (left, right) = (Math.Min(left, rowLeft), Math.Max(right, rowRight));
            else if (right >= 0)
            {
                lines.Add((left, right));
                (left, right) = (int.MaxValue, -1);
            }
        }
        return lines;
    }

    // The top and bottom row of each band of ink, bands being parted by rows without ink.
    static List<(int Top, int Bottom)> Bands(Text text)
    {
        int h = text.Ink.GetLength(0), w = text.Ink.GetLength(1);
        var bands = new List<(int, int)>();
        int top = -1;
        for (int y = 0; y <= h; y++)
        {
            bool ink = false;
            for (int x = 0; y < h && x < w && !ink; x++) ink = text.Ink[y, x];
            if (ink && top < 0) top = y;
            else if (!ink && top >= 0)
            {
                bands.Add((top, y - 1));
                top = -1;
            }
        }
        return bands;
    }

    [Fact]
    public void A_memo_on_a_length_on_the_far_wall_3_m_away_is_at_least_12_px_high()
    {
        using var dir = new TempDir();
        using var s = Session.Started(Platform.HostServices.English);
        s.Take(new Vector3(2.0f, 1.3f, Wall));
        s.Take(new Vector3(3.0f, 1.3f, Wall));
        s.Idle(5);
        // the menu opened while looking aside, so it stands clear of the label; the laser on the label: its memo
        // panel comes forward, and the keyboard types the memo
        var c = s.Driver.Built.Controller;
        s.Step(DeskInput.Idle with { Look = new Vector2(90, 0) });
        s.Press(right: true, Platform.XR.FeatureUsage.SecondaryButton);
        s.Step(DeskInput.Idle with { Look = new Vector2(-90, 0) });
        var rd = c.cylinders.Single()!.GetComponent<Measure.ReferenceData>()!;
        s.Click(rd.Node.FindChild("Canvas")!.FindChild("Value")!.Position);
        Assert.True(rd.MemoPanel!.ActiveSelf, "the memo panel did not open");
        s.Idle(40);
        s.Step(DeskInput.Idle with { Typed = "DOOR\n" });
        Assert.Equal("DOOR", rd.memoText!.text);
        s.Idle(40);
        // the menu comes back as the memo is confirmed, and is put away for the view
        Assert.True(c.menuEnable);
        s.Press(right: true, Platform.XR.FeatureUsage.SecondaryButton);
        s.Idle(10);
        Assert.False(c.menuEnable);
        Assert.True(Vector3.Distance(s.Controls.HeadPosition, new Vector3(2.5f, 1.3f, Wall)) > 3.1f);
        var png = Shot(dir, s, "memo", s.Frames.Count);

        var at = s.Pixel(new Vector3(2.5f, 1.3f, Wall));
        var label = FindText(png, (int)at.X - 200, (int)at.Y - 90, (int)at.X + 200, (int)at.Y + 90);
        Assert.NotNull(label);
        // the value above the bar, the memo below it
        var bands = Bands(label);
        Assert.True(bands.Count == 2, $"the label reads in {bands.Count} bands: {string.Join(", ", bands)}");
        int memo = bands[1].Bottom - bands[1].Top + 1;
        Assert.True(memo >= 12, $"the memo is {memo} px high at 3.2 m");
    }

    [Fact]
    public void A_continuous_length_shows_its_total_on_a_second_line_with_nothing_after_the_first()
    {
        using var dir = new TempDir();
        using var s = Session.Started(Platform.HostServices.English);
        s.Step(DeskInput.Idle with { Word = "연속길이" });
        s.Idle(40);
        s.Take(new Vector3(2.0f, 1.3f, Wall));
        s.Take(new Vector3(2.8f, 1.3f, Wall));
        s.Step(new DeskInput { MouseRay = s.RayTo(new Vector3(2.8f, 1.3f, Wall)) });
        Assert.Equal("0 mm\nTotal=800 mm", s.Driver.Readout.Text);
        s.Press(right: true, Platform.XR.FeatureUsage.PrimaryButton);
        s.Idle(3);
        Assert.Equal("800 mm\nTotal=800 mm", s.Driver.Readout.Text);
        var png = Shot(dir, s, "chain", s.Frames.Count);

        var at = s.Pixel(new Vector3(2.4f, 1.3f, Wall));
        var label = FindText(png, (int)at.X - 220, (int)at.Y - 140, (int)at.X + 220, (int)at.Y + 10);
        Assert.NotNull(label);
        var lines = Lines(label);
        var readout = Lines(Readout(png));
        Assert.Equal(2, lines.Count);
        Assert.Equal(2, readout.Count);
        // a glyph for the carriage return would widen the first line against the second
        static double Ratio(List<(int Left, int Right)> l) => (l[0].Right - l[0].Left + 1.0) / (l[1].Right - l[1].Left + 1.0);
        Assert.True(Math.Abs(Ratio(lines) - Ratio(readout)) < Ratio(readout) * 0.07,
            $"the label's lines are {lines[0]} and {lines[1]}, the readout's {readout[0]} and {readout[1]}");
    }

    // The smallest screen rectangle round a canvas, in the session's last view.
    static (int Left, int Top, int Right, int Bottom) OnScreen(Session s, Platform.Node node)
        => OnScreen(s, node, node.GetComponent<Platform.UI.Canvas>()!.Size);

    static (int Left, int Top, int Right, int Bottom) OnScreen(Session s, Platform.Node node, Vector2 size)
    {
        var half = size / 2;
        var corners = new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) }
            .Select(c => s.Pixel(node.TransformPoint(new Vector3(c.Item1 * half.X, c.Item2 * half.Y, 0)))).ToArray();
        return ((int)corners.Min(p => p.X), (int)corners.Min(p => p.Y), (int)corners.Max(p => p.X), (int)corners.Max(p => p.Y));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("save")]
    public void A_panel_opened_over_a_length_label_covers_it(string panel)
    {
        using var dir = new TempDir();
        (int Left, int Top, int Right, int Bottom) label = default;
        int before = 0;
        Png Run(string name, bool keep)
        {
            using var s = Session.Started(Platform.HostServices.English);
            s.Take(new Vector3(2.2f, 1.55f, Wall));
            s.Take(new Vector3(2.8f, 1.55f, Wall));
            // the mouse aims low on the left, so the pointer's dot is not where the label is
            var aside = new DeskInput { MouseRay = s.RayTo(new Vector3(1.2f, 0.5f, Wall)) };
            // the same frames either way: the one run takes the length back where the other idles
            s.Step(aside with { Undo = !keep });
            for (int i = 0; i < 5; i++) s.Step(aside);
            var c = s.Driver.Built.Controller;
            if (keep) (label, before) = (OnScreen(s, c.cylinders.Single()!.FindChild("Canvas")!), s.Frames.Count);
            if (panel == "menu")
                for (int i = 0; i < 3; i++) s.Step(aside, f => f.RightController.Buttons[Platform.XR.FeatureUsage.SecondaryButton] = true);
            else s.Step(aside with { Word = "파일로저장" });
            for (int i = 0; i < 20; i++) s.Step(aside);
            var cover = OnScreen(s, panel == "menu" ? c.MenuCanvas! : c.filemanager!.FilenameInputCanvas!);
            Assert.True(cover.Left <= label.Left && cover.Top <= label.Top && cover.Right >= label.Right && cover.Bottom >= label.Bottom,
                $"the {panel} at {cover} does not lie over the label at {label}");
            if (keep) Assert.NotNull(FindText(Shot(dir, s, name + "-before", before), label.Left, label.Top, label.Right, label.Bottom));
            return Shot(dir, s, name, s.Frames.Count);
        }

        var over = Run("label", keep: true);
        var bare = Run("bare", keep: false);
        int shows = 0;
        for (int y = label.Top; y <= label.Bottom; y++)
            for (int x = label.Left; x <= label.Right; x++)
            {
                var (a, b) = (over[x, y], bare[x, y]);
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 60) shows++;
            }
        Assert.True(shows == 0, $"{shows} pixels of the label at {label} show over the {panel}");
    }

    [Theory]
    [InlineData("hand", 2.4f, 1.45f)]  // the label on the wall behind the menu
    [InlineData("memo", 1.9f, 1.8f)]   // high on the left, where the menu on the hand leaves it to be clicked
    public void A_panel_brought_up_close_to_a_wall_shows_whole(string panel, float from, float height)
    {
        using var dir = new TempDir();
        using var s = Session.Started(Platform.HostServices.English);
        s.Take(new Vector3(from, height, Wall));
        s.Take(new Vector3(from + 0.3f, height, Wall));
        // nearer to the wall than the menu on the hand and the memo editor come
        var ahead = new DeskInput { MouseRay = Vector3.UnitZ };
        while (s.Controls.HeadPosition.Z < Wall - 0.4f) s.Step(ahead with { Walk = Vector3.UnitZ });
        s.Idle(5);
        int before = s.Frames.Count;
        s.Press(right: false, Platform.XR.FeatureUsage.SecondaryButton);
        var c = s.Driver.Built.Controller;
        var rd = c.cylinders.Single()!.GetComponent<Measure.ReferenceData>()!;
        if (panel == "memo")
        {
            s.Click(rd.Node.FindChild("Canvas")!.FindChild("Value")!.Position);
            Assert.True(rd.MemoPanel!.ActiveSelf, "the memo editor did not open");
        }
        s.Idle(40);
        var (left, top, right, bottom) = panel == "memo"
            ? OnScreen(s, rd.MemoPanel!, rd.MemoPanel!.GetComponent<Platform.UI.UiRect>()!.Size)
            : OnScreen(s, c.MenuCanvas!);
        if (panel == "hand")
        {
            var label = OnScreen(s, rd.Node.FindChild("Canvas")!);
            Assert.True(left <= label.Left && top <= label.Top && right >= label.Right && bottom >= label.Bottom,
                $"the menu at ({left},{top})-({right},{bottom}) does not lie over the label at {label}");
        }
        var (was, now) = (Shot(dir, s, "before", before), Shot(dir, s, panel, s.Frames.Count));
        // the view as it was before the panel came: where the wall cuts the panel, the room and the labels on it stay
        int seen = 0, room = 0;
        for (int y = Math.Max(0, top); y <= Math.Min(H - 40, bottom); y++)
            for (int x = Math.Max(0, left); x <= Math.Min(W - 1, right); x++)
            {
                var (a, b) = (was[x, y], now[x, y]);
                seen++;
                // the dark plate of a label may look the same under the dark panel: only the light wall and text count
                if (Math.Min(a.R, Math.Min(a.G, a.B)) > 90 && Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) < 12) room++;
            }
        Assert.True(seen > 2000, $"the {panel} at ({left},{top})-({right},{bottom}) is not in the view");
        Assert.True(room < seen / 50, $"{room} of {seen} pixels of the {panel} at ({left},{top})-({right},{bottom}) show the room or a label as before");
    }
}
