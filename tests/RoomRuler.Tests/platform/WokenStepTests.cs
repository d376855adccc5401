using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Tests.Platform;

/// <summary>A step that waits to be woken; it counts its steps and may watch a node or move another.</summary>
public sealed class Sleeper : Component
{
    public int Steps;
    public Node? Watched, Moves;
    public List<string>? Calls;

    protected internal override bool StepsWhenWoken => true;

    protected internal override void Update()
    {
        Steps++;
        Calls?.Add(Node.Name + "@" + Node.Position.X);
        if (Watched != null) Watch(Watched);
        if (Moves != null) Moves.LocalPosition += Vector3.UnitX;
    }
}

/// <summary>A step that waits to be woken runs exactly when something it works from changed, and never else.</summary>
public class WokenStepTests
{
    const float Dt = 0.1f;

    static readonly string[] changes =
    {
        "its node moves",
        "its node turns",
        "a node above it moves",
        "a node it watches moves",
        "a node above the one it watches moves",
        "something shown on its node changes",
        "it is woken",
        "it is switched off and on",
        "its node is hidden and shown",
        "it is moved between frames by a delayed call",
    };

    // alone it is all of the waiting steps and a frame that wakes it runs them all; among many idle others only it runs
    public static TheoryData<string, int> Changes()
    {
        var data = new TheoryData<string, int>();
        foreach (var change in changes)
            foreach (int others in new[] { 0, 20 })
                data.Add(change, others);
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_waiting_step_runs_once_after_what_it_works_from_changed(string change, int others)
    {
        var scene = new Scene();
        var idle = Enumerable.Range(0, others).Select(_ => scene.CreateNode("other").AddComponent<Sleeper>()).ToList();
        var holder = scene.CreateNode("holder");
        var node = holder.AddChild("node");
        var rig = scene.CreateNode("rig");
        var eye = rig.AddChild("eye");
        var sleeper = node.AddComponent<Sleeper>();
        sleeper.Watched = eye;
        var group = node.AddComponent<CanvasGroup>();
        var mover = scene.CreateNode("mover").AddComponent<Mover>();
        mover.Target = holder;
        scene.Step(Dt);
        Assert.Equal(1, sleeper.Steps);
        // still for many frames: it is not visited
        for (int i = 0; i < 300; i++) scene.Step(Dt);
        Assert.Equal(1, sleeper.Steps);

        switch (change)
        {
            case "its node moves": node.Position = new Vector3(0, 1, 0); break;
            case "its node turns": node.Rotate(Vector3.UnitY, 10); break;
            case "a node above it moves": holder.LocalPosition = new Vector3(2, 0, 0); break;
            case "a node it watches moves": eye.Position = new Vector3(0, 1.6f, 0); break;
            case "a node above the one it watches moves": rig.Rotate(Vector3.UnitY, 90); break;
            case "something shown on its node changes": group.Alpha = 0.5f; break;
            case "it is woken": sleeper.Wake(); break;
            case "it is switched off and on": sleeper.Enabled = false; scene.Step(Dt); sleeper.Enabled = true; break;
            case "its node is hidden and shown": node.SetActive(false); scene.Step(Dt); node.SetActive(true); break;
            case "it is moved between frames by a delayed call": mover.Invoke(nameof(Mover.Move), 0.05f); scene.Step(Dt); break;
        }
        scene.Step(Dt);
        Assert.Equal(2, sleeper.Steps);
        for (int i = 0; i < 10; i++) scene.Step(Dt);
        Assert.Equal(2, sleeper.Steps);
        Assert.All(idle, s => Assert.Equal(1, s.Steps));
    }

    // with no others, the two woken are most of the waiting steps, and the frame runs them all; with many idle
    // others, only the woken run
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 20)]
    [InlineData(true, 20)]
    public void A_step_woken_by_another_steps_in_the_same_frame_unless_it_already_stepped_in_it(bool reverse, int others)
    {
        var scene = new Scene { ReverseUpdateOrder = reverse };
        var calls = new List<string>();
        var first = scene.CreateNode("first").AddComponent<Sleeper>();
        var second = scene.CreateNode("second").AddComponent<Sleeper>();
        for (int i = 0; i < others; i++) scene.CreateNode("other").AddComponent<Sleeper>();
        (first.Calls, second.Calls) = (calls, calls);
        scene.Step(Dt);
        calls.Clear();

        // the first moves the second's node when it steps
        first.Moves = second.Node;
        first.Wake();
        second.Wake();
        scene.Step(Dt);
        first.Moves = null;
        // forward, the second steps after the first and sees the move; last to first, it stepped before the
        // move, and steps again in the next frame
        Assert.Equal(reverse ? new[] { "second@0", "first@0" } : new[] { "first@0", "second@1" }, calls);
        scene.Step(Dt);
        Assert.Equal("second@1", calls.Last(c => c.StartsWith("second")));
        calls.Clear();
        for (int i = 0; i < 10; i++) scene.Step(Dt);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_step_that_turns_to_watching_another_node_hears_of_that_one_only_and_the_first_again_when_it_returns()
    {
        var scene = new Scene();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b");
        var sleeper = scene.CreateNode("sleeper").AddComponent<Sleeper>();
        sleeper.Watched = a;
        scene.Step(Dt);
        sleeper.Watched = b;
        sleeper.Wake();
        scene.Step(Dt);
        int steps = sleeper.Steps;

        a.Position = Vector3.UnitX;
        scene.Step(Dt);
        Assert.Equal(steps, sleeper.Steps);
        b.Position = Vector3.UnitX;
        scene.Step(Dt);
        Assert.Equal(steps + 1, sleeper.Steps);

        sleeper.Watched = a;
        sleeper.Wake();
        scene.Step(Dt);
        a.Position = Vector3.UnitY;
        scene.Step(Dt);
        Assert.Equal(steps + 3, sleeper.Steps);
    }

    [Fact]
    public void A_canvas_moved_by_a_step_of_a_frame_that_ran_them_all_is_found_where_it_went()
    {
        var scene = new Scene();
        var canvas = scene.CreateNode("canvas");
        canvas.LocalScale = new Vector3(0.001f);
        canvas.LocalPosition = new Vector3(0, 0, 2);
        canvas.AddComponent<Canvas>().Size = new Vector2(200, 200);
        canvas.AddChild("button").AddComponent<Button>();
        var mover = scene.CreateNode("mover").AddComponent<Sleeper>();
        scene.Step(Dt);
        var ray = new Ray(new Vector3(1, 0, 0), Vector3.UnitZ);
        Assert.Null(UiRaycaster.Raycast(scene, ray));
        // woken alone, it is all of the waiting steps: the frame runs them all, and its move is not told one by one
        mover.Moves = canvas;
        mover.Wake();
        scene.Step(Dt);
        Assert.Same(canvas, UiRaycaster.Raycast(scene, ray)?.Canvas.Node);
    }

    [Fact]
    public void A_frame_that_ran_them_all_and_moved_a_few_nodes_leaves_the_next_frames_to_the_steps_those_moves_wake()
    {
        var scene = new Scene();
        var holder = scene.CreateNode("holder");
        var idle = Enumerable.Range(0, 400).Select(i => holder.AddChild("idle").AddComponent<Sleeper>()).ToList();
        var moved = scene.CreateNode("moved");
        var watcher = scene.CreateNode("watcher").AddComponent<Sleeper>();
        watcher.Watched = moved;
        var mover = holder.AddChild("mover").AddComponent<Sleeper>();
        mover.Moves = moved;
        for (int i = 0; i < 5; i++) scene.Step(Dt);
        int idleSteps = idle[0].Steps, watcherSteps = watcher.Steps;
        // every step under the holder is woken: the frame runs them all, and the mover moves one node
        holder.LocalPosition += Vector3.UnitY;
        for (int i = 0; i < 10; i++) scene.Step(Dt);
        Assert.All(idle, s => Assert.Equal(idleSteps + 1, s.Steps));
        // the one move is told as any frame's: the node's watcher, which ran in the walk, runs once more for it
        Assert.Equal(watcherSteps + 2, watcher.Steps);
    }

    [Fact]
    public void A_waiting_step_made_in_a_frame_starts_and_steps_in_the_next_and_one_destroyed_never_steps()
    {
        var scene = new Scene();
        Sleeper? made = null;
        var maker = scene.CreateNode("maker").AddComponent<Mover>();
        scene.Step(Dt);
        maker.OnStep = () => made = scene.CreateNode("made").AddComponent<Sleeper>();
        scene.Step(Dt);
        Assert.Equal(0, made!.Steps);
        scene.Step(Dt);
        Assert.Equal(1, made.Steps);

        made.Wake();
        scene.Destroy(made.Node);
        scene.Step(Dt);
        Assert.Equal(1, made.Steps);
    }
}

/// <summary>Moves its target to the side when called, and runs an action once in its step.</summary>
public sealed class Mover : Component
{
    public Node? Target;
    public Action? OnStep;

    public void Move() => Target!.LocalPosition += new Vector3(0.5f, 0, 0);

    protected internal override void Update()
    {
        OnStep?.Invoke();
        OnStep = null;
    }
}
