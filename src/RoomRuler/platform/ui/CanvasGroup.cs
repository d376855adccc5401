namespace RoomRuler.Platform.UI;

/// <summary>Opacity factor for everything drawn under its node: 0 transparent, 1 opaque.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1;

    public float Alpha { get => alpha; set => SetShown(ref alpha, value); }

    /// <summary>The alpha a node is drawn with: the product of the enabled groups on it and above it.</summary>
    public static float AlphaOf(Node? node)
    {
        float alpha = 1;
        for (; node != null; node = node.Parent)
            foreach (var c in node.Components)
                if (c is CanvasGroup { Enabled: true, IsDestroyed: false } g) alpha *= g.Alpha;
        return alpha;
    }
}
