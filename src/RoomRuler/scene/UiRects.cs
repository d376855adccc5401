using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.SceneSetup;

/// <summary>The node of a panel's part: a rect in canvas units under its parent.</summary>
static class UiRects
{
    public static Node Rect(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = parent.AddChild(name);
        var rect = node.AddComponent<UiRect>();
        rect.Position = position;
        rect.Size = size;
        return node;
    }
}
