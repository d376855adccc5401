using System.Numerics;

namespace RoomRuler.Platform;

public enum Space { Self, World }

/// <summary>
/// A scene node. Conventions: y is up, +z is a node's forward and +x its right (seen from behind, +x is to the
/// right of +z with +y up). Rotations follow System.Numerics: a positive angle about +y turns +z toward +x.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = new();
    internal readonly List<Component> components = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    bool activeSelf = true;
    // Kept up to date on SetActive, re-parenting and destroy, so that reading it never walks the parents.
    bool activeInHierarchy = true;
    // The world placement is worked out once after a change of this node or one above it. A dirty node's
    // descendants are all dirty too, so marking stops at the first node that already is.
    bool worldDirty = true;
    Matrix4x4 localToWorld;
    Quaternion worldRotation;
    Vector3 lossyScale;
    bool destroyed;
    // moveNoted: in the scene's list of nodes that moved since it was last read; watched: steps wait for its moves
    // (the scene keeps their list, as few nodes have one); heard: a component on it hears of its moves;
    // heardBelow, watchedBelow: a node below it is heard, or watched (kept once set), so a move need not be told
    // further down
    internal bool moveNoted, watched, heard, heardBelow, watchedBelow;
    // structureAt, structureBelow: in the scene's lists of nodes whose structure changed, at them or below them;
    // readByGates: a pointer gate elsewhere reads its activity
    internal bool structureAt, structureBelow, readByGates;
    // the pointer's last passes that looked below this node and up from it; whether a canvas is on it or below
    // it (kept once set), so that a look for canvases below a change passes over the rest
    internal int walkedBelow, walkedAbove;
    internal bool canvasBelow;

    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        WorldVersion = scene.NextWorldVersion();
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed
    {
        get => destroyed;
        internal set
        {
            destroyed = value;
            ContentChanged();
            RefreshActivity();
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>
    /// Goes up whenever what a canvas would show of this node and its subtree may have changed: a shown field of
    /// a component, an enabled or active flag, a child come, gone or moved in its parent's rect. A canvas whose
    /// node still has the number it was painted at needs no painting.
    /// </summary>
    public long ContentVersion { get; private set; }

    /// <summary>Marks this node's content, and so that of every node above it, as changed.</summary>
    public void ContentChanged()
    {
        Scene.ContentChanged();
        for (var n = this; n != null; n = n.Parent) n.ContentVersion++;
        if (!heard) return;
        foreach (var c in components)
            if (c.waits) Scene.WakeStep(c);
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        ContentChanged();
        Scene.StructureChanged(this, below: true);
        if (RefreshActivity()) Scene.HierarchyActivityChanged(this);
    }

    /// <summary>
    /// Marks this node as one that a pointer gate on another node reads (see IPointerGate): a change of its
    /// activity may open or close canvases anywhere, so what follows the structure looks at all of them again.
    /// </summary>
    public void MarkReadByGates() => readByGates = true;

    /// <summary>Works out the cached activity again for this node and, where it changed, below it.</summary>
    bool RefreshActivity()
    {
        bool now = activeSelf && !destroyed && (Parent == null || Parent.activeInHierarchy);
        if (now == activeInHierarchy) return false;
        activeInHierarchy = now;
        foreach (var child in children) child.RefreshActivity();
        return true;
    }

    /// <summary>
    /// Changes whenever the world placement may have changed since LocalToWorld was last read, and no two nodes
    /// share a value: a reader that keeps what it derived from the placement, with this number as read after
    /// LocalToWorld, knows when to work it out again.
    /// </summary>
    public long WorldVersion { get; private set; }

    // The placement changed: the scene hears of it, and the world placement here and below is worked out again.
    void Moved()
    {
        if (!moveNoted)
        {
            moveNoted = true;
            Scene.NoteMoved(this);
        }
        MarkWorldDirty();
    }

    void MarkWorldDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        WorldVersion = Scene.NextWorldVersion();
        foreach (var child in children) child.MarkWorldDirty();
    }

    void CleanWorld()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
            lossyScale = localScale * Parent.LossyScale;
        }
        worldDirty = false;
    }

    // ---- placement ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value == localPosition) return;
            localPosition = value;
            Moved();
            // a child's place is its rect's place on its parent's canvas; the node's own content stays
            Parent?.ContentChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == localRotation) return;
            localRotation = q;
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value == localScale) return;
            localScale = value;
            Moved();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = Euler(value);
    }

    public static Quaternion Euler(Vector3 degrees)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * r)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * r)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * r);
    }

    /// <summary>The Euler angles of a rotation in degrees, each in [0, 360), the inverse of <see cref="Euler"/>.</summary>
    public static Vector3 EulerAngles(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        const float d = 180f / MathF.PI;
        return new Vector3(
            Wrap(MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * d),
            Wrap(MathF.Atan2(f.X, f.Z) * d),
            Wrap(MathF.Atan2(r.Y, u.Y) * d));
    }

    static float Wrap(float degrees)
    {
        float w = degrees % 360f;
        if (w < 0) w += 360f;
        // no negative zero
        return w >= 360f || w == 0 ? 0 : w;
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty) CleanWorld();
            return localToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return localRotation;
            if (worldDirty) CleanWorld();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent == null) return localScale;
            if (worldDirty) CleanWorld();
            return lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Turns the node so that +z points at the target and +y leans toward worldUp.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-20f) return;
        Rotation = LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>The rotation whose +z is forward and whose +y lies in the plane of forward and up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-20f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: any right vector perpendicular to forward will do
            right = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotates by angle degrees about an axis given in own (Self) or world coordinates.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about the line through point along axis (world coordinates), moving the node with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    // ---- hearing of moves ----

    /// <summary>Notes that something here hears of moves, on this node and on those above it.</summary>
    internal void MarkHeard(bool watching)
    {
        if (watching) watched = true;
        else heard = true;
        MarkHeardAbove();
    }

    void MarkHeardAbove()
    {
        for (var p = Parent; p != null && !p.heardBelow; p = p.Parent) p.heardBelow = true;
        if (watched || watchedBelow)
            for (var p = Parent; p != null && !p.watchedBelow; p = p.Parent) p.watchedBelow = true;
    }

    /// <summary>Notes that a canvas is on this node, or below it, here and on those above it.</summary>
    internal void MarkCanvasBelow()
    {
        for (var n = this; n != null && !n.canvasBelow; n = n.Parent) n.canvasBelow = true;
    }

    /// <summary>Tells what hears of moves here and below that this node moved.</summary>
    internal void TellMoved()
    {
        if (destroyed) return;
        // told: its own place in the scene's list of moves is passed over
        moveNoted = false;
        if (watched) Scene.TellWatchers(this);
        if (heard)
            foreach (var c in components)
                if (c.hears) c.NodeMoved();
        if (!heardBelow) return;
        foreach (var child in children) child.TellMoved();
    }

    // ---- hierarchy ----

    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot be placed under itself or its own descendant {parent!.Name}");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var before = Parent;
        Parent?.ContentChanged();
        TakeFrom(Parent != null ? Parent.children : Scene.roots);
        Parent = parent;
        if (parent != null) parent.children.Add(this); else Scene.roots.Add(this);
        parent?.ContentChanged();
        if (heard || watched || heardBelow || watchedBelow) MarkHeardAbove();
        if (canvasBelow) parent?.MarkCanvasBelow();
        Moved();
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Scene.StructureChanged(this, below: true, before);
        if (RefreshActivity()) Scene.HierarchyActivityChanged(this);
    }

    // A node moved is most often one just made, at the end of its list: looking from the end keeps building a
    // set of thousands from taking time that grows with the square of its size.
    void TakeFrom(List<Node> list)
    {
        int i = list.LastIndexOf(this);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>
    /// A new node with the local placement and active flag of src, last under parent (a copy made before it), or
    /// a root; for clones, which build a whole subtree before anything sees it.
    /// </summary>
    internal static Node CopyOf(Node src, Node? parent)
    {
        var n = new Node(src.Scene, src.Name)
        {
            localPosition = src.localPosition,
            localRotation = src.localRotation,
            localScale = src.localScale,
            activeSelf = src.activeSelf,
            Parent = parent,
        };
        n.activeInHierarchy = n.activeSelf && (parent == null || parent.activeInHierarchy);
        if (parent != null) parent.children.Add(n);
        else src.Scene.roots.Add(n);
        return n;
    }

    internal void SetParentDetached()
    {
        Parent?.ContentChanged();
        Parent?.children.Remove(this);
        Parent = null;
        Moved();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public Node? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    public Node AddChild(string name)
    {
        var n = Scene.CreateNode(name);
        n.SetParent(this, false);
        return n;
    }

    /// <summary>This node and every one below it, parents before children, as SelfAndDescendants gives them.</summary>
    internal List<Node> Subtree()
    {
        var all = new List<Node>();
        AddSubtree(all);
        return all;
    }

    void AddSubtree(List<Node> all)
    {
        all.Add(this);
        foreach (var c in children) c.AddSubtree(all);
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Scene.Attach(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    /// <summary>First component of the kind in this node, then its children depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInSubtree<T>(includeInactive);
    }

    T? FindInSubtree<T>(bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeSelf)) return null;
        foreach (var c in components) if (c is T t) return t;
        foreach (var child in children)
        {
            var found = child.FindInSubtree<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}

public static class NodeExtensions
{
    /// <summary>A destroyed node counts as none.</summary>
    public static bool Exists(this Node? node) => node != null && !node.IsDestroyed;
    public static bool Exists(this Component? c) => c != null && !c.IsDestroyed;
}
