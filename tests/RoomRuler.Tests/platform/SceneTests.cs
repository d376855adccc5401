/*
 * Pins down when a Scene calls its components. Recorder writes each lifecycle call into a list,
 * and tests give several recorders one list where the order between nodes matters. Switching,
 * moving and destroying nodes calls the components at once, whereas Start, Update and delayed
 * calls wait for Step. Tests that check delayed calls build the Scene on a Clock starting at 0, so
 * the times they expect are multiples of Dt.
 */
using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

/// <summary>Writes every lifecycle call, with its node's name, into a shared list.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with a list of its own; a test replaces it to merge several nodes into
    /// one sequence.
    /// </summary>
    public List<string> Calls = new();
    /// <summary>
    /// Counted apart from Calls, so the number stays right when a test clears or replaces the list.
    /// </summary>
    public int Updates;
    public List<string> Fired = new();

    void Note(string what) => Calls.Add(Node.Name + "." + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Updates++; Note("Update"); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Invoke finds First and Second by name although they are private. Tests pass the names as
    /// strings, so a rename here is not caught by the compiler.
    /// </summary>
    void First() => Fired.Add("First@" + Scene.Clock.Time.ToString("0.000"));
    void Second() => Fired.Add("Second@" + Scene.Clock.Time.ToString("0.000"));
    /// <summary>
    /// Schedules a call with no delay from inside a delayed call, to show whether the batch being
    /// run picks up new entries.
    /// </summary>
    public void Again() { Fired.Add("Again"); Invoke(nameof(Second), 0); }
}

public class SceneTests
{
    const float Dt = 0.1f;

    [Fact]
    public void A_component_is_created_enabled_started_stepped_disabled_and_destroyed_in_that_order()
    {
        var scene = new Scene();
        var calls = new List<string>();
        var r = scene.CreateNode("a").AddComponent<Recorder>();
        r.Calls = calls;
        // Awake and OnEnable ran inside AddComponent, before the list was swapped in
        Assert.Empty(calls);

        var node = scene.CreateNode("b");
        node.SetActive(false);
        // Adding a component to a switched-off node calls nothing. Awake is held back until the
        // node first becomes active, and then runs together with OnEnable inside SetActive.
        var b = node.AddComponent<Recorder>();
        b.Calls = calls;
        Assert.Empty(calls);
        node.SetActive(true);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, calls);
        calls.Clear();

        scene.Step(Dt);
        scene.Step(Dt);
        // Both Starts come before the first Update, so an Update may count on the other component
        // having started. The second frame brings updates alone.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update" }, calls);
        calls.Clear();

        b.Enabled = false;
        scene.Step(Dt);
        Assert.Equal(new[] { "b.OnDisable", "a.Update" }, calls);
        calls.Clear();

        b.Enabled = true;
        scene.Destroy(node);
        // Enabling again does not repeat Awake. Since b is enabled when it is destroyed, OnDisable
        // comes before OnDestroy.
        Assert.Equal(new[] { "b.OnEnable", "b.OnDisable", "b.OnDestroy" }, calls);
        scene.Step(Dt);
        // The two frames are the first two; b was disabled in the third and destroyed before the
        // fourth.
        Assert.Equal(2, b.Updates);
    }

    [Fact]
    public void Start_waits_for_the_first_frame_in_which_the_component_is_enabled()
    {
        var scene = new Scene();
        var node = scene.CreateNode("n");
        var r = node.AddComponent<Recorder>();
        r.Enabled = false;
        scene.Step(Dt);
        Assert.DoesNotContain("n.Start", r.Calls);
        r.Enabled = true;
        scene.Step(Dt);
        // OnDisable and a second OnEnable arrive before Start has run, so neither may depend on
        // what Start sets up.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.OnDisable", "n.OnEnable", "n.Start", "n.Update" }, r.Calls);
    }

    [Fact]
    public void Switching_a_parent_enables_and_disables_the_components_below_it_that_are_active()
    {
        var scene = new Scene();
        var calls = new List<string>();
        var root = scene.CreateNode("root");
        var child = root.AddChild("child");
        var hidden = root.AddChild("hidden");
        hidden.SetActive(false);
        child.AddComponent<Recorder>().Calls = calls;
        hidden.AddComponent<Recorder>().Calls = calls;

        root.SetActive(false);
        // The recorder under hidden stays silent, because its node was already inactive and
        // nothing changes for it.
        Assert.Equal(new[] { "child.OnDisable" }, calls);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the node's own switch and survives the parent's; that is why child comes
        // back by itself when root is switched on.
        Assert.True(child.ActiveSelf);

        calls.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "child.OnEnable" }, calls);

        // a node moved under an inactive parent goes inactive in the hierarchy with it
        var other = scene.CreateNode("other");
        other.SetActive(false);
        calls.Clear();
        child.SetParent(other);
        Assert.Equal(new[] { "child.OnDisable" }, calls);

        // switching the already switched-off child changes nothing for its components
        calls.Clear();
        hidden.SetParent(other);
        other.SetActive(true);
        // hidden takes its own switched-off state along to the new parent, so child alone is
        // enabled here.
        Assert.Equal(new[] { "child.OnEnable" }, calls);
    }

    [Fact]
    public void Every_enabled_component_on_an_active_node_steps_once_a_frame_in_either_order()
    {
        foreach (bool reverse in new[] { false, true })
        {
            var scene = new Scene { ReverseUpdateOrder = reverse };
            var calls = new List<string>();
            var names = new[] { "a", "b", "c" };
            var rs = names.Select(n => { var r = scene.CreateNode(n).AddComponent<Recorder>(); r.Calls = calls; return r; }).ToArray();
            // c was enabled when its component was added but is off before the first frame, so its
            // count stays at 0.
            rs[2].Node.SetActive(false);
            scene.Step(Dt);
            scene.Step(Dt);
            Assert.Equal(new[] { 2, 2, 0 }, rs.Select(r => r.Updates));
            // Two recorders update per frame, so the first two entries are the order within the
            // first frame.
            var updates = calls.Where(c => c.EndsWith(".Update")).Take(2).ToArray();
            Assert.Equal(reverse ? new[] { "b.Update", "a.Update" } : new[] { "a.Update", "b.Update" }, updates);
        }
    }

    [Fact]
    public void A_destroyed_node_counts_as_none_at_once_and_leaves_the_graph_at_the_end_of_the_frame()
    {
        var scene = new Scene();
        var parent = scene.CreateNode("parent");
        var widget = parent.AddChild("widget");
        var label = widget.AddChild("label");
        var r = label.AddComponent<Recorder>();

        scene.Destroy(widget);

        Assert.False(widget.Exists());
        Assert.False(label.Exists());
        Assert.False(r.Exists());
        Assert.False(label.ActiveInHierarchy);
        Assert.Null(parent.FindChild("widget"));
        Assert.Null(parent.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(scene.Find("label"));
        // Until the next Step the node is still listed, so code that walks Children in the same
        // frame can meet destroyed nodes and has to ask Exists().
        Assert.Contains(widget, parent.Children);
        // Skip(2) passes over the Awake and OnEnable that AddComponent caused.
        Assert.Equal(new[] { "label.OnDisable", "label.OnDestroy" }, r.Calls.Skip(2));

        scene.Step(Dt);
        Assert.DoesNotContain(widget, parent.Children);
        Assert.Empty(scene.ComponentsOf<Recorder>());
        Assert.Equal(0, r.Updates);
        // destroying twice is harmless
        scene.Destroy(widget);
        // The four are Awake, OnEnable, OnDisable and OnDestroy, each called once; the second
        // Destroy adds nothing.
        Assert.Equal(4, r.Calls.Count);
    }

    [Fact]
    public void A_node_destroyed_before_it_was_ever_active_gets_no_lifecycle_calls()
    {
        var scene = new Scene();
        var node = scene.CreateNode("n");
        node.SetActive(false);
        var r = node.AddComponent<Recorder>();
        scene.Destroy(node);
        scene.Step(Dt);
        // OnDestroy is tied to Awake: a component that was never woken is dropped without either.
        Assert.Empty(r.Calls);
        Assert.DoesNotContain(node, scene.Roots);
    }

    [Fact]
    public void Delayed_calls_by_name_fire_once_when_due_in_due_order_and_none_is_cancelled()
    {
        var scene = new Scene(new Clock(0));
        var r = scene.CreateNode("n").AddComponent<Recorder>();
        // The later call is scheduled first and First is asked for twice, which shows that due
        // time decides the order and that equal calls do not replace each other.
        r.Invoke("Second", 0.3f);
        r.Invoke("First", 0.2f);
        r.Invoke("First", 0.2f);
        Assert.Equal(3, scene.PendingCalls);

        scene.Step(Dt);
        Assert.Empty(r.Fired);
        // The clock reaches 0.2 in this step, and a call due exactly then runs now and not a frame
        // later.
        scene.Step(Dt);
        Assert.Equal(new[] { "First@0.200", "First@0.200" }, r.Fired);
        scene.Step(Dt);
        Assert.Equal(new[] { "First@0.200", "First@0.200", "Second@0.300" }, r.Fired);
        Assert.Equal(0, scene.PendingCalls);

        // a call scheduled by a delayed call runs in a later frame, never in the same one
        r.Fired.Clear();
        r.Invoke(nameof(Recorder.Again), 0);
        scene.Step(Dt);
        Assert.Equal(new[] { "Again" }, r.Fired);
        scene.Step(Dt);
        // Again ran in the fourth frame, at 0.4. The call it scheduled had no delay but still
        // waited for the fifth, at 0.5.
        Assert.Equal(new[] { "Again", "Second@0.500" }, r.Fired);
    }

    [Fact]
    public void A_delayed_call_still_runs_on_a_disabled_component_but_not_on_a_destroyed_one()
    {
        var scene = new Scene(new Clock(0));
        var kept = scene.CreateNode("kept").AddComponent<Recorder>();
        var gone = scene.CreateNode("gone").AddComponent<Recorder>();
        kept.Invoke("First", 0.1f);
        gone.Invoke("First", 0.1f);
        kept.Enabled = false;
        scene.Destroy(gone.Node);
        scene.Step(Dt);
        Assert.Single(kept.Fired);
        Assert.Empty(gone.Fired);
        // An unknown name is refused when the call is scheduled, not a second later when it would
        // be due.
        Assert.Throws<ArgumentException>(() => kept.Invoke("NoSuchMethod", 1));
    }
}
