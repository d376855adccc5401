namespace RoomRuler.Platform;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake (created), OnEnable, Start (before the first Update),
/// Update (every frame while enabled and active in hierarchy), OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken, started, isEnabledState, waitingToStart;
    // stepper: registered and of a kind with a per-frame step; listed: in the scene's list of steps, perhaps no
    // longer due
    internal bool stepper, listed;
    // waits: its kind steps only when woken (see StepsWhenWoken); woken: in the scene's list of steps to run;
    // hears: told when its node or one above it moves
    internal bool waits, woken, hears;
    // the scene's run of woken steps it last stepped in, and the node whose moves wake it
    internal int ranIn;
    internal Node? watching;
    /// <summary>Creation order in the scene; the frame steps components in this order.</summary>
    internal long order;

    public Node Node { get; internal set; } = null!;
    public Scene Scene => Node.Scene;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Node.ContentChanged();
            Scene.StructureChanged(Node, below: false);
            Scene.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Node.ActiveInHierarchy;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> stepsByType = new();

    /// <summary>Whether the kind has a per-frame step of its own: only those are visited every frame.</summary>
    internal static bool HasStep(Type type) => stepsByType.GetOrAdd(type, static t =>
        t.GetMethod(nameof(Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes)!.DeclaringType != typeof(Component));

    /// <summary>Sets a field that shows on a canvas, marking the node's content changed when the value differs.</summary>
    protected void SetShown<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShownChanged();
    }

    /// <summary>Marks the node's content changed; before the component is on a node there is nothing to mark.</summary>
    protected void ShownChanged()
    {
        if (Node != null) Node.ContentChanged();
    }

    /// <summary>
    /// Whether the kind's step only works from its node's placement, what is shown on its node, the nodes it
    /// watches and its own settings. Such a step is not visited every frame: it runs, after the other steps of the
    /// frame, only when it was enabled, its node or one above it moved, something shown on its node changed, a node
    /// it watches moved, or it called Wake.
    /// </summary>
    protected internal virtual bool StepsWhenWoken => false;

    /// <summary>Has a step that waits to be woken run at the end of this frame's steps, or the next if it already ran.</summary>
    public void Wake()
    {
        if (Node != null && waits) Scene.WakeStep(this);
    }

    /// <summary>From now on wakes this waiting step whenever that node, or one above it, moves, until it watches another.</summary>
    protected void Watch(Node node)
    {
        if (waits) Scene.AddWatcher(node, this);
    }

    // whether NodeMoved is worth calling: a waiting step wakes, and a few kinds keep what they read of the
    // placement (they read it all again when the scene's UntoldMoves goes up)
    internal virtual bool HearsMoves => waits;

    // told by the scene that the node or one above it moved
    internal virtual void NodeMoved() => Wake();

    /// <summary>Sets a field of a drawn shape, counting the change in the scene when the value differs.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        NoteShapeChanged();
    }

    /// <summary>Counts a change of a drawn shape; before the component is on a node there is nothing to count.</summary>
    internal void NoteShapeChanged()
    {
        if (Node != null) Node.Scene.ShapeChanged();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs this component's parameterless method of that name once, after the delay, on the main thread.</summary>
    public void Invoke(string methodName, float delaySeconds) => Scene.ScheduleCall(this, methodName, delaySeconds);

    protected DebugLog Log => Scene.Log;

    internal Component CloneRaw() => (Component)MemberwiseClone();
}
