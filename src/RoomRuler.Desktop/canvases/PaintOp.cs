using Raylib_cs;

namespace RoomRuler.Desktop.Canvases;

/// <summary>A rectangle of whole pixels: top-left origin, y down.</summary>
readonly record struct PixelBox(int X, int Y, int W, int H);

enum PaintKind { Fill, RoundedFill, RoundedOutline, Outline, Circle, Text }

/// <summary>
/// One drawing call of a canvas paint, in texture pixels. A canvas whose calls are the same as last time keeps
/// its texture. For a circle X and Y are the centre and W the radius; for text X and Y are the top left.
/// </summary>
readonly record struct PaintOp(PaintKind Kind, float X, float Y, float W, float H, uint Rgba, float Size = 0, string? Text = null)
{
    public static uint Pack(Color c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    public Color Color => new((byte)(Rgba >> 24), (byte)(Rgba >> 16), (byte)(Rgba >> 8), (byte)Rgba);
    public Rectangle Rect => new(X, Y, W, H);

    public void Draw(Font font)
    {
        switch (Kind)
        {
            case PaintKind.Fill: Raylib.DrawRectangleRec(Rect, Color); break;
            case PaintKind.RoundedFill: Raylib.DrawRectangleRounded(Rect, 0.2f, 6, Color); break;
            case PaintKind.RoundedOutline: Raylib.DrawRectangleRoundedLinesEx(Rect, 0.2f, 6, Size, Color); break;
            case PaintKind.Outline: Raylib.DrawRectangleLinesEx(Rect, Size, Color); break;
            case PaintKind.Circle: Raylib.DrawCircleV(new System.Numerics.Vector2(X, Y), W, Color); break;
            case PaintKind.Text: Raylib.DrawTextEx(font, Text!, new System.Numerics.Vector2(X, Y), Size, 0, Color); break;
        }
    }
}
