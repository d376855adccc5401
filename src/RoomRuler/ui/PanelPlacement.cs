using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.UI;

/// <summary>Where a panel placed at the anchor in front of the user stands: before any wall the anchor lies behind.</summary>
public static class PanelPlacement
{
    /// <summary>How far before the surface the anchor is brought.</summary>
    public const float Clearance = 0.05f;
    // never into the user's face, even with the head against a wall
    const float Nearest = 0.2f;

    /// <summary>
    /// The anchor's position, brought nearer the eye (its parent, the head) along the same direction when a surface
    /// of the room lies between the eye and it; panels placed a little before the anchor keep their gap before it.
    /// </summary>
    public static Vector3 Anchor(Node anchor)
    {
        var position = anchor.Position;
        if (anchor.Scene.SurfaceDistance is not { } surface || anchor.Parent is not { } head) return position;
        var eye = head.Position;
        var toAnchor = position - eye;
        float along = toAnchor.Length();
        if (along < 1e-4f) return position;
        var dir = toAnchor / along;
        if (surface(eye, dir) is not float wall || wall >= along + Clearance) return position;
        return eye + dir * Math.Min(along, Math.Max(wall - Clearance, Nearest));
    }
}
