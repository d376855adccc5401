using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Widgets;

namespace RoomRuler.Desktop.Canvases;

/// <summary>
/// Which measurement a label belongs to, and how soon it is placed: the measurement in progress, the one the
/// pointer aims at (its bar, marker, tag or shown label), the one chosen in the list, the newest, then the rest.
/// </summary>
sealed class LabelRanks
{
    // How near the pointer must come to a bar, a marker or a tag, in pixels.
    public const float AimPixels = 6;

    // The measurement set as last read: each segment with its record.
    readonly List<(Node Node, ReferenceData Record)> segments = new();
    List<Node?>? listed;
    int listedCount = -1;
    long listedStructure = -1;

    ControllerInput? controller;
    Node? open, newest, aimed;
    bool openArea;
    Vector2? pointer;

    /// <summary>The length widget or the drawn figure a label canvas sits on, found once per canvas.</summary>
    public static (Node? Widget, Component? Figure) OwnerOf(Node canvas)
    {
        for (var n = canvas.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<ReferenceData>() != null) return (n, null);
            Component? f = (Component?)n.GetComponent<DrawCanvas>() ?? (Component?)n.GetComponent<AngleDraw>() ?? n.GetComponent<Draw3DCircle>();
            if (f != null) return (null, f);
        }
        return (null, null);
    }

    /// <summary>The segment that stands for a label's measurement: its own widget, or the one its figure was drawn for.</summary>
    public static Node? SegmentOf(Node? widget, Component? figure) => widget ?? figure switch
    {
        DrawCanvas d => d.ParentGo,
        AngleDraw a => a.ParentGo,
        Draw3DCircle c => c.ParentGo,
        _ => null,
    };

    /// <summary>
    /// Reads the frame's state of the set; pointer is the pointer's spot on the screen, and screen turns a
    /// world point into pixels.
    /// </summary>
    public void Begin(Scene scene, ControllerInput? controller, Vector2? pointer, in ScreenProjection screen)
    {
        this.controller = controller;
        this.pointer = pointer;
        open = newest = aimed = null;
        openArea = false;
        if (controller == null) return;
        if (!ReferenceEquals(listed, controller.cylinders) || listedCount != controller.cylinders.Count || listedStructure != scene.StructureVersion)
            ReadSet(scene, controller.cylinders);
        open = controller.cylinderCopy.Exists() ? controller.cylinderCopy : null;
        for (int i = segments.Count - 1; i >= 0 && newest == null; i--)
            if (segments[i].Node != open && !segments[i].Node.IsDestroyed) newest = segments[i].Node;
        openArea = open?.GetComponent<ReferenceData>() is { MeasureType: ControllerInput.넓이 }
            && newest?.GetComponent<ReferenceData>() is { MeasureType: ControllerInput.넓이, isLast: false };
        if (pointer is { } p) aimed = AimedSegment(p, screen);
    }

    void ReadSet(Scene scene, List<Node?> cylinders)
    {
        segments.Clear();
        foreach (var w in cylinders)
            if (w.Exists() && w!.GetComponent<ReferenceData>() is { } rd) segments.Add((w, rd));
        (listed, listedCount, listedStructure) = (cylinders, cylinders.Count, scene.StructureVersion);
    }

    // The segment whose bar or end the pointer is nearest, within reach; for a figure, the segment its label
    // was drawn for: the one that closes its chain.
    Node? AimedSegment(Vector2 p, in ScreenProjection screen)
    {
        int best = -1, chainStart = 0;
        float nearest = AimPixels * AimPixels;
        for (int i = 0; i < segments.Count; i++)
        {
            var (node, rd) = segments[i];
            if (i == 0 || segments[i - 1].Record.MeasureType != rd.MeasureType || segments[i - 1].Record.isLast) chainStart = i;
            if (!node.ActiveInHierarchy || !screen.TryProject(rd.initial, out var a) || !screen.TryProject(rd.final, out var b)) continue;
            float d = DistanceSquared(p, a, b);
            // an area closes itself from its last corner back to its first, with no segment there
            if (rd is { MeasureType: ControllerInput.넓이, isLast: true } && screen.TryProject(segments[chainStart].Record.initial, out var start))
                d = MathF.Min(d, DistanceSquared(p, b, start));
            if (d < nearest) (nearest, best) = (d, i);
        }
        if (best < 0) return null;
        var found = segments[best];
        int type = found.Record.MeasureType;
        if (type < ControllerInput.넓이) return found.Node;
        for (int i = best; i < segments.Count && segments[i].Record.MeasureType == type; i++)
            if (segments[i].Record.isLast || i + 1 == segments.Count || segments[i + 1].Record.MeasureType != type
                || (type == ControllerInput.넓이 && segments[i + 1].Node == open))
                return segments[i].Node;
        return found.Node;
    }

    static float DistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>How soon a label is placed; it is aimed at when the pointer is on its shown box or its tag.</summary>
    public LabelRank Rank(Node? segment, bool figure, LabelState state, in ScreenBox box, Vector2 tag)
    {
        if (segment != null && (segment == open || (figure && openArea && segment == newest))) return LabelRank.InProgress;
        if (pointer is { } p && (state.Shown ? box.Contains(p.X, p.Y) : Vector2.DistanceSquared(p, tag) <= AimPixels * AimPixels * 2))
            return LabelRank.Aimed;
        if (segment == null) return LabelRank.Nearest;
        if (segment == aimed) return LabelRank.Aimed;
        var chosen = controller!.Chosen;
        if (chosen.Count > 0 && chosen.Contains(segment)) return LabelRank.Chosen;
        return segment == newest ? LabelRank.Newest : LabelRank.Nearest;
    }
}
