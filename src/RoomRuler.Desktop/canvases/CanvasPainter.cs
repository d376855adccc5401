using System.Numerics;
using Raylib_cs;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using Image = RoomRuler.Platform.UI.Image;
using RoomRuler.Desktop.Render;
using RoomRuler.Desktop.Text;

namespace RoomRuler.Desktop.Canvases;

/// <summary>
/// Lists the drawing calls of a canvas's UI for its render texture: rects in canvas units (centre-relative, y up) become pixels
/// (top-left origin, y down). Everything under a node is multiplied by the group alpha above it.
/// A canvas is a sheet read from the side its +z points away from; seen from the other side its layout is
/// mirrored, as a sheet's would be, but its text is written to read, so labels read from either side.
/// </summary>
sealed class CanvasPainter
{
    readonly HangulFont font;

    public CanvasPainter(HangulFont font) => this.font = font;

    /// <param name="Backed">something under the node already gives its text a face to stand on</param>
    readonly record struct Frame(Vector2 Centre, Vector2 Size, float Alpha, bool Backed = false);

    // Text on nothing but the room gets a dark plate, so it reads on a light wall as on a dark floor.
    static readonly Rgba Backing = new(0.05f, 0.05f, 0.07f, 0.72f);

    // Sharp from a hand's length away; finer only costs fill rate on every repaint.
    const float PixelsPerMetre = 2000;

    /// <summary>
    /// Pixels per canvas unit: at most mostAcross pixels across, no finer than the canvas's size in the room
    /// needs, and no coarser than leastScale.
    /// </summary>
    public static float Scale(Canvas canvas, int mostAcross, float leastScale)
    {
        var m = canvas.Node.LocalToWorld;
        float metresPerUnit = new Vector3(m.M11, m.M12, m.M13).Length();
        float bySize = mostAcross / MathF.Max(1, MathF.Max(canvas.Size.X, canvas.Size.Y));
        return Math.Clamp(MathF.Min(bySize, metresPerUnit * PixelsPerMetre), leastScale, 4f);
    }

    /// <summary>The canvas's size in pixels at k pixels per canvas unit.</summary>
    public static (int W, int H) Pixels(Canvas canvas, float k)
    {
        var size = canvas.Size;
        return (Math.Clamp((int)MathF.Ceiling(size.X * k), 1, 2048), Math.Clamp((int)MathF.Ceiling(size.Y * k), 1, 2048));
    }

    /// <summary>
    /// The pixels the calls paint, with a pixel round them for smoothed edges, within a canvas of w by h pixels;
    /// at least one pixel.
    /// </summary>
    public static PixelBox Bounds(List<PaintOp> ops, Font font, int w, int h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var op in ops)
        {
            var (l, t, r, b) = op.Kind switch
            {
                PaintKind.Circle => (op.X - op.W, op.Y - op.W, op.X + op.W, op.Y + op.W),
                PaintKind.Text => (op.X, op.Y, op.X + Raylib.MeasureTextEx(font, op.Text!, op.Size, 0).X, op.Y + op.Size),
                _ => (op.X, op.Y, op.X + op.W, op.Y + op.H),
            };
            (x0, y0, x1, y1) = (MathF.Min(x0, l), MathF.Min(y0, t), MathF.Max(x1, r), MathF.Max(y1, b));
        }
        if (x0 > x1) return new PixelBox(0, 0, 1, 1);
        int left = Math.Clamp((int)MathF.Floor(x0) - 1, 0, w - 1), top = Math.Clamp((int)MathF.Floor(y0) - 1, 0, h - 1);
        int right = Math.Clamp((int)MathF.Ceiling(x1) + 1, left + 1, w), bottom = Math.Clamp((int)MathF.Ceiling(y1) + 1, top + 1, h);
        return new PixelBox(left, top, right - left, bottom - top);
    }

    float k;
    Vector2 half;
    bool mirrored;

    List<PaintOp> ops = new();

    /// <summary>The last paint showed a caret, which blinks: it changes with the time alone.</summary>
    public bool Blinks { get; private set; }

    /// <summary>Whether a caret shows at the time: on for half a second, off for the next half.</summary>
    public static int CaretPhase(float time) => (int)(time * 2) % 2;

    /// <summary>Fills ops with the calls that paint the canvas, in order.</summary>
    /// <param name="fromBehind">the viewer is on the canvas's +z side: paint the layout mirrored</param>
    /// <param name="scale">pixels per canvas unit, from Scale</param>
    public void Paint(Canvas canvas, float time, bool fromBehind, List<PaintOp> into, float scale)
    {
        ops = into;
        ops.Clear();
        mirrored = fromBehind;
        Blinks = false;
        k = scale;
        half = canvas.Size / 2;
        DrawNode(canvas.Node, new Frame(Vector2.Zero, canvas.Size, GroupAlpha(canvas.Node.Parent)), time);
    }

    void Fill(Rectangle r, Color c) => ops.Add(new PaintOp(PaintKind.Fill, r.X, r.Y, r.Width, r.Height, PaintOp.Pack(c)));

    void Text(string text, Vector2 at, float size, Color c) =>
        ops.Add(new PaintOp(PaintKind.Text, at.X, at.Y, 0, 0, PaintOp.Pack(c), size, text));

    /// <summary>The product of the group alphas on the node and above it.</summary>
    public static float GroupAlpha(Node? n)
    {
        float a = 1;
        for (; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled) a *= g.Alpha;
        return a;
    }

    void DrawNode(Node node, Frame parent, float time, bool root = true)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        // a canvas inside a canvas has its own place and turn in the room: it is painted and shown on its own
        if (!root && node.GetComponent<Canvas>() != null) return;
        float alpha = parent.Alpha;
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= g.Alpha;
        var frame = !root && node.GetComponent<UiRect>() is { } r
            ? new Frame(parent.Centre + r.Position, r.Size, alpha, parent.Backed)
            : parent with { Alpha = alpha };
        var rect = ToPixels(frame);

        if (node.GetComponent<Image>() is { Enabled: true } img)
        {
            Fill(rect, RaylibSpace.ToColor(img.Color, alpha));
            frame = frame with { Backed = img.Color.A > 0.3f };
        }
        else if (node.GetComponent<Button>() is { Enabled: true } btn)
        {
            DrawButton(rect, btn, alpha);
            frame = frame with { Backed = true };
        }
        if (node.GetComponent<Slider>() is { Enabled: true } slider) DrawSlider(rect, slider, alpha);
        if (node.GetComponent<InputField>() is { Enabled: true } field) DrawField(rect, field, alpha, time);
        if (node.GetComponent<TextLabel>() is { Enabled: true } label)
            DrawLabel(rect, label.text, label.RichText, label.FontSize, label.Color, alpha, !frame.Backed);

        foreach (var child in node.Children) DrawNode(child, frame, time, root: false);
    }

    Rectangle ToPixels(Frame f) => new(
        ((mirrored ? -f.Centre.X : f.Centre.X) - f.Size.X / 2 + half.X) * k,
        (half.Y - (f.Centre.Y + f.Size.Y / 2)) * k,
        f.Size.X * k,
        f.Size.Y * k);

    void DrawButton(Rectangle rect, Button b, float alpha)
    {
        var face = b.Interactable ? new Rgba(0.93f, 0.93f, 0.93f) : new Rgba(0.7f, 0.7f, 0.7f);
        ops.Add(new PaintOp(PaintKind.RoundedFill, rect.X, rect.Y, rect.Width, rect.Height, PaintOp.Pack(RaylibSpace.ToColor(face, alpha))));
        ops.Add(new PaintOp(PaintKind.RoundedOutline, rect.X, rect.Y, rect.Width, rect.Height,
            PaintOp.Pack(RaylibSpace.ToColor(new Rgba(0.45f, 0.45f, 0.45f), alpha)), 2));
    }

    void DrawSlider(Rectangle rect, Slider s, float alpha)
    {
        float span = s.MaxValue - s.MinValue;
        float t = span > 0 ? (s.Value - s.MinValue) / span : 0;
        float h = MathF.Max(4, rect.Height * 0.3f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
        Fill(track, RaylibSpace.ToColor(new Rgba(0.6f, 0.6f, 0.6f), alpha));
        // the value grows toward the canvas's +x, which a mirrored view shows on the left
        float fill = rect.Width * t;
        Fill(mirrored ? track with { X = rect.X + rect.Width - fill, Width = fill } : track with { Width = fill },
            RaylibSpace.ToColor(new Rgba(0.25f, 0.55f, 0.9f), alpha));
        float knob = MathF.Max(6, rect.Height * 0.45f);
        float knobX = mirrored ? rect.X + rect.Width - fill : rect.X + fill;
        ops.Add(new PaintOp(PaintKind.Circle, knobX, rect.Y + rect.Height / 2, knob, 0, PaintOp.Pack(RaylibSpace.ToColor(Rgba.White, alpha))));
    }

    void DrawField(Rectangle rect, InputField f, float alpha, float time)
    {
        Fill(rect, RaylibSpace.ToColor(Rgba.White, alpha));
        ops.Add(new PaintOp(PaintKind.Outline, rect.X, rect.Y, rect.Width, rect.Height,
            PaintOp.Pack(RaylibSpace.ToColor(f.IsFocused ? new Rgba(0.25f, 0.55f, 0.9f) : new Rgba(0.5f, 0.5f, 0.5f), alpha)), 2));
        float size = MathF.Max(12, rect.Height * 0.6f);
        font.Require(f.text);
        var at = new Vector2(rect.X + 8, rect.Y + (rect.Height - size) / 2);
        Text(f.text, at, size, RaylibSpace.ToColor(Rgba.Black, alpha));
        Blinks |= f.IsFocused;
        if (f.IsFocused && CaretPhase(time) == 0)
        {
            float x = at.X + Raylib.MeasureTextEx(font.Font, f.text, size, 0).X + 2;
            Fill(new Rectangle(x, at.Y, 2, size), RaylibSpace.ToColor(Rgba.Black, alpha));
        }
    }

    // Raised is the size of the text a raised word stands beside, 0 for a word on the line.
    readonly record struct Word(string Text, bool Bold, Rgba Color, float Size, float Width, bool Break, float Raised = 0);

    const float SquaredSize = 0.85f;

    // A word with "²" in it, as the parts before, the "²" and after.
    static IEnumerable<string> SplitSquared(string w)
    {
        int at;
        while ((at = w.IndexOf('²')) >= 0)
        {
            if (at > 0) yield return w[..at];
            yield return "²";
            w = w[(at + 1)..];
        }
        if (w.Length > 0) yield return w;
    }

    /// <summary>Text centred in its rect, wrapped at spaces to the rect's width.</summary>
    void DrawLabel(Rectangle rect, string text, bool rich, float fontSize, Rgba color, float alpha, bool backing)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        font.Require(text);
        var words = new List<Word>();
        foreach (var run in RichText.Parse(text, rich))
        {
            float size = (run.Size ?? fontSize) * k;
            var c = run.Color ?? color;
            // a carriage return before a line feed is part of the break, not a character to draw
            var parts = run.Text.Replace("\r", "").Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) words.Add(new Word("", false, c, size, 0, true));
                foreach (var w in SplitKeepingSpaces(parts[p]))
                    foreach (var piece in SplitSquared(w))
                    {
                        // the font's own "²" is a few pixels high on a label across the room: a raised "2" reads
                        bool squared = piece == "²";
                        float s = squared ? size * SquaredSize : size;
                        string t = squared ? "2" : piece;
                        words.Add(new Word(t, run.Bold, c, s, Raylib.MeasureTextEx(font.Font, t, s, 0).X, false, squared ? size : 0));
                    }
            }
        }
        var lines = new List<List<Word>>();
        var line = new List<Word>();
        float lineWidth = 0;
        foreach (var w in words)
        {
            if (w.Break || (line.Count > 0 && lineWidth + w.Width > rect.Width && w.Text.Trim().Length > 0))
            {
                lines.Add(line);
                line = new List<Word>();
                lineWidth = 0;
                if (w.Break) continue;
            }
            line.Add(w);
            lineWidth += w.Width;
        }
        lines.Add(line);

        float LineHeight(List<Word> l) => l.Count == 0 ? fontSize * k : l.Max(w => MathF.Max(w.Size, w.Raised)) * 1.15f;
        float total = lines.Sum(LineHeight);
        float y = rect.Y + (rect.Height - total) / 2;
        if (backing)
        {
            float widest = lines.Max(l => l.Sum(w => w.Width)), pad = fontSize * k * 0.3f;
            var plate = new Rectangle(rect.X + (rect.Width - widest) / 2 - pad, y - pad * 0.5f, widest + 2 * pad, total + pad);
            ops.Add(new PaintOp(PaintKind.RoundedFill, plate.X, plate.Y, plate.Width, plate.Height, PaintOp.Pack(RaylibSpace.ToColor(Backing, alpha))));
        }
        foreach (var l in lines)
        {
            float lh = LineHeight(l);
            float width = l.Sum(w => w.Width);
            float x = rect.X + (rect.Width - width) / 2;
            foreach (var w in l)
            {
                // a raised word's top stands a little above the top of the letters beside it
                var at = w.Raised > 0
                    ? new Vector2(x, y + (lh - w.Raised * 1.15f) + w.Raised * 0.075f - w.Raised * 0.22f)
                    : new Vector2(x, y + (lh - w.Size * 1.15f) + w.Size * 0.075f);
                var c = RaylibSpace.ToColor(w.Color, alpha);
                Text(w.Text, at, w.Size, c);
                if (w.Bold) Text(w.Text, at + new Vector2(MathF.Max(1, w.Size / 24), 0), w.Size, c);
                x += w.Width;
            }
            y += lh;
        }
    }

    static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
            if (s[i] == ' ')
            {
                yield return s.Substring(start, i - start + 1);
                start = i + 1;
            }
        if (start < s.Length) yield return s[start..];
    }
}
