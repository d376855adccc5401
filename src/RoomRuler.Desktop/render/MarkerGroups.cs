using System.Diagnostics;
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// The scene's shown markers by widget (one tree of the scene), each with its placement as last read, and a
/// sphere round a widget's markers so that a widget wholly out of view is passed over as one. A placement is
/// read again only when its node moved, the groups are made again only when the scene's structure changed, and
/// both can be done ahead, a slice at a time, for the frame that next draws them.
/// </summary>
sealed class MarkerGroups
{
    // engine space to raylib space, for a row-vector matrix
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    // A marker's placement as last read from its node, kept while the node stays put.
    internal sealed class Placed(Marker marker)
    {
        public readonly Marker Marker = marker;
        public long Version = -1;
        public Rgba Color;
        public MarkerShape Shape;
        public bool Shown;
        public Matrix4x4 World;
        public float Largest, Radius;
        // the unit cube's half axes in the room and the rows that take a room point into the cube's frame,
        // worked out as the marker moves, not at every frame it is drawn; Framed is false for a cube too flat
        // to frame
        public Vector3 HalfX, HalfY, HalfZ, ToX, ToY, ToZ;
        public bool Framed;

        /// <summary>True when the marker moved, turned, changed colour or shape, or went, since last read.</summary>
        public bool Refresh()
        {
            var m = Marker;
            bool shown = m.IsActiveAndEnabled;
            if (!shown) return Shown != (Shown = false);
            var node = m.Node;
            _ = node.LocalToWorld;
            if (Shown && node.WorldVersion == Version && m.Color == Color && m.Shape == Shape) return false;
            (Shown, Version, Color, Shape) = (true, node.WorldVersion, m.Color, m.Shape);
            World = node.LocalToWorld * Mirror;
            Largest = MathF.Max(new Vector3(World.M11, World.M12, World.M13).Length(),
                MathF.Max(new Vector3(World.M21, World.M22, World.M23).Length(), new Vector3(World.M31, World.M32, World.M33).Length()));
            // the unit sphere is one across; the other unit shapes fit in a cube of side 1 round the node
            Radius = Shape == MarkerShape.Sphere ? Largest / 2 : 0.87f * Largest;
            Frame();
            return true;
        }

        void Frame()
        {
            var w = World;
            (HalfX, HalfY, HalfZ) = (new Vector3(w.M11, w.M12, w.M13) / 2, new Vector3(w.M21, w.M22, w.M23) / 2, new Vector3(w.M31, w.M32, w.M33) / 2);
            Framed = false;
            if (MathF.Min(HalfX.LengthSquared(), MathF.Min(HalfY.LengthSquared(), HalfZ.LengthSquared())) < 1e-14f) return;
            // the half axes as columns, inverted once here rather than at every corner
            var axes = new Matrix4x4(HalfX.X, HalfX.Y, HalfX.Z, 0, HalfY.X, HalfY.Y, HalfY.Z, 0, HalfZ.X, HalfZ.Y, HalfZ.Z, 0, 0, 0, 0, 1);
            if (!Matrix4x4.Invert(axes, out var to)) return;
            (ToX, ToY, ToZ) = (new(to.M11, to.M21, to.M31), new(to.M12, to.M22, to.M32), new(to.M13, to.M23, to.M33));
            Framed = true;
        }
    }

    // The markers of one widget (one tree of the scene) and a sphere round all of them, so that a widget out of
    // view is passed over whole.
    internal sealed class Group
    {
        public readonly List<Placed> Members = new();
        public Vector3 Centre;
        public float Radius = -1;
        /// <summary>Set when members came or went: the sphere is worked out again.</summary>
        public bool Regrouped;

        public bool Refresh()
        {
            bool changed = Regrouped;
            Regrouped = false;
            var members = Members;
            for (int i = 0; i < members.Count; i++) changed |= members[i].Refresh();
            if (!changed) return false;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < members.Count; i++)
            {
                var p = members[i];
                if (!p.Shown) continue;
                min = Vector3.Min(min, p.World.Translation - new Vector3(p.Radius));
                max = Vector3.Max(max, p.World.Translation + new Vector3(p.Radius));
            }
            Radius = min.X > max.X ? -1 : Vector3.Distance(min, max) / 2;
            Centre = (min + max) / 2;
            return true;
        }
    }

    readonly Dictionary<Marker, Placed> placed = new();
    readonly Dictionary<Node, Group> groupOf = new();
    readonly List<Group> groups = new();
    readonly List<Marker> goneMarkers = new();
    Scene? groupedScene;
    long groupedStructure = -1;
    long placements = -1, contents = -1;

    /// <summary>The groups, in the order of their first marker.</summary>
    public IReadOnlyList<Group> Groups => groups;

    /// <summary>
    /// Brings the groups and the placements up to date with the scene; true when a marker came, went, moved or
    /// changed since the last call.
    /// </summary>
    public bool Update(Scene scene)
    {
        // while no node of the scene moved or changed what it shows, no marker did
        if (GroupedFor(scene) && scene.PlacementsIssued == placements && scene.ContentChanges == contents) return false;
        if (!GroupedFor(scene)) Regroup(scene, long.MaxValue);
        bool changed = false;
        for (int i = 0; i < groups.Count; i++) changed |= groups[i].Refresh();
        (placements, contents) = (scene.PlacementsIssued, scene.ContentChanges);
        return changed;
    }

    bool GroupedFor(Scene scene) => scene == groupedScene && scene.StructureVersion == groupedStructure;

    /// <summary>
    /// Reads, until the deadline, the placements of shown markers never seen, going on from where the last call
    /// stopped (the scene lists markers in the order they came), and then, once the scene's structure holds
    /// still, groups them, so that the next AddAll finds them read and grouped. True when some are left.
    /// </summary>
    public bool ReadAhead(Scene scene, long deadline)
    {
        var list = scene.ComponentList<Marker>();
        // markers gone since make the list shorter: it is read again from the start
        if (readAheadFrom > list.Count) readAheadFrom = 0;
        for (int i = readAheadFrom; i < list.Count; i++)
        {
            if (i % 16 == 0 && Stopwatch.GetTimestamp() > deadline)
            {
                readAheadFrom = i;
                return true;
            }
            var m = list[i];
            if (!m.IsActiveAndEnabled || placed.ContainsKey(m)) continue;
            var p = placed[m] = new Placed(m);
            p.Refresh();
        }
        readAheadFrom = list.Count;
        // while a load brings widgets in, groups would be made again every frame: they wait for the structure to
        // hold still from one call to the next
        var structure = (scene, scene.StructureVersion);
        bool settled = structure == aheadStructure;
        aheadStructure = structure;
        return !settled ? !GroupedFor(scene) : !Regroup(scene, deadline);
    }

    int readAheadFrom;
    (Scene?, long) aheadStructure;
    // where a grouping cut short by its deadline goes on from, and for which structure
    int regroupFrom = -1;
    (Scene?, long) regroupFor;

    // Markers by the top of their tree, the groups in the order of their first marker; only what is shown is
    // kept. True when done, false when the deadline came first.
    bool Regroup(Scene scene, long deadline)
    {
        if (GroupedFor(scene)) return true;
        var list = scene.ComponentList<Marker>();
        if (regroupFrom < 0 || regroupFor != (scene, scene.StructureVersion))
        {
            foreach (var g in groups)
            {
                g.Members.Clear();
                g.Regrouped = true;
            }
            groups.Clear();
            placed.EnsureCapacity(list.Count);
            (regroupFrom, regroupFor) = (0, (scene, scene.StructureVersion));
            // the groups change: the next AddAll reads them, wherever they were made
            placements = -1;
        }
        for (int i = regroupFrom; i < list.Count; i++)
        {
            if (i % 16 == 0 && Stopwatch.GetTimestamp() > deadline)
            {
                regroupFrom = i;
                return false;
            }
            var m = list[i];
            if (!m.IsActiveAndEnabled) continue;
            if (!placed.TryGetValue(m, out var p)) placed[m] = p = new Placed(m);
            var top = m.Node;
            while (top.Parent != null) top = top.Parent;
            if (!groupOf.TryGetValue(top, out var g)) groupOf[top] = g = new Group();
            if (g.Members.Count == 0) groups.Add(g);
            g.Members.Add(p);
            g.Regrouped = true;
        }
        foreach (var m in placed.Keys) if (m.IsDestroyed) goneMarkers.Add(m);
        foreach (var m in goneMarkers) placed.Remove(m);
        goneMarkers.Clear();
        foreach (var top in groupOf.Keys) if (top.IsDestroyed) goneTops.Add(top);
        foreach (var top in goneTops) groupOf.Remove(top);
        goneTops.Clear();
        (groupedScene, groupedStructure, regroupFrom) = (scene, scene.StructureVersion, -1);
        return true;
    }

    readonly List<Node> goneTops = new();
}
