/*
 * Checks that Scene.Clone builds a tree that stands on its own: references within the template
 * lead to the copies, references out of it are shared, and lists, arrays and records are
 * duplicated. Widget and the Template method supply a small tree with known values for most of the
 * hand-written tests. The closing theory takes the scene's own templates instead: Pair matches the
 * two trees and fills a map from template object to copy, then AssertFields and AssertCopy walk
 * the fields by reflection and judge each reference by that map. The map must be complete before
 * any field is compared.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

/// <summary>A widget-like component with every kind of field a clone must treat.</summary>
public sealed class Widget : Component
{
    public Node? label;
    public Widget? partner;
    /// <summary>
    /// Set to a node that is not under the template, so a clone must keep this very reference.
    /// </summary>
    public Node? outside;
    public List<Node> parts = new();
    public Node?[] ends = new Node?[2];
    public RefData data = new();
    /// <summary>
    /// Refers to the same record as data, to show whether a clone keeps two fields on one shared
    /// copy.
    /// </summary>
    public RefData? sameData;
    public Vector3 point;
    public string name = "";
    public event Action? Changed;
    public int changes;
    /// <summary>
    /// Stays null until Awake has run, so it shows both whether a clone was woken and which label
    /// it saw at that moment.
    /// </summary>
    public Node? labelAtAwake;
    public RefData? dataAtAwake;

    protected internal override void Awake()
    {
        labelAtAwake = label;
        dataAtAwake = data;
    }

    /// <summary>
    /// The handler is an instance method, so the delegate carries this widget as its target, and a
    /// clone has to swap that target for itself.
    /// </summary>
    public void Bind() => Changed += Count;
    public void Raise() => Changed?.Invoke();
    void Count() => changes++;
}

public class CloneTests
{
    /// <summary>
    /// Builds a template with one child and hands back the pieces the tests compare with; outside
    /// is a separate node in the same scene.
    /// </summary>
    static (Scene Scene, Node Template, Widget Widget, Node Outside) Template()
    {
        var scene = new Scene();
        var outside = scene.CreateNode("camera");
        var template = scene.CreateNode("cylinderReference");
        template.LocalPosition = new Vector3(1, 2, 3);
        template.Rotate(Vector3.UnitY, 30);
        var label = template.AddChild("Canvas");
        label.LocalPosition = new Vector3(0, 0.05f, 0);
        var w = template.AddComponent<Widget>();
        var p = label.AddComponent<Widget>();
        w.label = label;
        w.partner = p;
        w.outside = outside;
        w.parts.Add(label);
        // One item inside the template and one outside it, so a copied list has to be judged item
        // by item.
        w.parts.Add(outside);
        // The reference is to the template's root itself, and ends[1] stays null, so both cases
        // pass through the array copy.
        w.ends[0] = template;
        w.data.memo = "template";
        w.sameData = w.data;
        w.point = new Vector3(4, 5, 6);
        w.name = "bar";
        w.Bind();
        return (scene, template, w, outside);
    }

    [Fact]
    public void A_copy_of_a_line_strip_has_points_of_its_own()
    {
        var scene = new Scene();
        var template = scene.CreateNode("CircleRef");
        var strip = template.AddComponent<LineStrip>();
        strip.SetPosition(0, Vector3.UnitX);

        var copy = scene.Clone(template).GetComponent<LineStrip>()!;
        copy.SetPosition(0, Vector3.UnitY);
        // Index 0 overwrites the copied point and index 1 adds a second. If the points were
        // shared, the template would show both changes instead of its single UnitX.
        copy.SetPosition(1, Vector3.UnitZ);

        Assert.Equal(new[] { Vector3.UnitX }, strip.Points);
        Assert.Equal(new[] { Vector3.UnitY, Vector3.UnitZ }, copy.Points);
    }

    [Fact]
    public void References_inside_the_template_point_to_the_copies_and_outside_ones_stay()
    {
        var (scene, template, w, outside) = Template();

        var copy = scene.Clone(template);
        var c = copy.GetComponent<Widget>()!;

        Assert.NotSame(template, copy);
        Assert.Same(copy.FindChild("Canvas"), c.label);
        Assert.Same(c.label!.GetComponent<Widget>(), c.partner);
        Assert.Same(outside, c.outside);
        // The child has become the copy's child, while the outside node is the same object in both
        // lists.
        Assert.Equal(new[] { c.label, outside }, c.parts);
        Assert.NotSame(w.parts, c.parts);
        Assert.NotSame(w.ends, c.ends);
        Assert.Same(copy, c.ends[0]);
        Assert.Equal(new Vector3(4, 5, 6), c.point);
        Assert.Equal("bar", c.name);
        Near(template.Position, copy.Position);
        Near(new Vector3(0, 0.05f, 0), c.label.LocalPosition);

        // each clone owns its record, and two fields that shared one still share the copy
        Assert.NotSame(w.data, c.data);
        Assert.Same(c.data, c.sameData);
        c.data.memo = "copy";
        Assert.Equal("template", w.data.memo);

        // changing the clone's lists leaves the template's alone
        c.parts.Clear();
        Assert.Equal(2, w.parts.Count);
    }

    [Fact]
    public void Awake_of_a_clone_sees_the_repointed_fields_and_its_own_record()
    {
        var (scene, template, w, _) = Template();
        var c = scene.Clone(template).GetComponent<Widget>()!;
        // Holds only if the references are re-pointed before Awake runs; woken earlier, the clone
        // would have recorded the template's label.
        Assert.Same(c.label, c.labelAtAwake);
        Assert.Same(c.data, c.dataAtAwake);
        Assert.NotSame(w.label, c.labelAtAwake);
    }

    [Fact]
    public void A_handler_bound_to_a_template_component_is_bound_to_its_copy()
    {
        var (scene, template, w, _) = Template();
        var c = scene.Clone(template).GetComponent<Widget>()!;
        c.Raise();
        // A handler still bound to the template would give the opposite counts, 0 here and 1 on
        // the template.
        Assert.Equal(1, c.changes);
        Assert.Equal(0, w.changes);
    }

    [Fact]
    public void A_clone_under_a_parent_keeps_its_local_placement_and_an_inactive_template_gives_an_inactive_clone()
    {
        var (scene, template, _, outside) = Template();
        // Moving the parent tells the two placements apart: keeping the local one leaves (1, 2,
        // 3), keeping the world one would give (-9, 2, 3).
        outside.LocalPosition = new Vector3(10, 0, 0);
        var under = scene.Clone(template, outside);
        Assert.Same(outside, under.Parent);
        Near(new Vector3(1, 2, 3), under.LocalPosition);

        template.SetActive(false);
        var sleeping = scene.Clone(template);
        var c = sleeping.GetComponent<Widget>()!;
        Assert.False(sleeping.ActiveSelf);
        // Null shows that Awake has not run on the inactive clone; it runs when the clone is first
        // made active below.
        Assert.Null(c.labelAtAwake);
        sleeping.SetActive(true);
        Assert.Same(c.label, c.labelAtAwake);
    }

    [Fact]
    public void A_destroyed_child_of_the_template_is_not_copied()
    {
        var (scene, template, _, _) = Template();
        // No frame passes between destroying and cloning, so the copy must leave the child out at
        // once.
        scene.Destroy(template.FindChild("Canvas"));
        var copy = scene.Clone(template);
        Assert.Empty(copy.Children);
    }

    public static TheoryData<string> Templates => new() { "cylinderReference", "MeshRef", "AngleRef", "CircleRef" };

    // Field by field, a widget cloned from the scene's own template against the template: every value equal, every
    // reference into the template pointing at the copy's counterpart, every list, array and record a copy of its own
    // with equal content, every other reference shared.
    [Theory]
    [MemberData(nameof(Templates))]
    public void A_widget_clone_equals_its_template_field_by_field_and_owns_its_lists_and_records(string name)
    {
        var host = new TestHost();
        var template = host.Scene.Find(name)!;
        // under a sleeping node the copy is not woken, so it is compared as the clone made it
        var asleep = host.Scene.CreateNode("asleep");
        asleep.SetActive(false);
        var copy = host.Scene.Clone(template, asleep);

        // Keys are compared by identity, so two objects that count as equal still get entries of
        // their own.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Fills the whole map first, because a field may refer to a node or component that comes
        // later in the tree.
        Pair(template, copy, map);
        foreach (var (from, to) in map.ToArray())
            if (from is Component c)
            {
                Assert.Same(map[c.Node], ((Component)to).Node);
                // Nodes were already compared in Pair, so only components go through reflection.
                // Each starts with an empty seen set, so a record reached from two components is
                // checked under both.
                AssertFields(from, to, map, new HashSet<object>(ReferenceEqualityComparer.Instance), c.GetType().Name);
            }

        // and a change to the copy's record or strip stays in the copy
        if (copy.GetComponent<ReferenceData>() is { } rd)
        {
            rd.m_RefData.memo = "copy";
            Assert.NotEqual("copy", template.GetComponent<ReferenceData>()!.m_RefData.memo);
        }
        // (9, 9, 9) serves as a marker: found in a template strip afterwards, it would mean that
        // the two share their points.
        foreach (var strip in copy.Subtree().SelectMany(n => n.Components).OfType<LineStrip>())
            strip.SetPosition(0, new Vector3(9, 9, 9));
        Assert.DoesNotContain(template.Subtree().SelectMany(n => n.Components).OfType<LineStrip>(), s => s.Points.Contains(new Vector3(9, 9, 9)));
    }

    // The two trees match node for node and component for component.
    static void Pair(Node t, Node c, Dictionary<object, object> map)
    {
        Assert.Equal(t.Name, c.Name);
        Assert.Equal(t.ActiveSelf, c.ActiveSelf);
        Assert.Equal(t.LocalPosition, c.LocalPosition);
        Assert.Equal(t.LocalRotation, c.LocalRotation);
        Assert.Equal(t.LocalScale, c.LocalScale);
        // Component types must agree in number and order, which lets the loop below pair them by
        // index; the child count does the same for the recursion.
        Assert.Equal(t.Components.Select(x => x.GetType()), c.Components.Select(x => x.GetType()));
        Assert.Equal(t.Children.Count, c.Children.Count);
        Assert.NotSame(t, c);
        map[t] = c;
        for (int i = 0; i < t.Components.Count; i++)
        {
            Assert.NotSame(t.Components[i], c.Components[i]);
            map[t.Components[i]] = c.Components[i];
        }
        for (int i = 0; i < t.Children.Count; i++) Pair(t.Children[i], c.Children[i], map);
    }

    /// <summary>
    /// Compares all instance fields of t and c, from the runtime type up to but not including
    /// Component. Each level asks for its declared fields only, because reflection on a derived
    /// type does not return the private fields of its bases. The path grows with each step, so a
    /// failure names the field.
    /// </summary>
    static void AssertFields(object t, object c, Dictionary<object, object> map, HashSet<object> seen, string path)
    {
        // An object already visited is not entered again, which ends the walk when records refer
        // back to each other.
        if (!seen.Add(t)) return;
        for (var type = t.GetType(); type != null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                             | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                AssertCopy(f.GetValue(t), f.GetValue(c), map, seen, path + "." + f.Name);
    }

    /// <summary>
    /// Decides by the template value's type what a correct copy is. Nulls are settled first, so the
    /// cases can rely on both sides being present; a type that no case takes is judged after the
    /// switch by its attribute.
    /// </summary>
    static void AssertCopy(object? t, object? c, Dictionary<object, object> map, HashSet<object> seen, string path)
    {
        if (t == null)
        {
            Assert.True(c == null, $"{path}: null in the template, {c} in the copy");
            return;
        }
        Assert.True(c != null, $"{path}: {t} in the template, null in the copy");
        switch (t)
        {
            case string or ValueType:
                Assert.True(t.Equals(c), $"{path}: {t} in the template, {c} in the copy");
                return;
            case Node or Component:
                // An object in the map must have become its counterpart, and one missing from the
                // map must be the same object. A label under the template therefore leads to the
                // copied label, while a node elsewhere in the scene stays shared.
                Assert.True(ReferenceEquals(map.TryGetValue(t, out var m) ? m : t, c), $"{path}: not re-pointed as it should be");
                return;
            case Delegate d:
                var parts = d.GetInvocationList();
                var copied = ((Delegate)c!).GetInvocationList();
                // The handlers must be the same methods in the same order, which also makes the
                // lists equally long for the loop. Each target is then judged like any other
                // value; a static handler has none, so null meets null.
                Assert.Equal(parts.Select(p => p.Method), copied.Select(p => p.Method));
                for (int i = 0; i < parts.Length; i++)
                    AssertCopy(parts[i].Target, copied[i].Target, map, seen, $"{path}[handler {i}]");
                return;
            // Arrays and List<T> both come this way. The counts are compared before the loop, so a
            // short copy fails with a message and not with an index error.
            case System.Collections.IList list:
                var other = (System.Collections.IList)c!;
                Assert.False(ReferenceEquals(t, c), $"{path}: the copy shares the template's {t.GetType().Name}");
                Assert.True(list.Count == other.Count, $"{path}: {list.Count} items in the template, {other.Count} in the copy");
                for (int i = 0; i < list.Count; i++) AssertCopy(list[i], other[i], map, seen, $"{path}[{i}]");
                return;
        }
        // The attribute has to stand on the type itself, as inherited ones are not looked up. With
        // it, the object is a record to be duplicated and compared field by field; without it,
        // template and copy must share one object.
        if (t.GetType().IsDefined(typeof(PlainDataAttribute), false))
        {
            Assert.False(ReferenceEquals(t, c), $"{path}: the copy shares the template's {t.GetType().Name}");
            AssertFields(t, c!, map, seen, path);
        }
        else Assert.True(ReferenceEquals(t, c), $"{path}: the copy has a {t.GetType().Name} of its own");
    }

    /// <summary>
    /// Used where positions have passed through parent transforms and may carry float rounding.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
