using System.Collections.Concurrent;
using System.Reflection;

namespace RoomRuler.Platform;

/// <summary>
/// The node graph and the frame loop: component lifecycle, per-frame steps, delayed calls, clone and destroy.
/// Everything here runs on the main thread.
/// </summary>
public sealed class Scene
{
    internal readonly List<Node> roots = new();
    readonly List<Component> components = new();
    // The components with a per-frame step that are enabled on an active node, in creation order, so that a
    // frame visits none that cannot step. One that stops being due stays listed, skipped, until the list is
    // compacted; one that becomes due behind the end of the list waits in lateSteps until the list is next read.
    List<Component> steps = new(), stepsSpare = new();
    readonly List<Component> lateSteps = new();
    int staleSteps;
    // changes whenever entries of steps move to other places
    int stepsVersion;
    // how many listed components that are no longer due make it worth walking the list to drop them
    const int StaleStepsKept = 64;
    // The steps that wait to be woken (Component.StepsWhenWoken) and were, the round being run and those woken
    // again after they ran in this frame, which wait for the next; spares for putting them in order.
    List<Component> woken = new(), running = new();
    readonly List<Component> carried = new(), wokenTail = new(), wokenMerged = new();
    // counts the frames' runs of woken steps; a step notes the one it ran in
    int wokenRuns;
    // the nodes that moved since what hears of moves was last told, and the steps that wait for a node's next move
    readonly List<Node> moved = new();
    readonly Dictionary<Node, List<Component>> watchers = new(ReferenceEqualityComparer.Instance);
    bool watchersStale;
    // Every step that waits, in creation order (destroyed ones until the end of the frame): when most of them are
    // woken at once (the head moved, and every label turns), the frame runs them all from this list in the old way;
    // when they move many nodes, what they move is not told one by one, and the next frame runs them all again,
    // to see what they moved.
    readonly List<Component> waitingAll = new();
    bool runAllAgain, stepsRunning;
    // the watcher lists woken whole before the frame's steps, and how many they hold: a walk of them all needs
    // none of them, and else they go into the woken ones
    readonly List<List<Component>> wokenWhole = new();
    int wokenWholeCount;
    // goes up when a frame's woken steps moved nodes without telling: what keeps placements reads them all again
    internal long UntoldMoves { get; private set; }
    // Components enabled since the last frame that have not started yet; the buffer is kept to spare garbage.
    List<Component> toStart = new(), starting = new();
    readonly Dictionary<Type, IKindList> kinds = new();
    readonly List<DelayedCall> delayed = new();
    readonly List<DelayedCall> dueCalls = new();
    readonly List<Node> destroyedNodes = new();
    long componentSeq;
    // Shared by every scene, and scenes may live on different threads (tests run in parallel).
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> methodCache = new();
    long callSeq;

    public Scene(Clock? clock = null, DebugLog? log = null, HostServices? host = null)
    {
        Clock = clock ?? new Clock();
        Log = log ?? new DebugLog();
        Host = host ?? new HostServices();
        Messages = new MessageLine(Clock);
    }

    public Clock Clock { get; }
    public DebugLog Log { get; }
    public HostServices Host { get; }
    /// <summary>What the user is told on screen of what just happened.</summary>
    public MessageLine Messages { get; }
    public RoomRuler.Platform.XR.IXrRuntime Xr { get; set; } = new RoomRuler.Platform.XR.SimulatedXr();
    public SystemKeyboard Keyboard { get; } = new();
    /// <summary>The UI event system: the selected node.</summary>
    public UI.EventSystem EventSystem { get; } = new();
    public RenderSettings RenderSettings { get; } = new();
    /// <summary>
    /// How far along a world ray (origin, unit direction) the nearest surface of the real room is, or null where the ray
    /// meets none. Set by a host that knows the room; null where there is none to know.
    /// </summary>
    public Func<System.Numerics.Vector3, System.Numerics.Vector3, float?>? SurfaceDistance { get; set; }

    Preferences? preferences;
    Documents? documents;

    /// <summary>The preferences store; made on first use at its default path unless a host sets one first.</summary>
    public Preferences Preferences
    {
        get => preferences ??= new Preferences(Log);
        set => preferences = value;
    }

    /// <summary>The documents folder; the user's Documents folder unless a host sets another.</summary>
    public Documents Documents
    {
        get => documents ??= new Documents();
        set => documents = value;
    }

    /// <summary>Runs per-frame steps last to first; tests use it to show that no step relies on the order.</summary>
    public bool ReverseUpdateOrder { get; set; }

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Raised at the start of every frame, before any per-frame step (tracked poses are applied here).</summary>
    public event Action? FrameStarting;

    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(this, name);
        roots.Add(n);
        if (parent != null) n.SetParent(parent, false);
        return n;
    }

    /// <summary>Every live node, depth-first from the roots.</summary>
    public IEnumerable<Node> AllNodes() => roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(n => !n.IsDestroyed);

    /// <summary>The first live node with that name, depth-first from the roots.</summary>
    public Node? Find(string name)
    {
        // every widget's start looks for the camera: a walk that copies no list keeps a large set from paying
        // for each widget with all the others
        foreach (var root in roots)
            if (FindIn(root, name) is { } found) return found;
        return null;
    }

    static Node? FindIn(Node node, string name)
    {
        if (!node.IsDestroyed && node.Name == name) return node;
        foreach (var child in node.Children)
            if (FindIn(child, name) is { } found) return found;
        return null;
    }

    public IEnumerable<T> ComponentsOf<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>
    /// Every component of the kind in creation order, kept up to date as components come and go, for reading
    /// every frame without garbage. Destroyed ones stay in it until the end of the frame: test IsDestroyed.
    /// </summary>
    public IReadOnlyList<T> ComponentList<T>() where T : Component
    {
        if (kinds.TryGetValue(typeof(T), out var list)) return (KindList<T>)list;
        var kind = new KindList<T>();
        foreach (var c in components) kind.Offer(c);
        kinds[typeof(T)] = kind;
        return kind;
    }

    interface IKindList
    {
        void Offer(Component c);
        void Prune();
    }

    sealed class KindList<T> : List<T>, IKindList where T : Component
    {
        public void Offer(Component c) { if (c is T t) Add(t); }
        public void Prune() => RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>
    /// Counts changes of what is shown and what can take events (activity, parents, components, enabled flags),
    /// so that a reader can keep what it derived from them until the count moves.
    /// </summary>
    public long StructureVersion { get; private set; }

    /// <summary>A change that may reach any canvas: what follows the structure works all of it out again.</summary>
    internal void StructureChanged()
    {
        StructureVersion++;
        structureWide = true;
    }

    /// <summary>
    /// A change at that node: of its components or flags only, or (below) of its activity or parent, which reaches
    /// every node under it; before is the parent a re-parented or destroyed node had.
    /// </summary>
    internal void StructureChanged(Node at, bool below, Node? before = null)
    {
        StructureVersion++;
        if (!structureFollowed || structureWide) return;
        if (below) NoteStructure(at, structureBelow);
        else NoteStructure(at, structureAt);
        if (before != null) NoteStructure(before, structureAt);
    }

    // The nodes whose structure changed since the pointer's list of canvases last took them, those whose change
    // reaches below them apart, listed only once it has asked; wide when a change may reach any canvas, or when so
    // many came that a walk of all costs less.
    readonly List<Node> structureAt = new(), structureBelow = new();
    bool structureFollowed, structureWide;

    void NoteStructure(Node node, List<Node> list)
    {
        if (node.readByGates || structureAt.Count + structureBelow.Count > components.Count / 2 + 256)
        {
            structureWide = true;
            DropStructureNotes();
            return;
        }
        // a node at or under one listed below is passed over (the look below that one sees the change), and one
        // listed at itself is not listed there again
        bool below = list == structureBelow;
        if (!below && node.structureAt) return;
        for (var n = node; n != null; n = n.Parent)
            if (n.structureBelow) return;
        if (below) node.structureBelow = true;
        else node.structureAt = true;
        list.Add(node);
    }

    void DropStructureNotes()
    {
        foreach (var n in structureBelow) n.structureBelow = false;
        foreach (var n in structureAt) n.structureAt = false;
        structureBelow.Clear();
        structureAt.Clear();
    }

    /// <summary>
    /// Hands over the nodes whose structure changed since the last call: at those of the first list (parents that
    /// lost a child among them), and at and below those of the second. False when a change may have reached any
    /// canvas, and at the first call: then all must be looked at again.
    /// </summary>
    internal bool TakeStructureChanges(List<Node> at, List<Node> below)
    {
        bool known = structureFollowed && !structureWide;
        at.Clear();
        below.Clear();
        if (known)
        {
            at.AddRange(structureAt);
            below.AddRange(structureBelow);
        }
        DropStructureNotes();
        (structureFollowed, structureWide) = (true, false);
        return known;
    }

    /// <summary>Counts the destroys: while it stays, every node that was there still is.</summary>
    public long NodesDestroyed { get; private set; }

    long worldVersions;
    internal long NextWorldVersion() => ++worldVersions;

    /// <summary>The last world version handed out: while it stays, no node in the scene has moved.</summary>
    public long PlacementsIssued => worldVersions;

    /// <summary>Counts changes of any node's content: while it stays, no shown field anywhere has changed.</summary>
    public long ContentChanges { get; private set; }

    internal void ContentChanged() => ContentChanges++;

    /// <summary>Counts changes of the drawn shapes' own data (strip points, widths and colours, held meshes).</summary>
    public long ShapeChanges { get; private set; }

    internal void ShapeChanged() => ShapeChanges++;

    // ---- lifecycle ----

    internal void Attach(Node node, Component c)
    {
        c.Node = node;
        node.components.Add(c);
        node.ContentChanged();
        Register(c);
        if (node.ActiveInHierarchy) Wake(c);
    }

    // A clone's copies are told as one change below the copy: they are not noted one by one.
    void Register(Component c, bool cloned = false)
    {
        c.order = componentSeq++;
        components.Add(c);
        c.stepper = Component.HasStep(c.GetType());
        c.waits = c.stepper && c.StepsWhenWoken;
        if (c.waits) waitingAll.Add(c);
        c.hears = c.HearsMoves;
        if (c.hears) c.Node.MarkHeard(watching: false);
        if (c is UI.Canvas) c.Node.MarkCanvasBelow();
        if (c.isEnabledState) ListStep(c);
        foreach (var kind in kinds.Values) kind.Offer(c);
        if (cloned) StructureVersion++;
        else StructureChanged(c.Node, below: false);
    }

    void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
        }
        RefreshEnabledState(c);
    }

    internal void RefreshEnabledState(Component c)
    {
        bool should = c.awoken && c.Enabled && !c.IsDestroyed && c.Node.ActiveInHierarchy;
        if (should == c.isEnabledState) return;
        c.isEnabledState = should;
        if (should) ListStep(c); else UnlistStep(c);
        if (should && !c.started && !c.waitingToStart)
        {
            c.waitingToStart = true;
            toStart.Add(c);
        }
        if (should) c.OnEnable(); else c.OnDisable();
    }

    internal void HierarchyActivityChanged(Node node)
    {
        // components that a wake adds to its node see to themselves
        foreach (var n in node.Subtree())
            for (int i = 0, count = n.components.Count; i < count; i++)
            {
                var c = n.components[i];
                if (n.ActiveInHierarchy && !c.awoken) Wake(c);
                else RefreshEnabledState(c);
            }
    }

    /// <summary>One frame: start new components, run every per-frame step, then the delayed calls that are due.</summary>
    public void Step(float deltaSeconds)
    {
        Clock.Advance(deltaSeconds);
        FrameStarting?.Invoke();
        // The frame works on the components that existed when it began.
        long existing = componentSeq;
        StartWaiting(existing);
        if (ReverseUpdateOrder) StepBackward(existing);
        else StepForward(existing);
        StepWoken(existing);
        RunDueCalls();
        FlushDestroyed();
        if (staleSteps > StaleStepsKept) CompactSteps();
    }

    // A step may enable or disable others: the walk goes on from the creation order it reached, so one enabled
    // further on still steps in this frame and one already passed waits for the next, whatever moved in the list.
    void StepForward(long existing)
    {
        MergeLateSteps();
        int seen = stepsVersion;
        for (int i = 0; i < steps.Count; i++)
        {
            var c = steps[i];
            if (c.order >= existing) break;
            Ahead(i + StepsAhead, i + StepsAhead / 2);
            StepOne(c);
            MergeLateSteps();
            if (stepsVersion == seen) continue;
            seen = stepsVersion;
            i = FirstListedFrom(c.order + 1) - 1;
        }
    }

    void StepBackward(long existing)
    {
        MergeLateSteps();
        int seen = stepsVersion;
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            var c = steps[i];
            if (c.order >= existing) continue;
            Ahead(i - StepsAhead, i - StepsAhead / 2);
            StepOne(c);
            MergeLateSteps();
            if (stepsVersion == seen) continue;
            seen = stepsVersion;
            i = FirstListedFrom(c.order);
        }
    }

    // how many places ahead the walk asks for the components it will step; their nodes it asks for half as far
    // ahead, when the component that names the node has arrived
    const int StepsAhead = 16;

    void Ahead(int component, int node)
    {
        if ((uint)component < (uint)steps.Count) Prefetch.Object(steps[component]);
        if ((uint)node < (uint)steps.Count) Prefetch.Object(steps[node].Node);
    }

    // The flag lives on the component itself: testing it reads no node.
    static void StepOne(Component c)
    {
        if (c.started && c.isEnabledState && !c.IsDestroyed) c.Update();
    }

    void ListStep(Component c)
    {
        if (!c.stepper) return;
        if (c.waits)
        {
            WakeStep(c);
            return;
        }
        if (c.listed)
        {
            staleSteps--;
            return;
        }
        c.listed = true;
        // new components come last in creation order, so most of them just go on the end
        if (lateSteps.Count == 0 && (steps.Count == 0 || steps[^1].order < c.order)) steps.Add(c);
        else lateSteps.Add(c);
    }

    void UnlistStep(Component c)
    {
        if (c.listed) staleSteps++;
    }

    void MergeLateSteps()
    {
        if (lateSteps.Count == 0) return;
        lateSteps.Sort(byOrder);
        var merged = stepsSpare;
        merged.Clear();
        int a = 0, b = 0;
        while (a < steps.Count || b < lateSteps.Count)
        {
            if (b == lateSteps.Count || (a < steps.Count && steps[a].order < lateSteps[b].order)) merged.Add(steps[a++]);
            else merged.Add(lateSteps[b++]);
        }
        lateSteps.Clear();
        (steps, stepsSpare) = (merged, steps);
        stepsSpare.Clear();
        stepsVersion++;
    }

    void CompactSteps()
    {
        MergeLateSteps();
        int kept = 0;
        for (int i = 0; i < steps.Count; i++)
        {
            var c = steps[i];
            if (c.isEnabledState && !c.IsDestroyed) steps[kept++] = c;
            else c.listed = false;
        }
        steps.RemoveRange(kept, steps.Count - kept);
        staleSteps = 0;
        stepsVersion++;
    }

    // The index of the first listed component created at or after that order.
    int FirstListedFrom(long order)
    {
        int lo = 0, hi = steps.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (steps[mid].order < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    static readonly Comparison<Component> byOrder = static (a, b) => a.order.CompareTo(b.order);

    // ---- steps that wait to be woken ----

    internal void NoteMoved(Node node) => moved.Add(node);

    internal void WakeStep(Component c)
    {
        if (c.woken || !c.isEnabledState) return;
        c.woken = true;
        woken.Add(c);
    }

    // What moved wakes what hears of it; the woken steps run in creation order, and what they move or wake runs
    // in a further round, each step at most once a frame. One woken again after it ran, or not started yet, or
    // made during this frame, waits for the next frame. A node's watchers come into the list whole, unread, so one
    // may be in it twice, or no longer be due: a step is run at its first place and passed over at the others.
    void StepWoken(long existing)
    {
        wokenRuns++;
        try
        {
            TellMoved();
            stepsRunning = true;
            bool all = runAllAgain || woken.Count + wokenWholeCount > waitingAll.Count / 4;
            if (!all)
                foreach (var list in wokenWhole) woken.AddRange(list);
            wokenWhole.Clear();
            wokenWholeCount = 0;
            if (all) RunAll(existing);
            while (true)
            {
                TellMoved();
                if (woken.Count == 0) break;
                (running, woken) = (woken, running);
                InOrder(running);
                if (ReverseUpdateOrder) running.Reverse();
                RunRound(existing);
            }
        }
        finally
        {
            stepsRunning = false;
            woken.AddRange(carried);
            carried.Clear();
        }
    }

    // Runs every waiting step once, in creation order, woken or not. The moves they make are told only where a node
    // is watched; the rest is left to the next frame, which runs them all again.
    void RunAll(long existing)
    {
        int told = moved.Count;
        var all = waitingAll;
        bool reverse = ReverseUpdateOrder;
        // those made by a step in this walk are new in this frame and wait in any case
        int count = all.Count, before = woken.Count;
        bool done = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                int at = reverse ? count - 1 - i : i;
                int ahead = reverse ? at - StepsAhead : at + StepsAhead;
                if ((uint)ahead < (uint)all.Count) Prefetch.Object(all[ahead]);
                var c = all[at];
                if (!c.isEnabledState || c.IsDestroyed) c.woken = false;
                else if (c.started && c.order < existing)
                {
                    c.woken = false;
                    c.ranIn = wokenRuns;
                    c.Update();
                }
                else if (c.woken) carried.Add(c);
            }
            done = true;
        }
        finally
        {
            // what was woken before is covered by the walk; what was woken during it (again after it ran, or made
            // by a step) waits for the next frame, as does all that was woken when a step threw
            for (int i = done ? before : 0; i < woken.Count; i++)
                if (woken[i].woken) carried.Add(woken[i]);
            woken.Clear();
            // a few moves are told one by one after the walk, as any frame's are: a load's new widgets turn
            // their labels in every frame of it, and running them all again for those walked the whole set
            runAllAgain = !done || moved.Count - told > waitingAll.Count / 4;
            if (runAllAgain) PassOverMoves(told);
        }
    }

    // The moves since that place in the list are told only below a watched node; the canvases and the steps that
    // hear of them read them all again.
    void PassOverMoves(int from)
    {
        for (int i = from; i < moved.Count; i++)
        {
            var n = moved[i];
            if (n.moveNoted && (n.watched || n.watchedBelow)) n.TellMoved();
            n.moveNoted = false;
        }
        moved.RemoveRange(from, moved.Count - from);
        UntoldMoves++;
    }

    void RunRound(long existing)
    {
        int i = 0;
        try
        {
            for (; i < running.Count; i++)
            {
                var c = running[i];
                if ((uint)(i + StepsAhead) < (uint)running.Count) Prefetch.Object(running[i + StepsAhead]);
                if ((uint)(i + StepsAhead / 2) < (uint)running.Count) Prefetch.Object(running[i + StepsAhead / 2].Node);
                if (c.ranIn == wokenRuns)
                {
                    // woken again after it ran: the next frame; else one more place of one that ran
                    if (c.woken) carried.Add(c);
                }
                else if (!c.isEnabledState || c.IsDestroyed) c.woken = false;
                else if (!c.started || c.order >= existing)
                {
                    c.woken = true;
                    carried.Add(c);
                }
                else
                {
                    c.woken = false;
                    c.ranIn = wokenRuns;
                    c.Update();
                }
            }
        }
        finally
        {
            // a step that threw leaves the rest of its round woken for the next frame
            for (i++; i < running.Count; i++) carried.Add(running[i]);
            running.Clear();
        }
    }

    /// <summary>Notes a waiting step to be woken whenever that node, or one above it, moves, until it watches another.</summary>
    internal void AddWatcher(Node node, Component c)
    {
        if (c.watching == node) return;
        // it leaves the list of the node it watched before
        if (c.watching != null) watchersStale = true;
        c.watching = node;
        if (!watchers.TryGetValue(node, out var list))
        {
            watchers[node] = list = new();
            node.MarkHeard(watching: true);
        }
        // a node that stays put would keep the destroyed ones that watched it: they go before the list grows
        if (list.Count == list.Capacity && list.Count >= 64) DropGone(list, node);
        list.Add(c);
    }

    // Drops the watchers destroyed or watching another node by now (a loop, not a lambda: the method that calls it
    // runs at every step of a label).
    static void DropGone(List<Component> list, Node node)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && list[i].watching == node) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    // Wakes the node's watchers: the list goes into the woken ones as it is, without reading each of them; after
    // components that watched were destroyed, the lists drop them and those that watch another node by now.
    internal void TellWatchers(Node node)
    {
        if (watchersStale)
        {
            foreach (var (watched, list) in watchers) DropGone(list, watched);
            watchersStale = false;
        }
        if (!watchers.TryGetValue(node, out var found)) return;
        // once steps have run in this frame, one of them may be woken again after it ran: it is marked
        if (stepsRunning)
            foreach (var w in found) WakeStep(w);
        else if (found.Count > 0 && !wokenWhole.Contains(found))
        {
            wokenWhole.Add(found);
            wokenWholeCount += found.Count;
        }
    }

    /// <summary>Tells what hears of moves of the nodes that moved since it was last told.</summary>
    internal void TellMoved()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            // one told already as part of a moved node above it is passed over
            var n = moved[i];
            if (n.moveNoted) n.TellMoved();
        }
        moved.Clear();
    }

    // The woken steps come mostly in creation order (a node's watchers are noted in the order they ran): the
    // part out of order is sorted on its own and merged in.
    void InOrder(List<Component> list)
    {
        int k = 1;
        while (k < list.Count && list[k - 1].order <= list[k].order) k++;
        if (k >= list.Count) return;
        wokenTail.Clear();
        for (int i = k; i < list.Count; i++) wokenTail.Add(list[i]);
        wokenTail.Sort(byOrder);
        wokenMerged.Clear();
        int a = 0, b = 0;
        while (a < k || b < wokenTail.Count)
        {
            if (b == wokenTail.Count || (a < k && list[a].order <= wokenTail[b].order)) wokenMerged.Add(list[a++]);
            else wokenMerged.Add(wokenTail[b++]);
        }
        list.Clear();
        list.AddRange(wokenMerged);
        wokenTail.Clear();
        wokenMerged.Clear();
    }

    // Starts what was enabled since the last frame, and what those starts enable in turn, of the components
    // that existed when the frame began; later ones wait for the next frame.
    void StartWaiting(long existing)
    {
        while (HasEarlier(toStart, existing))
        {
            (starting, toStart) = (toStart, starting);
            starting.Sort(byOrder);
            if (ReverseUpdateOrder) starting.Reverse();
            // a start that throws leaves the rest in the list, where the next frame finds them
            foreach (var c in starting)
            {
                if (c.order >= existing)
                {
                    toStart.Add(c);
                    continue;
                }
                c.waitingToStart = false;
                if (c.started || !c.IsActiveAndEnabled) continue;
                c.started = true;
                c.Start();
            }
            starting.Clear();
        }
    }

    static bool HasEarlier(List<Component> list, long existing)
    {
        foreach (var c in list) if (c.order < existing) return true;
        return false;
    }

    // ---- delayed calls ----

    readonly record struct DelayedCall(double Due, long Seq, Component Target, MethodInfo Method);

    internal void ScheduleCall(Component target, string methodName, float delaySeconds)
    {
        var key = (target.GetType(), methodName);
        if (!methodCache.TryGetValue(key, out var m))
        {
            m = target.GetType().GetMethod(methodName,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"{target.GetType().Name} has no method {methodName}()");
            methodCache[key] = m;
        }
        delayed.Add(new DelayedCall(Clock.Time + delaySeconds, callSeq++, target, m));
    }

    public int PendingCalls => delayed.Count;

    void RunDueCalls()
    {
        if (delayed.Count == 0) return;
        // Delays and frame times are 32-bit floats: three frames of 0.1 s must reach a delay of 0.3 s.
        var now = Clock.Time + 1e-6;
        bool any = false;
        foreach (var d in delayed) any |= d.Due <= now;
        if (!any) return;
        var due = dueCalls;
        int kept = 0;
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (d.Due <= now) due.Add(d);
            else delayed[kept++] = d;
        }
        delayed.RemoveRange(kept, delayed.Count - kept);
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        try
        {
            foreach (var d in due)
                if (!d.Target.IsDestroyed) d.Method.Invoke(d.Target, null);
        }
        finally { due.Clear(); }
    }

    // ---- destroy ----

    /// <summary>Destroys the node and its subtree; it counts as none at once and leaves the graph at the end of the frame.</summary>
    public void Destroy(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        var all = node.Subtree();
        foreach (var n in all)
            for (int i = 0, count = n.components.Count; i < count; i++)
            {
                var c = n.components[i];
                if (c.isEnabledState)
                {
                    c.isEnabledState = false;
                    UnlistStep(c);
                    c.OnDisable();
                }
                if (c.awoken) c.OnDestroy();
                c.IsDestroyed = true;
                if (c.watching != null) watchersStale = true;
            }
        foreach (var n in all)
        {
            n.IsDestroyed = true;
            if (n.watched) watchers.Remove(n);
            if (n.readByGates) StructureChanged();
        }
        destroyedNodes.Add(node);
        NodesDestroyed++;
        StructureChanged(node, below: true, node.Parent);
    }

    void FlushDestroyed()
    {
        if (destroyedNodes.Count == 0) return;
        bool anyRoot = false;
        foreach (var n in destroyedNodes)
        {
            if (n.Parent != null && !n.Parent.IsDestroyed) n.SetParentDetached();
            else anyRoot |= n.Parent == null;
        }
        destroyedNodes.Clear();
        // in one pass: a Clear All of thousands of widgets would otherwise look through the roots for each
        if (anyRoot) roots.RemoveAll(static n => n.IsDestroyed);
        components.RemoveAll(static c => c.IsDestroyed);
        waitingAll.RemoveAll(static c => c.IsDestroyed);
        foreach (var kind in kinds.Values) kind.Prune();
    }

    // ---- clone ----

    /// <summary>
    /// Copies a subtree with its components. References to nodes and components inside the template point to
    /// their copies, references outside stay; lists, arrays and [PlainData] records are copied so each clone owns its own.
    /// </summary>
    public Node Clone(Node template, Node? parent = null, bool worldPositionStays = false)
    {
        // the map is kept from clone to clone, so a load of thousands does not grow one for each; nothing that
        // runs while it is in use can clone
        var map = cloneMap;
        map.Clear();
        var nodes = new List<Node>();
        var copies = new List<Component>();
        var copy = CopyNodes(template, null, map, nodes, copies);
        foreach (var c in copies) ClonePlan.For(c.GetType()).Remap(c, map);
        map.Clear();
        ContentChanged();
        StructureChanged(copy, below: true);
        if (parent != null) copy.SetParent(parent, worldPositionStays);
        else
        {
            // a top-level clone sits where the template sits in the world
            copy.Position = template.Position;
            copy.Rotation = template.Rotation;
        }
        // a component that a wake adds to its node registers itself, so only the copies are counted here
        foreach (var n in nodes)
            for (int i = 0, count = n.components.Count; i < count; i++)
            {
                var c = n.components[i];
                Register(c, cloned: true);
                if (n.ActiveInHierarchy) Wake(c);
            }
        return copy;
    }

    readonly Dictionary<object, object> cloneMap = new(ReferenceEqualityComparer.Instance);

    // The subtree's nodes and component copies, parents before children, in the order of the template.
    static Node CopyNodes(Node src, Node? parentCopy, Dictionary<object, object> map, List<Node> nodes, List<Component> copies)
    {
        var n = Node.CopyOf(src, parentCopy);
        nodes.Add(n);
        map[src] = n;
        foreach (var c in src.components)
        {
            var cc = c.CloneRaw();
            cc.Node = n;
            cc.awoken = cc.started = cc.isEnabledState = cc.waitingToStart = cc.stepper = cc.listed = false;
            cc.waits = cc.woken = cc.hears = false;
            cc.ranIn = 0;
            cc.watching = null;
            cc.IsDestroyed = false;
            n.components.Add(cc);
            map[c] = cc;
            copies.Add(cc);
        }
        foreach (var child in src.Children)
            if (!child.IsDestroyed) CopyNodes(child, n, map, nodes, copies);
        return n;
    }
}

/// <summary>Marks a record that every clone of a node gets its own copy of.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class PlainDataAttribute : Attribute { }
