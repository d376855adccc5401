/*
 * Holds a colour compared by value; components are stored unclamped, and an alpha left out means
 * 1, fully opaque.
 */
namespace RoomRuler.Platform;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
}
