using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RoomRuler.Platform.UI;

/// <summary>Where a pointer ray meets the UI: the canvas, the world point, and the topmost node there.</summary>
public sealed record UiHit(Canvas Canvas, Node Node, Vector3 Point, Vector2 CanvasPoint, float Distance);

/// <summary>Finds what a world ray points at on the shown canvases.</summary>
public static class UiRaycaster
{
    /// <summary>
    /// The nearest active canvas the ray meets inside its size, and on it the topmost active rect under the
    /// point: the last one drawn, that is the last in depth-first child order. The canvas node itself when no
    /// rect is there. A canvas with nothing to press or drag on it, such as a measurement label, lets the ray
    /// through, so that a label never stands between the pointer and the room.
    /// </summary>
    public static UiHit? Raycast(Scene scene, Ray ray)
    {
        UiHit? best = null;
        var targets = Candidates(scene);
        for (int i = 0; i < targets.Length; i++)
        {
            ref readonly var target = ref targets[i];
            if (!WithinBounds(target, ray) || !target.Invertible) continue;
            if (!UiLayout.OnPlane(target.WorldToCanvas, ray, out var p, out float t)) continue;
            if (MathF.Abs(p.X) > target.Size.X / 2 || MathF.Abs(p.Y) > target.Size.Y / 2) continue;
            var canvas = target.Canvas;
            if (!canvas.IsActiveAndEnabled || !Open(canvas.Node)) continue;
            var world = ray.At(t);
            float distance = Vector3.Distance(ray.Origin, world);
            if (best != null && distance >= best.Distance) continue;
            var top = canvas.Node;
            foreach (var child in canvas.Node.Children) Topmost(child, p, ref top);
            best = new UiHit(canvas, top, world, p, distance);
        }
        return best;
    }

    // how many places ahead the check of sizes and placements asks for the canvas, and half as far ahead for its node
    const int CanvasesAhead = 16;

    // A canvas that can take the pointer, with what its bound and rectangle tests need of its size and its
    // node's placement, side by side with the others so that a ray that misses reads neither canvas nor node.
    struct Target
    {
        public Canvas Canvas;
        public long Placement;
        public Vector3 Centre;
        public Vector2 Scale, Size;
        public Matrix4x4 WorldToCanvas;
        public bool Invertible;
    }

    // The shown canvases that can take the pointer, worked out again only when the scene's activity,
    // parents, components or enabled flags changed; their placements and sizes read again only after a node
    // moved or a shown field changed.
    sealed class Targets
    {
        public long Version = -1, Placements = -1, Contents = -1;
        public readonly List<Target> Items = new();
    }

    static readonly ConditionalWeakTable<Scene, Targets> targets = new();

    static Span<Target> Candidates(Scene scene)
    {
        var t = targets.GetOrCreateValue(scene);
        if (t.Version != scene.StructureVersion)
        {
            t.Items.Clear();
            var all = scene.ComponentList<Canvas>();
            for (int i = 0; i < all.Count; i++)
                if (all[i].IsActiveAndEnabled && TakesPointer(all[i].Node)) t.Items.Add(new Target { Canvas = all[i], Placement = -1 });
            t.Version = scene.StructureVersion;
            t.Placements = -1;
        }
        var items = CollectionsMarshal.AsSpan(t.Items);
        // no node anywhere moved and no shown field changed since they were read
        if (t.Placements == scene.PlacementsIssued && t.Contents == scene.ContentChanges) return items;
        for (int i = 0; i < items.Length; i++)
        {
            if (i + CanvasesAhead < items.Length) Prefetch.Object(items[i + CanvasesAhead].Canvas);
            if (i + CanvasesAhead / 2 < items.Length) Prefetch.Object(items[i + CanvasesAhead / 2].Canvas.Node);
            ref var target = ref items[i];
            target.Size = target.Canvas.Size;
            if (target.Canvas.Node.WorldVersion != target.Placement) Place(ref target);
        }
        (t.Placements, t.Contents) = (scene.PlacementsIssued, scene.ContentChanges);
        return items;
    }

    static void Place(ref Target target)
    {
        var node = target.Canvas.Node;
        var m = node.LocalToWorld;
        target.Placement = node.WorldVersion;
        target.Centre = m.Translation;
        target.Scale = new Vector2(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length());
        target.Invertible = Matrix4x4.Invert(m, out target.WorldToCanvas);
    }

    // The sphere around the canvas's corners: a ray that passes outside it cannot meet the canvas.
    static bool WithinBounds(in Target target, Ray ray)
    {
        float radius = (target.Size * target.Scale).Length() / 2;
        var toCentre = target.Centre - ray.Origin;
        float dirLength = ray.Direction.Length();
        if (dirLength < 1e-12f) return false;
        float along = Vector3.Dot(toCentre, ray.Direction) / dirLength;
        if (along < -radius) return false;
        float off = toCentre.LengthSquared() - along * along;
        return off <= radius * radius * 1.0001f + 1e-9f;
    }

    static bool TakesPointer(Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable or IPointerEnterHandler or IPointerExitHandler or IPointerDownHandler
                or IPointerUpHandler or IPointerClickHandler or IBeginDragHandler or IDragHandler or IEndDragHandler
                && components[i].Enabled)
                return true;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<Canvas>() == null && TakesPointer(child)) return true;
        }
        return false;
    }

    static bool Open(Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerGate { TakesPointer: false } && components[i].Enabled) return false;
        return true;
    }

    static void Topmost(Node node, Vector2 p, ref Node top)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        // a canvas inside a canvas is a surface of its own
        if (node.GetComponent<Canvas>() != null) return;
        if (node.GetComponent<UiRect>() is { Enabled: true } r && r.Contains(p)) top = node;
        foreach (var child in node.Children) Topmost(child, p, ref top);
    }
}
