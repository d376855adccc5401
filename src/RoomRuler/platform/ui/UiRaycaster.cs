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
        var t = Prepare(scene, ray);
        var items = CollectionsMarshal.AsSpan(t.Items);
        // the nearest that is shown and open, of those at one distance the first in the list
        foreach (var met in t.Nearest())
        {
            var canvas = items[met.Slot].Canvas;
            if (!canvas.IsActiveAndEnabled || !Open(canvas.Node)) continue;
            var top = canvas.Node;
            foreach (var child in canvas.Node.Children) Topmost(child, met.Point, ref top);
            return new UiHit(canvas, top, ray.At(met.T), met.Point, met.Distance);
        }
        return null;
    }

    // A canvas that can take the pointer, with what its bound and rectangle tests need of its size and its
    // node's placement, side by side with the others so that a ray that misses reads neither canvas nor node.
    internal struct Target
    {
        public Canvas Canvas;
        public Vector3 Centre;
        public Vector2 Scale, Size;
        public Matrix4x4 WorldToCanvas;
        public bool Invertible;
        // the node's world version it was placed at
        public long Placed;
    }

    // A canvas the ray meets inside its size, by its place in the list, and where.
    internal readonly record struct Meeting(int Slot, Vector2 Point, float T, float Distance);

    /// <summary>
    /// The shown canvases that can take the pointer, in the order they were made, and those the last ray met. When
    /// the scene's activity, parents, components or enabled flags change, only the canvases at and below the nodes
    /// that changed, and the nearest one above each, are looked at again; a canvas that moves or changes its size
    /// is noted here, so that only it is placed and met again.
    /// </summary>
    internal sealed class Targets
    {
        public long Version = -1, Untold;
        // counts the passes that follow changes of the structure; a node notes the last that walked it
        public int Pass;
        public readonly List<Target> Items = new();
        public readonly List<Canvas> Moved = new();
        // what a change of the structure hands over, the canvases it may have opened or closed, and spares for
        // putting the list together again
        public readonly List<Node> ChangedAt = new(), ChangedBelow = new();
        public readonly List<Canvas> Looked = new(), Joining = new();
        public readonly List<Target> Merged = new();
        // those the last ray met, in the order of the list, and (when worked out) nearest first
        public readonly List<Meeting> Met = new();
        readonly List<Meeting> nearest = new();
        public bool MetChanged;
        public Ray LastRay;
        public bool RayKnown;

        public List<Meeting> Nearest()
        {
            if (!MetChanged) return nearest;
            nearest.Clear();
            nearest.AddRange(Met);
            nearest.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Slot.CompareTo(b.Slot));
            MetChanged = false;
            return nearest;
        }

        public void Note(Canvas canvas)
        {
            if (canvas.rayMoved) return;
            canvas.rayMoved = true;
            Moved.Add(canvas);
        }
    }

    static readonly ConditionalWeakTable<Scene, Targets> targets = new();

    static Targets Prepare(Scene scene, Ray ray)
    {
        // the canvases hear of the moves since the last frame's steps
        scene.TellMoved();
        var t = targets.GetOrCreateValue(scene);
        if (t.Version != scene.StructureVersion)
        {
            if (scene.TakeStructureChanges(t.ChangedAt, t.ChangedBelow)) Follow(t, ray);
            else Rebuild(scene, t);
            t.Version = scene.StructureVersion;
        }
        var items = CollectionsMarshal.AsSpan(t.Items);
        bool sameRay = t.RayKnown && ray == t.LastRay;
        if (t.Untold != scene.UntoldMoves)
        {
            // canvases may have moved without telling: those whose placement is not the one they were placed at
            // are placed again
            for (int i = 0; i < items.Length; i++)
            {
                if (items[i].Canvas.Node.WorldVersion == items[i].Placed) continue;
                Place(ref items[i]);
                if (sameRay) MeetAgain(t, items, i, ray);
            }
            t.Untold = scene.UntoldMoves;
        }
        foreach (var canvas in t.Moved)
        {
            canvas.rayMoved = false;
            int slot = canvas.raySlot;
            if (canvas.raycastIn != t || slot >= items.Length || items[slot].Canvas != canvas) continue;
            ref var target = ref items[slot];
            target.Size = canvas.Size;
            Place(ref target);
            if (sameRay) MeetAgain(t, items, slot, ray);
        }
        t.Moved.Clear();
        if (sameRay) return t;
        t.Met.Clear();
        for (int i = 0; i < items.Length; i++)
            if (Meets(items[i], ray, out var met, i)) t.Met.Add(met);
        (t.LastRay, t.RayKnown, t.MetChanged) = (ray, true, true);
        return t;
    }

    static void Rebuild(Scene scene, Targets t)
    {
        foreach (var old in t.Items) old.Canvas.raycastIn = null;
        t.Items.Clear();
        t.Moved.Clear();
        var all = scene.ComponentList<Canvas>();
        for (int i = 0; i < all.Count; i++)
            if (Listed(all[i])) Join(t, t.Items, all[i]);
        t.Untold = scene.UntoldMoves;
        t.RayKnown = false;
    }

    // The canvases the changed nodes may have opened or closed go in or out of the list, which stays in the order
    // the canvases were made, as a rebuild would give it; the meetings of the last ray follow their places.
    static void Follow(Targets t, Ray ray)
    {
        t.Pass++;
        foreach (var node in t.ChangedBelow) LookBelow(t, node);
        foreach (var node in t.ChangedAt) LookAt(t, node);
        // the pointer test of the nearest canvas above a change reads it too
        foreach (var node in t.ChangedBelow) LookAbove(t, node);
        foreach (var node in t.ChangedAt) LookAbove(t, node);
        var joining = t.Joining;
        bool leaving = false;
        foreach (var canvas in t.Looked)
        {
            canvas.rayLooked = false;
            bool now = Listed(canvas);
            bool was = canvas.raycastIn == t;
            if (now && !was) joining.Add(canvas);
            else if (was && !now)
            {
                canvas.raycastIn = null;
                leaving = true;
            }
        }
        t.Looked.Clear();
        t.ChangedAt.Clear();
        t.ChangedBelow.Clear();
        if (joining.Count == 0 && !leaving) return;
        joining.Sort(static (a, b) => a.order.CompareTo(b.order));
        var items = t.Items;
        bool atEnd = !leaving && (items.Count == 0 || items[^1].Canvas.order < joining[0].order);
        if (!atEnd) Merge(t);
        else
        {
            foreach (var canvas in joining) Join(t, items, canvas);
            // the meetings stay in the order of the list when those that join come after them
            if (t.RayKnown && ray == t.LastRay)
            {
                var span = CollectionsMarshal.AsSpan(items);
                for (int i = items.Count - joining.Count; i < span.Length; i++)
                    if (Meets(span[i], ray, out var met, i))
                    {
                        t.Met.Add(met);
                        t.MetChanged = true;
                    }
            }
            else t.RayKnown = false;
        }
        joining.Clear();
    }

    // Those that stay keep their order, those that join come in at theirs; the ray, asked again, meets them all.
    static void Merge(Targets t)
    {
        var (items, joining, merged) = (t.Items, t.Joining, t.Merged);
        merged.Clear();
        int j = 0;
        foreach (var kept in items)
        {
            if (kept.Canvas.raycastIn != t) continue;
            while (j < joining.Count && joining[j].order < kept.Canvas.order) Join(t, merged, joining[j++]);
            kept.Canvas.raySlot = merged.Count;
            merged.Add(kept);
        }
        while (j < joining.Count) Join(t, merged, joining[j++]);
        items.Clear();
        items.AddRange(merged);
        merged.Clear();
        t.RayKnown = false;
    }

    // A closed one is left out until the structure changes at or below it: a label stays out of the way while
    // measuring. Asked first, as it reads only the canvas's own components where the other walks its whole tree.
    static bool Listed(Canvas canvas) => canvas.IsActiveAndEnabled && Open(canvas.Node) && TakesPointer(canvas.Node);

    static void Join(Targets t, List<Target> list, Canvas canvas)
    {
        (canvas.raycastIn, canvas.raySlot, canvas.rayMoved) = (t, list.Count, false);
        var target = new Target { Canvas = canvas, Size = canvas.Size };
        Place(ref target);
        list.Add(target);
    }

    // Every canvas at or below the node: its activity, parent or components may have changed. Only the nodes with
    // a canvas at or below them are walked, each once a pass, and the way up from a node once.
    static void LookBelow(Targets t, Node node)
    {
        if (!node.canvasBelow || node.walkedBelow == t.Pass) return;
        node.walkedBelow = t.Pass;
        LookAt(t, node);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LookBelow(t, children[i]);
    }

    static void LookAbove(Targets t, Node node)
    {
        for (var p = node.Parent; p != null && p.walkedAbove != t.Pass; p = p.Parent)
        {
            p.walkedAbove = t.Pass;
            if (LookAt(t, p)) return;
        }
    }

    // Notes the node's canvases to be looked at again; whether it has one, as the nearest canvas above a change
    // is the only one whose pointer test reads it.
    static bool LookAt(Targets t, Node node)
    {
        bool any = false;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Canvas canvas) continue;
            any = true;
            if (canvas.rayLooked) continue;
            canvas.rayLooked = true;
            t.Looked.Add(canvas);
        }
        return any;
    }

    // The meeting with one canvas, in the list that stays in the order of the canvases.
    static void MeetAgain(Targets t, Span<Target> items, int slot, Ray ray)
    {
        int lo = 0, hi = t.Met.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (t.Met[mid].Slot < slot) lo = mid + 1;
            else hi = mid;
        }
        if (lo < t.Met.Count && t.Met[lo].Slot == slot)
        {
            t.Met.RemoveAt(lo);
            t.MetChanged = true;
        }
        if (Meets(items[slot], ray, out var met, slot))
        {
            t.Met.Insert(lo, met);
            t.MetChanged = true;
        }
    }

    static bool Meets(in Target target, Ray ray, out Meeting met, int slot)
    {
        met = default;
        if (!WithinBounds(target, ray) || !target.Invertible) return false;
        if (!UiLayout.OnPlane(target.WorldToCanvas, ray, out var p, out float t)) return false;
        if (MathF.Abs(p.X) > target.Size.X / 2 || MathF.Abs(p.Y) > target.Size.Y / 2) return false;
        met = new Meeting(slot, p, t, Vector3.Distance(ray.Origin, ray.At(t)));
        return true;
    }

    static void Place(ref Target target)
    {
        var node = target.Canvas.Node;
        var m = node.LocalToWorld;
        target.Placed = node.WorldVersion;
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
