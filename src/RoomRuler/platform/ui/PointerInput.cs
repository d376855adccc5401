using System.Numerics;

namespace RoomRuler.Platform.UI;

/// <summary>
/// One pointer (a laser or the mouse). The host calls Process once a frame with the pointer's world ray and
/// whether its button is held; it raises enter and exit as the node under the pointer changes, down and up on
/// the nearest down handler at press and release, click on the nearest click handler of the pressed node when the
/// release finds that same handler nearest under the pointer, and begin drag, drag and
/// end drag once the pointer moves further than DragThreshold while held. A press also selects the nearest
/// selectable control above the node under the pointer, or clears the selection.
/// </summary>
public sealed class PointerInput
{
    readonly Scene scene;
    // the nodes under the pointer, innermost first, as of the last frame and this one
    List<Node> hovered = new(), chain = new();
    bool wasHeld, dragging, eligibleForClick;
    Node? pressed, clickTarget, dragTarget;
    Canvas? pressCanvas;
    Vector2 pressPoint, lastPoint;

    public PointerInput(Scene scene) => this.scene = scene;

    /// <summary>How far, in canvas units, the pointer must move while held before a drag begins.</summary>
    public float DragThreshold = 5;

    /// <summary>What the ray met this frame; none when it missed every canvas (the host may then take a point).</summary>
    public UiHit? Hit { get; private set; }

    /// <summary>The node that took the press, while held.</summary>
    public Node? Pressed => pressed.Exists() ? pressed : null;

    public bool Dragging => dragging;

    public void Process(Ray ray, bool held)
    {
        Hit = UiRaycaster.Raycast(scene, ray);
        var under = Hit?.Node;
        Hover(under, ray);

        if (held && !wasHeld) Press(under, Event(ray));
        else if (held) Move(ray);
        else if (wasHeld) Release(ray, under);
        wasHeld = held;
    }

    PointerEventData Event(Ray ray)
    {
        if (Hit != null)
            return new PointerEventData(ray, Hit.Canvas, Hit.Point, Hit.CanvasPoint, Hit.Node, Pressed, dragging);
        return new PointerEventData(ray, null, Vector3.Zero, Vector2.Zero, null, Pressed, dragging);
    }

    // During a press the point is taken on the pressed canvas's plane, even beyond its edges, so a slider follows.
    PointerEventData PressEvent(Ray ray)
    {
        if (pressCanvas.Exists() && UiLayout.OnPlane(pressCanvas!, ray, out var world, out var p, out _))
            return new PointerEventData(ray, pressCanvas, world, p, Hit?.Node, Pressed, dragging);
        return Event(ray);
    }

    void Hover(Node? under, Ray ray)
    {
        chain.Clear();
        for (var n = under; n != null; n = n.Parent) chain.Add(n);
        if (!SameNodes(chain, hovered)) SendHoverChanges(Event(ray));
        (hovered, chain) = (chain, hovered);
    }

    static bool SameNodes(List<Node> a, List<Node> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    // Exit for what the pointer left, then enter for what it came to.
    void SendHoverChanges(PointerEventData e)
    {
        foreach (var n in hovered.ToArray())
            if (!chain.Contains(n) && n.Exists()) Send<IPointerExitHandler>(n, h => h.OnPointerExit(e));
        foreach (var n in chain.ToArray())
            if (!hovered.Contains(n)) Send<IPointerEnterHandler>(n, h => h.OnPointerEnter(e));
    }

    void Press(Node? under, PointerEventData e)
    {
        var selectable = under == null ? null : HandlerNode<Selectable>(under);
        scene.EventSystem.SetSelected(selectable?.GetComponent<Selectable>() is { Interactable: true } ? selectable : null);
        if (under == null) return;
        // the press and the click may go to different nodes: a button on a panel that hears the press itself
        clickTarget = HandlerNode<IPointerClickHandler>(under);
        pressed = Execute<IPointerDownHandler>(under, h => h.OnPointerDown(e)) ?? clickTarget;
        dragTarget = HandlerNode<IDragHandler>(under);
        eligibleForClick = true;
        pressCanvas = Hit!.Canvas;
        pressPoint = lastPoint = Hit.CanvasPoint;
    }

    void Move(Ray ray)
    {
        if (!dragTarget.Exists()) return;
        var e = PressEvent(ray);
        if (!dragging)
        {
            if (Vector2.Distance(e.CanvasPoint, pressPoint) <= DragThreshold) return;
            Send<IBeginDragHandler>(dragTarget!, h => h.OnBeginDrag(e));
            dragging = true;
            if (pressed != dragTarget)
            {
                // dragging something else than what took the press ends that press without a click
                if (pressed.Exists()) Send<IPointerUpHandler>(pressed!, h => h.OnPointerUp(e));
                pressed = clickTarget = null;
                eligibleForClick = false;
            }
        }
        else if (e.CanvasPoint == lastPoint) return;
        lastPoint = e.CanvasPoint;
        e = PressEvent(ray);
        Send<IDragHandler>(dragTarget!, h => h.OnDrag(e));
    }

    void Release(Ray ray, Node? under)
    {
        var e = PressEvent(ray);
        if (pressed.Exists()) Send<IPointerUpHandler>(pressed!, h => h.OnPointerUp(e));
        if (eligibleForClick && clickTarget.Exists() && under != null && HandlerNode<IPointerClickHandler>(under) == clickTarget)
            Send<IPointerClickHandler>(clickTarget!, h => h.OnPointerClick(e));
        if (dragging && dragTarget.Exists()) Send<IEndDragHandler>(dragTarget!, h => h.OnEndDrag(e));
        pressed = clickTarget = dragTarget = null;
        pressCanvas = null;
        dragging = eligibleForClick = false;
    }

    /// <summary>The node itself or the nearest node above it with an enabled handler of that kind.</summary>
    static Node? HandlerNode<T>(Node node) where T : class
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (Handlers<T>(n).Any()) return n;
        return null;
    }

    static Node? Execute<T>(Node node, Action<T> call) where T : class
    {
        var target = HandlerNode<T>(node);
        if (target != null) Send(target, call);
        return target;
    }

    static void Send<T>(Node node, Action<T> call) where T : class
    {
        foreach (var h in Handlers<T>(node).ToArray()) call(h);
    }

    static IEnumerable<T> Handlers<T>(Node node) where T : class =>
        node.Components.Where(c => c.IsActiveAndEnabled).OfType<T>();
}
