using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.UI;

/// <summary>
/// Colours a menu button's face: pressed while the laser holds it, lit while the laser is over it, and marked
/// while its setting is the current one, so the user sees what the menu has chosen.
/// </summary>
public sealed class MenuButtonLook : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Rgba Normal = new(0.92f, 0.92f, 0.92f);
    public static readonly Rgba Hover = new(1f, 0.97f, 0.78f);
    public static readonly Rgba Pressed = new(0.45f, 0.6f, 0.85f);
    public static readonly Rgba Current = new(0.55f, 0.8f, 1f);

    public Image? face;
    /// <summary>True while the button's setting is the one in force; none for a plain command.</summary>
    public Func<bool>? isCurrent;
    bool over, down;

    public void OnPointerEnter(PointerEventData e) => over = true;
    public void OnPointerExit(PointerEventData e) => over = down = false;
    public void OnPointerDown(PointerEventData e) => down = true;
    public void OnPointerUp(PointerEventData e) => down = false;

    protected internal override void OnDisable() => over = down = false;

    protected internal override void Update()
    {
        if (face == null) return;
        face.Color = down ? Pressed : isCurrent?.Invoke() == true ? Current : over ? Hover : Normal;
    }
}
