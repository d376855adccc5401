using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Tests.Platform;

/// <summary>Lets the pointer through its canvas while a node (its own child, or one elsewhere) is inactive.</summary>
public sealed class ShowGate : Component, IPointerGate
{
    public Node? Shown;
    public bool TakesPointer => Shown == null || Shown.ActiveSelf;
}

public class PointerTargetsTests
{
    // Canvases of 0.4 x 0.3 m side by side in one plane 2 m ahead, 8 cm apart: most rays meet several of them at
    // one distance, where the first in the list wins.
    readonly Scene scene = new();
    readonly List<Node> canvases = new();
    readonly Node group, far, hold;

    public PointerTargetsTests()
    {
        group = scene.CreateNode("group");
        // a panel elsewhere that gates read
        far = scene.CreateNode("far");
        far.MarkReadByGates();
        // an empty node that canvases are moved under
        hold = scene.CreateNode("hold");
        for (int i = 0; i < 6; i++) Add(withButton: i != 5, parent: i % 2 == 0 ? group : null);
    }

    void Add(bool withButton, Node? parent)
    {
        var n = scene.CreateNode("c" + canvases.Count, parent);
        n.Position = new Vector3(canvases.Count * 0.08f, 1, 2);
        n.LocalScale = new Vector3(0.001f);
        n.AddComponent<Canvas>().Size = new Vector2(400, 300);
        if (withButton) n.AddChild("b").AddComponent<Button>();
        var memo = n.AddChild("memo");
        memo.SetActive(false);
        canvases.Add(n);
    }

    Node NodeOf(string name) => name switch { "g" => group, "far" => far, "h" => hold, "r" => null!, _ => canvases[int.Parse(name)] };

    void Run(string op)
    {
        var w = op.Split(' ');
        Node At(int i) => NodeOf(w[i]);
        switch (w[0])
        {
            case "add": Add(withButton: true, parent: null); break;
            case "bare": Add(withButton: false, parent: group); break;
            case "off": At(1).SetActive(false); break;
            case "on": At(1).SetActive(true); break;
            case "destroy": scene.Destroy(At(1)); break;
            case "disable": At(1).GetComponent<Canvas>()!.Enabled = false; break;
            case "enable": At(1).GetComponent<Canvas>()!.Enabled = true; break;
            case "mute": At(1).FindChild("b")!.GetComponent<Button>()!.Enabled = false; break;
            case "unmute": At(1).FindChild("b")!.GetComponent<Button>()!.Enabled = true; break;
            case "button": At(1).AddChild("b").AddComponent<Button>(); break;
            case "under": At(1).SetParent(w[2] == "r" ? null : At(2)); break;
            // the gate opens the canvas while its memo child is up, or while the far panel is up
            case "gate": At(1).AddComponent<ShowGate>().Shown = At(1).FindChild("memo"); break;
            case "fargate": At(1).AddComponent<ShowGate>().Shown = far; break;
            case "memo": At(1).FindChild("memo")!.SetActive(w[2] == "on"); break;
            case "step": scene.Step(0.016f); break;
            default: throw new ArgumentException(op);
        }
    }

    // the first where the canvases added later come
    static readonly Ray[] rays = Enumerable.Range(0, 30).Prepend(19)
        .Select(i => new Ray(new Vector3(-0.25f + i * 0.04f, 1.01f, 0), Vector3.UnitZ)).ToArray();

    string?[] Meet() => rays.Select(r => UiRaycaster.Raycast(scene, r) is { } hit ? hit.Canvas.Node.Name + "/" + hit.Node.Name : null).ToArray();

    [Theory]
    [InlineData("add, off 1, on 1; destroy 2, add; step; add, destroy 7")]
    [InlineData("off g; add; add, destroy 6; step; add")]
    [InlineData("off g; under 1 g, under 4 r; on g, disable 3; enable 3, off 0, disable 0; on 0")]
    [InlineData("under 2 1, under 0 3; under 2 r; off 3; under 3 5, on 3; under 5 g")]
    [InlineData("under 3 h; off h; on h, under 1 h; off h, under 3 r; on h")]
    [InlineData("mute 1, mute 3; button 5; unmute 1, mute 4; bare, button 6; destroy 5, step")]
    [InlineData("gate 1, gate 2; memo 1 on; memo 2 on, memo 1 off; off 2, memo 2 off; on 2, memo 2 on")]
    [InlineData("fargate 0, fargate 4; off far; on far, add; off far, under 0 r; destroy far; step")]
    public void After_each_change_the_pointer_meets_what_a_list_made_afresh_meets(string script)
    {
        Assert.Contains(Meet(), m => m != null);
        foreach (var changes in script.Split(';'))
        {
            // the first ray after the changes is the one before them, whose meetings are kept
            UiRaycaster.Raycast(scene, rays[0]);
            foreach (var op in changes.Split(',')) Run(op.Trim());
            var followed = Meet();
            // a change that may reach any canvas has the list made afresh
            scene.StructureChanged();
            Assert.Equal(Meet(), followed);
        }
        Assert.Contains(Meet(), m => m != null);
    }
}
