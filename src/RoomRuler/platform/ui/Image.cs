namespace RoomRuler.Platform.UI;

public sealed class Image : Component
{
    public Rgba Color = Rgba.White;
}
