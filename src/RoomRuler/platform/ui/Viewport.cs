using System.Numerics;

namespace RoomRuler.Platform.UI;

/// <summary>
/// A scrolled window onto a taller content node: the vertical bar's value 1 shows the top, 0 the bottom, and
/// children of the content outside the window are hidden.
/// </summary>
public sealed class Viewport : Component
{
    public Node? Content;
    public Scrollbar? Bar;

    protected internal override void Update()
    {
        var rect = Node.GetComponent<UiRect>();
        var contentRect = Content?.GetComponent<UiRect>();
        if (rect == null || contentRect == null) return;
        float half = rect.Size.Y / 2;
        float overflow = MathF.Max(0, contentRect.Size.Y - rect.Size.Y);
        float value = Bar?.Value ?? 1;
        var at = Content!.LocalPosition;
        Content.LocalPosition = new Vector3(at.X, half + (1 - value) * overflow, at.Z);
        foreach (var child in Content.Children)
        {
            float size = child.GetComponent<UiRect>()?.Size.Y ?? 0;
            float y = Content.LocalPosition.Y + child.LocalPosition.Y;
            bool inside = y + size / 2 <= half + 0.5f && y - size / 2 >= -half - 0.5f;
            if (child.ActiveSelf != inside) child.SetActive(inside);
        }
    }
}
