using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Text;
using RoomRuler.Desktop.Window;

namespace RoomRuler.Desktop.Hud;

/// <summary>
/// What the window draws over the view: the result in the top right corner, the status line at the bottom with
/// what to do next above it, and the help and log panels.
/// </summary>
sealed unsafe class Overlay
{
    static readonly Color Plate = new(12, 12, 16, 230);
    static readonly Color Text = new(245, 245, 245, 255);
    static readonly Color HintText = new(255, 220, 120, 255);

    readonly HangulFont font;

    public Overlay(HangulFont font) => this.font = font;

    /// <summary>The pages of the help as last drawn: more than one when the window is too small for it.</summary>
    public int HelpPages { get; private set; } = 1;

    /// <param name="tip">the tip mode, when the desktop drives the controller</param>
    /// <param name="helpPage">the page of the help to show, or null for none</param>
    public void Draw(FrameDriver driver, string? tip, int? helpPage, bool showLog)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var c = driver.Built.Controller;
        bool korean = driver.Scene.Host.IsKorean;

        if (driver.Readout.Text is { } result) DrawReadout(result, w);

        string status = Status(c, korean, tip, driver.Built.Calibration);
        float size = Fit(status, 20, w - 20);
        Raylib.DrawRectangle(0, h - 32, w, 32, Plate);
        Line(status, new Vector2(10, h - 32 + (32 - size) / 2), size, Text);

        // what just happened sits right above the status line, what to do next above that
        float above = h - 66;
        if (driver.Scene.Messages.Current is { } message)
        {
            Bubble(message, above, Text);
            above -= 34;
        }
        if (StatusLine.Hint(c, korean) is { } hint) Bubble(hint, above, HintText);

        if (helpPage is { } page) HelpPages = DrawPanel(KeyBindings.Lines(korean).ToList(), "keys", w, h, page);
        // the newest lines are on the last page
        else if (showLog) DrawPanel(driver.Log.Lines(30).Select(l => (l, "")).ToList(), "log", w, h, int.MaxValue);
    }

    // The status line's text is made again only when something it says changed, so a still frame makes none.
    readonly record struct StatusKey(int Type, int Method, int Click, int Axis, int Unit, bool Korean, string? Tip, int Step,
        bool Applied, string Sent, string Received);
    StatusKey statusKey;
    string status = "";

    string Status(RoomRuler.Measure.ControllerInput c, bool korean, string? tip, RoomRuler.SpaceCalibration.Calibration calibration)
    {
        var key = new StatusKey(c.MeasureType, c.MeasureMethod, c.ContinueMeasureType, c.MoveAxis, c.displayType, korean, tip,
            calibration.Calibration_step, CalibrationWords.IsApplied(calibration), calibration.SentCaliPointsDebugStr,
            calibration.ReceivedNewCaliPointsDebugStr);
        if (key == statusKey && status.Length > 0) return status;
        statusKey = key;
        return status = StatusLine.Line(c, korean, tip, calibration) +
                        (korean ? "    F1 도움말  F2 기록  Esc 끝내기" : "    F1 help  F2 log  Esc quit");
    }

    void Bubble(string text, float top, Color color)
    {
        float size = Fit(text, 20, Raylib.GetScreenWidth() - 20);
        Raylib.DrawRectangleRounded(new Rectangle(4, top, Measure(text, size).X + 14, size + 10), 0.3f, 6, Plate);
        Line(text, new Vector2(11, top + 5), size, color);
    }

    string? readout;
    string[] readoutLines = Array.Empty<string>();
    float readoutWidth;

    void DrawReadout(string result, int w)
    {
        const float size = 30;
        if (!ReferenceEquals(result, readout))
        {
            readoutLines = result.Split('\n');
            readoutWidth = readoutLines.Max(l => Measure(l, size).X);
            readout = result;
        }
        var lines = readoutLines;
        float width = readoutWidth, height = lines.Length * size * 1.1f;
        var box = new Rectangle(w - width - 36, 14, width + 22, height + 12);
        Raylib.DrawRectangleRounded(box, 0.2f, 6, Plate);
        for (int i = 0; i < lines.Length; i++)
            Line(lines[i], new Vector2(box.X + 11, box.Y + 6 + i * size * 1.1f), size, Text);
    }

    void Line(string text, Vector2 at, float size, Color color)
    {
        font.Require(text);
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font.Font, (sbyte*)p, at, size, 0, color);
    }

    Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return Vector2.Zero;
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font.Font, (sbyte*)p, size, 0);
    }

    // The library's string calls encode their text anew at every call; the texts drawn here are kept encoded,
    // so drawing the same ones frame after frame allocates nothing.
    readonly Dictionary<string, byte[]> encoded = new();

    byte[] Utf8(string text)
    {
        if (encoded.TryGetValue(text, out var bytes)) return bytes;
        if (encoded.Count >= 256) encoded.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return encoded[text] = bytes;
    }

    // The largest size up to the given one at which the text fits the width.
    float Fit(string text, float size, float width)
    {
        float natural = Measure(text, size).X;
        return natural <= width ? size : MathF.Max(10, size * width / natural);
    }

    const float LargestText = 18, SmallestText = 14;

    /// <summary>
    /// Columns as wide as their text, so that a long description never runs into the next column; the text gets
    /// smaller until every column fits the window, but not below a legible size: then the columns go on further
    /// pages. Draws the given page (the last, if there are fewer) and returns how many there are.
    /// </summary>
    int DrawPanel(IReadOnlyList<(string Left, string Right)> lines, string title, int w, int h, int page)
    {
        foreach (var (l, r) in lines) font.Require(l + r);
        Raylib.DrawRectangle(20, 20, w - 40, h - 40, new Color(0, 0, 0, 215));
        float size = LargestText;
        var columns = Layout(lines, size, h);
        while (columns.Sum(c => c.Width) > w - 72 && size > SmallestText)
            columns = Layout(lines, size -= 0.5f, h);
        var pages = Pages(columns, w - 72);
        page = Math.Min(page, pages.Count - 1);
        if (pages.Count > 1) title += $"  ({page + 1}/{pages.Count}, F1: next)";
        Line(title, new Vector2(36, 28), 22, HintText);
        float x = 36;
        foreach (var column in pages[page])
        {
            for (int i = 0; i < column.Lines.Count; i++)
            {
                float y = 58 + i * size * 1.12f;
                Line(column.Lines[i].Left, new Vector2(x, y), size, Color.RayWhite);
                Line(column.Lines[i].Right, new Vector2(x + column.Keys, y), size, Color.RayWhite);
            }
            x += column.Width;
        }
        return pages.Count;
    }

    // As many columns a page as fit the width; a page has at least one.
    static List<List<Column>> Pages(List<Column> columns, float width)
    {
        var pages = new List<List<Column>> { new() };
        float used = 0;
        foreach (var column in columns)
        {
            if (pages[^1].Count > 0 && used + column.Width > width)
            {
                pages.Add(new List<Column>());
                used = 0;
            }
            pages[^1].Add(column);
            used += column.Width;
        }
        return pages;
    }

    sealed record Column(List<(string Left, string Right)> Lines, float Keys, float Width);

    List<Column> Layout(IReadOnlyList<(string Left, string Right)> lines, float size, int h)
    {
        int perColumn = Math.Max(1, (int)((h - 90) / (size * 1.12f)));
        var columns = new List<Column>();
        for (int start = 0; start < lines.Count; start += perColumn)
        {
            var column = lines.Skip(start).Take(perColumn).ToList();
            float keys = column.Max(l => Measure(l.Left, size).X) + (column.Any(l => l.Right.Length > 0) ? size * 1.3f : 0);
            columns.Add(new Column(column, keys, keys + column.Max(l => Measure(l.Right, size).X) + size * 2));
        }
        return columns;
    }
}
