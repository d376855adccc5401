namespace RoomRuler.Platform.UI;

/// <summary>Opacity factor for everything drawn under its node: 0 transparent, 1 opaque.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1;
}
