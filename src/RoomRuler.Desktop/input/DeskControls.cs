using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Input;

/// <summary>
/// Turns desktop input into headset input: walks and turns the head, hangs the left controller in front of it,
/// and holds the right controller so that its measuring point sits at the tip under the mouse.
/// </summary>
sealed class DeskControls
{
    public const float WalkSpeed = 1.5f;
    public const float SnapRadius = 0.03f;
    static readonly Vector3 LeftHang = new(-0.22f, -0.35f, 0.38f);

    enum PressTarget { None, Trigger, Pointer }
    const float SurfaceGrace = 0.01f;
    PressTarget press;
    readonly XrFrame frame = new();

    public Vector3 HeadPosition { get; private set; } = SimulatedRoom.HeadStart;
    public float Yaw { get; private set; }
    public float Pitch { get; private set; }
    public Quaternion HeadRotation => Node.Euler(new Vector3(Pitch, Yaw, 0));

    /// <summary>True: the tip sits on the first room surface the mouse ray meets; false: at FreeDistance along it.</summary>
    public bool SnapToSurface { get; private set; } = true;
    public float FreeDistance { get; private set; } = 1.0f;

    /// <summary>The tip in physical coordinates, and the corner or edge point it snapped to this frame, if any.</summary>
    public Vector3 Tip { get; private set; }
    public Vector3? Snapped { get; private set; }
    /// <summary>Where the mouse ray meets a canvas (world), when it meets one before the room.</summary>
    public Vector3? CanvasPoint { get; private set; }

    /// <summary>
    /// One frame of input, in a frame object that the next call fills again. canvasHit gives the distance along a world ray to the nearest canvas the pointer can act on and whether it is a panel, or null.
    /// </summary>
    public XrFrame Next(in DeskInput input, float dt, SimulatedXr xr, SimulatedRoom room, SceneRig rig,
        Func<Vector3, Vector3, (float Distance, bool Panel)?> canvasHit)
    {
        Turn(input.Look);
        Walk(input.Walk, dt);
        if (input.ToggleSnap) SnapToSurface = !SnapToSurface;
        if (input.Wheel != 0) FreeDistance = Math.Clamp(FreeDistance * MathF.Pow(1.1f, input.Wheel), 0.1f, 10f);

        var head = HeadRotation;
        var dir = Vector3.Normalize(Vector3.Transform(input.MouseRay, head));
        var hit = room.Raycast(HeadPosition, dir);
        PlaceTip(dir, hit, input.SnapHeld, room);

        var toWorld = rig.PhysicalToWorld(xr);
        var worldOrigin = Vector3.Transform(HeadPosition, toWorld);
        var worldDir = Vector3.Normalize(Vector3.TransformNormal(dir, toWorld));
        var canvas = canvasHit(worldOrigin, worldDir);
        float roomDistance = hit?.Distance ?? float.MaxValue;
        // a panel in front of the user takes the pointer wherever it is drawn, even where a wall is nearer than its
        // plane; a label lies on the surface it measures: a centimetre's grace, or the surface would always win the tie
        bool overCanvas = canvas is { } c && (c.Panel || c.Distance < roomDistance + SurfaceGrace);
        CanvasPoint = overCanvas ? worldOrigin + worldDir * canvas!.Value.Distance : null;

        if (!input.PointerHeld) press = PressTarget.None;
        else if (press == PressTarget.None) press = overCanvas ? PressTarget.Pointer : PressTarget.Trigger;
        var held = input.Held | (press == PressTarget.Trigger ? Control.RightTrigger : Control.None);

        var rightRot = Node.LookRotation(dir, Vector3.Transform(Vector3.UnitY, head));
        var rightPos = Tip - Vector3.Transform(rig.TipOffset, rightRot);
        var leftPos = HeadPosition + Vector3.Transform(LeftHang, head);

        var inv = Quaternion.Inverse(xr.OriginRotation);
        var rayOrigin = Vector3.Transform(HeadPosition - xr.OriginPosition, inv);
        var rayDir = Vector3.Transform(dir, inv);

        // one frame, filled anew each time, so the live input allocates nothing while it runs
        var f = frame;
        f.Dt = dt;
        f.StartTicks = null;
        f.Recenter = input.Recenter;
        f.Head.Set(Tracking(HeadPosition), Track(head));
        f.Left.Set(Tracking(leftPos), Track(head));
        f.Right.Set(Tracking(rightPos), Track(rightRot));
        Buttons(f.LeftController, held, input.Triggers.X, input.LeftStick, left: true);
        Buttons(f.RightController, held, input.Triggers.Y, input.RightStick, left: false);
        var pointer = f.Pointer ??= new PointerData();
        (pointer.Origin[0], pointer.Origin[1], pointer.Origin[2]) = (rayOrigin.X, rayOrigin.Y, rayOrigin.Z);
        (pointer.Direction[0], pointer.Direction[1], pointer.Direction[2]) = (rayDir.X, rayDir.Y, rayDir.Z);
        pointer.Down = press == PressTarget.Pointer;
        f.Word = input.Word;
        f.Undo = input.Undo;
        f.Typed = input.Typed;
        return f;

        Vector3 Tracking(Vector3 p) => Vector3.Transform(p - xr.OriginPosition, inv);
        Quaternion Track(Quaternion r) => Quaternion.Normalize(inv * r);
    }

    void Turn(Vector2 look)
    {
        Yaw = (Yaw + look.X) % 360f;
        Pitch = Math.Clamp(Pitch + look.Y, -89f, 89f);
    }

    void Walk(Vector3 walk, float dt)
    {
        if (walk == Vector3.Zero) return;
        float r = Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var right = new Vector3(MathF.Cos(r), 0, -MathF.Sin(r));
        var p = HeadPosition + (right * walk.X + Vector3.UnitY * walk.Y + forward * walk.Z) * WalkSpeed * dt;
        // stay inside the walls
        HeadPosition = new Vector3(
            Math.Clamp(p.X, 0.1f, SimulatedRoom.Width - 0.1f),
            Math.Clamp(p.Y, 0.2f, SimulatedRoom.Height - 0.1f),
            Math.Clamp(p.Z, 0.1f, SimulatedRoom.Depth - 0.1f));
    }

    void PlaceTip(Vector3 dir, SimulatedRoom.Hit? hit, bool snapHeld, SimulatedRoom room)
    {
        Tip = SnapToSurface && hit != null ? hit.Value.Point : HeadPosition + dir * FreeDistance;
        float seen = SnapToSurface && hit != null ? hit.Value.Distance : FreeDistance;
        Snapped = snapHeld ? room.Snap(Tip, SnapRadius) ?? room.SnapToRay(HeadPosition, dir, seen, SnapRadius) : null;
        if (Snapped != null) Tip = Snapped.Value;
    }

    static void Buttons(ControllerData d, Control held, float pull, Vector2 stick, bool left)
    {
        bool Is(Control c) => (held & c) != 0;
        bool trigger = Is(left ? Control.LeftTrigger : Control.RightTrigger);
        bool grip = Is(left ? Control.LeftGrip : Control.RightGrip);
        bool primary = Is(left ? Control.X : Control.A);
        bool secondary = Is(left ? Control.Y : Control.B);
        bool click = Is(left ? Control.LeftStickClick : Control.RightStickClick);
        bool rest = Is(Control.ThumbRest);
        // all of it anew: a caller may have changed the frame it was handed last time
        d.Buttons.Clear();
        d.Axes.Clear();
        foreach (var b in FeatureUsage.Buttons) d.Buttons[b] = false;
        foreach (var a in FeatureUsage.Axes1D) d.Axes[a] = 0;
        d.Buttons[FeatureUsage.MenuButton] = Is(left ? Control.LeftMenu : Control.RightMenu);
        d.Buttons[FeatureUsage.TriggerButton] = trigger;
        // a gamepad gives how far; a key or the mouse button pulls all the way
        d.Axes[FeatureUsage.Trigger] = pull > 0 ? pull : trigger ? 1f : 0f;
        d.Buttons[FeatureUsage.GripButton] = grip;
        d.Axes[FeatureUsage.Grip] = grip ? 1f : 0f;
        d.Buttons[FeatureUsage.Primary2DAxisClick] = click;
        d.Buttons[FeatureUsage.PrimaryButton] = primary;
        d.Buttons[FeatureUsage.SecondaryButton] = secondary;
        d.Buttons[FeatureUsage.PrimaryTouch] = primary || rest;
        d.Buttons[FeatureUsage.SecondaryTouch] = secondary || rest;
        d.Buttons[FeatureUsage.Primary2DAxisTouch] = click || stick != Vector2.Zero;
        (d.Stick[0], d.Stick[1]) = (stick.X, stick.Y);
    }
}
