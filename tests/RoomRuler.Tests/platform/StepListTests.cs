using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

/// <summary>Runs an action in its per-frame step and writes the step into a shared list.</summary>
public sealed class Switcher : Component
{
    public List<string> Calls = new();
    public Action? OnStep;

    protected internal override void Update()
    {
        Calls.Add(Node.Name + ".Update");
        OnStep?.Invoke();
        OnStep = null;
    }
}

/// <summary>The frame visits only the steps that can run; what switches during a frame steps as it did before.</summary>
public class StepListTests
{
    const float Dt = 0.1f;

    static List<string> Updates(List<string> calls) => calls.Where(c => c.EndsWith(".Update")).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_step_that_switches_others_affects_this_frame_only_for_those_not_yet_passed(bool reverse)
    {
        var scene = new Scene { ReverseUpdateOrder = reverse };
        var calls = new List<string>();
        Recorder Add(string name) { var r = scene.CreateNode(name).AddComponent<Recorder>(); r.Calls = calls; return r; }
        var a = Add("a");
        var s = scene.CreateNode("s").AddComponent<Switcher>();
        s.Calls = calls;
        var b = Add("b");
        var c = Add("c");
        var d = Add("d");
        var fresh = scene.CreateNode("fresh");
        fresh.SetActive(false);
        var late = fresh.AddComponent<Recorder>();
        late.Calls = calls;
        scene.Step(Dt);
        // a and c are off: in creation order a, s, b, c, d; last to first d, c, b, s, a
        a.Enabled = false;
        c.Enabled = false;
        s.OnStep = () =>
        {
            a.Enabled = true;
            c.Enabled = true;
            b.Enabled = false;
            scene.Destroy(d.Node);
            fresh.SetActive(true);
        };
        calls.Clear();
        scene.Step(Dt);
        // forward: a is passed and waits, c is ahead and steps, b and d are ahead and stop;
        // last to first: d and b have stepped already, a is ahead and steps, c is passed and waits
        Assert.Equal(reverse ? new[] { "d.Update", "b.Update", "s.Update", "a.Update" } : new[] { "s.Update", "c.Update" },
            Updates(calls));
        // a component first enabled during a frame starts and steps in the next one
        Assert.DoesNotContain("fresh.Start", calls);
        calls.Clear();
        scene.Step(Dt);
        Assert.Equal(new[] { "fresh.Start" }, calls.Where(x => x.EndsWith(".Start")));
        var expected = new[] { "a.Update", "s.Update", "c.Update", "fresh.Update" };
        Assert.Equal(reverse ? expected.Reverse() : expected, Updates(calls));
        Assert.Equal(reverse ? 2 : 1, d.Updates);
    }

    [Fact]
    public void Many_components_switched_off_and_on_and_a_parent_hidden_and_shown_step_exactly_while_they_can()
    {
        var scene = new Scene();
        var calls = new List<string>();
        var parent = scene.CreateNode("parent");
        var all = Enumerable.Range(0, 300).Select(i =>
        {
            var r = (i % 3 == 0 ? parent.AddChild("p" + i) : scene.CreateNode("n" + i)).AddComponent<Recorder>();
            r.Calls = calls;
            return r;
        }).ToArray();
        scene.Step(Dt);

        // every other one off, beyond what the list keeps before it drops them, then a third of those on again
        for (int i = 0; i < all.Length; i += 2) all[i].Enabled = false;
        scene.Step(Dt);
        for (int i = 0; i < all.Length; i += 6) all[i].Enabled = true;
        parent.SetActive(false);
        calls.Clear();
        scene.Step(Dt);
        var stepping = all.Where((r, i) => (i % 2 == 1 || i % 6 == 0) && i % 3 != 0).Select(r => r.Node.Name + ".Update");
        Assert.Equal(stepping, calls);

        parent.SetActive(true);
        all[3].Enabled = false;
        scene.Destroy(all[1].Node);
        calls.Clear();
        scene.Step(Dt);
        stepping = all.Where((r, i) => (i % 2 == 1 || i % 6 == 0) && i != 3 && i != 1).Select(r => r.Node.Name + ".Update");
        Assert.Equal(stepping, calls);
    }
}
