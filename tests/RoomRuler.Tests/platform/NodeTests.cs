/*
 * Checks the node tree: how local and world placement follow from each other, and how nodes are
 * switched, moved and searched. NodeTests compares vectors through Near and uses numbers that can
 * be worked out by hand. NodeSearchTests covers the depth-first component search, inactive nodes
 * and the refusal of cycles. Each test builds its own Scene and never steps it, so results have to
 * be right straight after a change.
 */
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

public class NodeTests
{
    /// <summary>
    /// tol bounds the length of the whole error vector. Turns by 90 degrees leave tiny float
    /// remainders that an exact comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parent_translation_rotation_and_scale()
    {
        var scene = new Scene();
        var parent = scene.CreateNode("p");
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.Rotate(Vector3.UnitY, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = parent.AddChild("c");
        child.LocalPosition = new Vector3(0, 0, 1);

        // +z turns toward +x under a positive turn about y, scaled by 2
        Near(new Vector3(3, 0, 0), child.Position);
        // Setting a world position works back through the parent: taking off (1, 0, 0) leaves (0,
        // 4, 0), the turn about y does not affect it, and the scale of 2 halves it to (0, 2, 0).
        child.Position = new Vector3(1, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Kept_world_placement_and_activity_follow_a_change_two_levels_up()
    {
        var scene = new Scene();
        var top = scene.CreateNode("top");
        var mid = top.AddChild("mid");
        var leaf = mid.AddChild("leaf");
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 1), leaf.Position);
        Assert.True(leaf.ActiveInHierarchy);

        // read once, then the top moves: the leaf's placement is worked out again
        _ = leaf.LocalToWorld;
        long version = leaf.WorldVersion;
        top.LocalPosition = new Vector3(2, 0, 0);
        // Only a difference is asked for, so callers may compare versions for equality but can't
        // read an order out of this check.
        Assert.NotEqual(version, leaf.WorldVersion);
        Near(new Vector3(2, 0, 1), leaf.Position);
        // The top stands at (2, 0, 0). Its turn carries the leaf's offset from +z to +x, which
        // gives (3, 0, 0).
        top.Rotate(Vector3.UnitY, 90);
        Near(new Vector3(3, 0, 0), leaf.Position);

        // moved under a hidden, turned parent and back out
        var hidden = scene.CreateNode("hidden");
        hidden.SetActive(false);
        hidden.LocalPosition = new Vector3(0, 1, 0);
        // Passing false keeps mid's local placement, so the leaf lands at the new parent's (0, 1,
        // 0) plus its own (0, 0, 1).
        mid.SetParent(hidden, false);
        Assert.False(leaf.ActiveInHierarchy);
        Near(new Vector3(0, 1, 1), leaf.Position);
        hidden.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        // The top is switched off before mid comes back, so the move itself has to make the leaf
        // inactive. Its placement is still worked out while it is off.
        top.SetActive(false);
        mid.SetParent(top, false);
        Assert.False(leaf.ActiveInHierarchy);
        Near(new Vector3(3, 0, 0), leaf.Position);
        scene.Destroy(top);
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void LookAt_points_forward_at_target_with_up_toward_hint()
    {
        var scene = new Scene();
        var n = scene.CreateNode("n");
        n.LocalPosition = new Vector3(1, 1, 1);
        n.LookAt(new Vector3(4, 1, 1), Vector3.UnitY);
        // From (1, 1, 1) to (4, 1, 1) the direction is +x. Right is up cross forward, and y cross
        // x is -z; an unturned node has +z forward and +x right by the same rule.
        Near(Vector3.UnitX, n.Forward);
        Near(Vector3.UnitY, n.Up);
        Near(-Vector3.UnitZ, n.Right);
    }

    [Fact]
    public void RotateAround_moves_the_node_on_a_vertical_line()
    {
        var scene = new Scene();
        var n = scene.CreateNode("n");
        n.LocalPosition = new Vector3(1, 0, 2);
        // The offset from the pivot is (0, 0, 1), which the turn takes to (1, 0, 0), so the node
        // ends at (2, 0, 1). Its own rotation turns along, and Forward goes from +z to +x.
        n.RotateAround(new Vector3(1, 0, 1), Vector3.UnitY, 90);
        Near(new Vector3(2, 0, 1), n.Position);
        Near(Vector3.UnitX, n.Forward);
    }

    [Fact]
    public void Rotate_in_world_space_differs_from_own_space()
    {
        var scene = new Scene();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b");
        // The shared first turn pulls own x and world x apart. Without it both calls below would
        // turn about the same axis and give the same result.
        a.Rotate(Vector3.UnitY, 90); b.Rotate(Vector3.UnitY, 90);
        a.Rotate(Vector3.UnitX, 90, Space.Self);   // about its own x, which is world -z
        b.Rotate(Vector3.UnitX, 90, Space.World);  // about world x: +y goes to +z
        Near(Vector3.UnitX, a.Up);
        Near(Vector3.UnitZ, b.Up);
    }

    [Fact]
    public void SetParent_keeps_or_drops_the_world_placement()
    {
        var scene = new Scene();
        var p = scene.CreateNode("p");
        p.LocalPosition = new Vector3(0, 5, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var kept = scene.CreateNode("kept");
        kept.LocalPosition = new Vector3(1, 1, 1);
        var dropped = scene.CreateNode("dropped");
        dropped.LocalPosition = new Vector3(1, 1, 1);

        // Keeping the world placement means a new local one: position (0.5, -2, 0.5) and scale 0.5
        // cancel the parent's lift and doubling. The dropped node keeps local (1, 1, 1), which the
        // parent turns into (2, 7, 2).
        kept.SetParent(p, true);
        dropped.SetParent(p, false);

        Near(new Vector3(1, 1, 1), kept.Position);
        Near(new Vector3(1, 1, 1), kept.LossyScale);
        Near(new Vector3(2, 7, 2), dropped.Position);
        Assert.Same(kept, p.FindChild("kept"));
        Assert.Null(p.FindChild("nothing"));
    }
}

public class NodeSearchTests
{
    /// <summary>
    /// Has no behaviour of its own; the tests compare instances, so which Mark comes back tells the
    /// order of the search.
    /// </summary>
    sealed class Mark : Component { }

    [Fact]
    public void GetComponentInChildren_looks_at_the_node_first_then_its_children_depth_first()
    {
        var scene = new Scene();
        var root = scene.CreateNode("root");
        var a = root.AddChild("a");
        var a1 = a.AddChild("a1");
        var b = root.AddChild("b");
        // a1 lies deeper than b, but its branch comes first. A search level by level would return
        // the Mark on b instead.
        var inA1 = a1.AddComponent<Mark>();
        var inB = b.AddComponent<Mark>();

        Assert.Same(inA1, root.GetComponentInChildren<Mark>());
        var own = root.AddComponent<Mark>();
        Assert.Same(own, root.GetComponentInChildren<Mark>());
        Assert.Same(inB, b.GetComponentInChildren<Mark>());
    }

    [Fact]
    public void Inactive_nodes_are_skipped_unless_asked_for()
    {
        var scene = new Scene();
        var root = scene.CreateNode("root");
        var a = root.AddChild("a");
        var b = root.AddChild("b");
        var inA = a.AddChild("deep").AddComponent<NodeSearchTests.Mark>();
        var inB = b.AddComponent<NodeSearchTests.Mark>();
        // The node that holds the Mark stays switched on itself; it is skipped because its parent
        // is off.
        a.SetActive(false);

        Assert.Same(inB, root.GetComponentInChildren<NodeSearchTests.Mark>());
        Assert.Same(inA, root.GetComponentInChildren<NodeSearchTests.Mark>(includeInactive: true));
        // With the root off, b is inactive through its parent and the plain search finds nothing.
        // Asking for inactive nodes brings back the depth-first order, so the Mark under a wins
        // over the one on b.
        root.SetActive(false);
        Assert.Null(root.GetComponentInChildren<NodeSearchTests.Mark>());
        Assert.Same(inA, root.GetComponentInChildren<NodeSearchTests.Mark>(includeInactive: true));
    }

    [Fact]
    public void A_node_cannot_be_placed_under_itself_or_its_descendants()
    {
        var scene = new Scene();
        var root = scene.CreateNode("root");
        var child = root.AddChild("child");
        var grandchild = child.AddChild("grandchild");
        // The refusal has to come before any link is changed: the checks below expect child still
        // under root, and root still without a parent and among the scene's roots.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        Assert.Same(root, child.Parent);
        Assert.Null(root.Parent);
        Assert.Contains(root, scene.Roots);
    }
}
