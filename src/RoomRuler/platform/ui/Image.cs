/*
 * Holds one colour, white until set, and changes it through SetShown.
 */
namespace RoomRuler.Platform.UI;

public sealed class Image : Component
{
    Rgba color = Rgba.White;

    public Rgba Color { get => color; set => SetShown(ref color, value); }
}
