using System.Numerics;

namespace RoomRuler.Platform.UI;

/// <summary>
/// Where UI nodes are on their canvas. A canvas spans its Size in canvas units around its node, x to the node's
/// +x and y to its +y; the node's scale turns units into metres. It is read from the node's -z side (like a
/// screen seen by a viewer whose forward is the node's +z), and the pointer hits it from either side.
/// A rect's centre is its parent rect's centre plus its Position; a node without a rect takes its parent's.
/// </summary>
public static class UiLayout
{
    /// <summary>The nearest canvas on the node or above it.</summary>
    public static Canvas? CanvasOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } c && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Centre and size of the node's rect in its canvas's units.</summary>
    public static (Vector2 Centre, Vector2 Size) RectOf(Node node)
    {
        if (node.GetComponent<Canvas>() is { } canvas) return (Vector2.Zero, canvas.Size);
        if (node.Parent == null) return (Vector2.Zero, node.GetComponent<UiRect>()?.Size ?? Vector2.Zero);
        var (centre, size) = RectOf(node.Parent);
        return node.GetComponent<UiRect>() is { } r ? (centre + r.Position, r.Size) : (centre, size);
    }

    /// <summary>Where the ray meets the canvas's plane, ahead of its origin: world point, canvas point, ray parameter.</summary>
    public static bool OnPlane(Canvas canvas, Ray ray, out Vector3 world, out Vector2 canvasPoint, out float t)
    {
        world = default; canvasPoint = default; t = 0;
        var m = canvas.Node.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv) || !OnPlane(inv, ray, out canvasPoint, out t)) return false;
        world = ray.At(t);
        return true;
    }

    /// <summary>Where the ray meets the plane z = 0 of a canvas whose world-to-canvas matrix is given, ahead of its origin.</summary>
    internal static bool OnPlane(in Matrix4x4 worldToCanvas, Ray ray, out Vector2 canvasPoint, out float t)
    {
        canvasPoint = default; t = 0;
        var o = Vector3.Transform(ray.Origin, worldToCanvas);
        var d = Vector3.TransformNormal(ray.Direction, worldToCanvas);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        t = -o.Z / d.Z;
        if (t < 0) return false;
        var p = o + d * t;
        canvasPoint = new Vector2(p.X, p.Y);
        return true;
    }
}
