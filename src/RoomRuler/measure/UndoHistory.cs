namespace RoomRuler.Measure;

/// <summary>
/// Actions that took measurements away and know how to bring them back (Clear All, and whatever else removes
/// widgets). Points and measurements added since an action are taken back before it; the oldest action is
/// forgotten once there are more than <see cref="Capacity"/>, so the history never grows without bound.
/// </summary>
public sealed class UndoHistory
{
    public const int Capacity = 64;

    /// <summary>One action: how many measurement widgets were left right after it, and how to take it back.</summary>
    public sealed record Step(string What, int WidgetsAfter, Action TakeBack);

    readonly LinkedList<Step> steps = new();

    public int Count => steps.Count;

    /// <summary>Records an action just done; widgetsAfter is the widget count it left.</summary>
    public void Record(string what, int widgetsAfter, Action takeBack)
    {
        steps.AddLast(new Step(what, widgetsAfter, takeBack));
        if (steps.Count > Capacity) steps.RemoveFirst();
    }

    /// <summary>
    /// The last action, taken off the history, when nothing was added after it (the set has no more widgets than
    /// it left); else null, and what was added comes back first.
    /// </summary>
    public Step? TakeLast(int widgetsNow)
    {
        if (steps.Last is not { } last || widgetsNow > last.Value.WidgetsAfter) return null;
        steps.RemoveLast();
        return last.Value;
    }

    public void Clear() => steps.Clear();
}
