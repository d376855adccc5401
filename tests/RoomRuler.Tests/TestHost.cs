using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SceneSetup;
using RoomRuler.UI;

namespace RoomRuler.Tests;

/// <summary>A controller button or touch as the tests press it.</summary>
public enum XrButton
{
    RightTrigger, A, B, RightStick, RightMenu, RightGrip, ATouch, BTouch, RightStickTouch,
    LeftTrigger, X, Y, LeftStick, LeftMenu, LeftGrip, XTouch, YTouch, LeftStickTouch,
}

/// <summary>
/// The real scene, headless: simulated controllers, a manual clock, and a few verbs to drive it.
/// After construction the start-up has run, so the controller is measuring and the menu is hidden.
/// </summary>
public sealed class TestHost
{
    public const float Frame = 1f / 60f;
    // A fixed local time, so clock-based behaviour is the same in every run.
    public static readonly long StartTicks = new DateTime(2026, 3, 2, 9, 0, 0).Ticks;

    /// <param name="prefsPath">The preferences file; by default a fresh one that no other host sees.</param>
    /// <param name="boundary">The play-area boundary in physical coordinates; none by default.</param>
    /// <param name="disclaimer">keep the start-up disclaimer up; otherwise it is put away before the first frame</param>
    /// <param name="documents">the documents folder from the start; by default one of its own that is not made</param>
    public TestHost(bool korean = false, bool withControllers = true, string? prefsPath = null,
        IEnumerable<Vector3>? boundary = null, bool disclaimer = false, string? documents = null)
    {
        var scene = new Scene(new Clock(StartTicks));
        scene.Host.SystemLanguage = korean ? HostServices.Korean : HostServices.English;
        scene.Preferences = new Preferences(scene.Log,
            prefsPath ?? Path.Combine(Path.GetTempPath(), "roomruler-tests", Guid.NewGuid().ToString("N") + ".json"));
        // never the user's own Documents folder
        scene.Documents = new Documents(documents ?? Path.Combine(Path.GetTempPath(), "roomruler-tests", "docs-" + Guid.NewGuid().ToString("N")));
        Xr = new SimulatedXr(withControllers);
        if (boundary != null) Xr.SetPhysicalBoundary(boundary);
        Room = SceneBuilder.Build(scene, Xr);
        if (!disclaimer) Room.Disclaimer.Node.SetActive(false);
        Wait(0.1f);
    }

    public RoomScene Room { get; }
    public SimulatedXr Xr { get; }
    public Scene Scene => Room.Scene;
    public ControllerInput Controller => Room.Controller;
    public PICO4ControllerInput Reader => Room.Reader;
    public DebugLog Log => Scene.Log;
    public Clock Clock => Scene.Clock;

    public Node Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>The records of the measurement set that still exist, in creation order.</summary>
    public IReadOnlyList<ReferenceData> Segments =>
        Controller.cylinders.Where(n => n.Exists()).Select(n => n!.GetComponent<ReferenceData>()!).ToList();

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Scene.Step(dt);
    }

    public void Wait(float seconds, float dt = Frame) => Step((int)Math.Ceiling(seconds / dt - 1e-4), dt);

    /// <summary>
    /// Moves the right controller, keeping its turn, so that the measuring point is at that world position.
    /// The node moves at once; the runtime reports the same pose from the next frame on.
    /// </summary>
    public void PlaceTip(Vector3 world)
    {
        var tip = Room.MeasuringPoint;
        var hand = Room.RightControllerNode;
        Matrix4x4.Invert(Room.TrackingOrigin.LocalToWorld, out var toTracking);
        var (_, rotation) = Xr.Pose(TrackedSource.RightController);
        var tracking = Vector3.Transform(world, toTracking) - Vector3.Transform(tip.LocalPosition * hand.LocalScale, rotation);
        Xr.SetPhysicalPose(TrackedSource.RightController,
            Xr.OriginPosition + Vector3.Transform(tracking, Xr.OriginRotation),
            Quaternion.Normalize(Xr.OriginRotation * rotation));
        hand.GetComponent<TrackedPose>()!.Apply();
    }

    /// <summary>Where a point of the physical room is in the world, through the tracking origin and the rig above it.</summary>
    public Vector3 WorldOf(Vector3 physical)
    {
        var tracking = Vector3.Transform(physical - Xr.OriginPosition, Quaternion.Inverse(Xr.OriginRotation));
        return Vector3.Transform(tracking, Room.TrackingOrigin.LocalToWorld);
    }

    /// <summary>Puts the head at that world position and world turn, wherever the rig above the tracking origin is.</summary>
    public void PlaceHead(Vector3 world, Quaternion rotation)
    {
        var origin = Room.TrackingOrigin;
        Matrix4x4.Invert(origin.LocalToWorld, out var toTracking);
        var tracking = Vector3.Transform(world, toTracking);
        var trackingTurn = Quaternion.Normalize(Quaternion.Inverse(origin.Rotation) * rotation);
        Xr.SetPhysicalPose(TrackedSource.Head, Xr.OriginPosition + Vector3.Transform(tracking, Xr.OriginRotation),
            Quaternion.Normalize(Xr.OriginRotation * trackingTurn));
        Room.Camera.GetComponent<TrackedPose>()!.Apply();
    }

    /// <summary>
    /// Clicks the menu button of that command word, shown or not, as the user would: after waiting out the
    /// half second in which the menu ignores a second click.
    /// </summary>
    public void Menu(string word)
    {
        while (!MenuShortcut.Ready(Controller)) Step();
        Assert.Equal(MenuShortcut.Outcome.Ran, MenuShortcut.Run(Controller, word));
    }

    public void Press(XrButton b) => Set(b, true);
    public void Release(XrButton b) => Set(b, false);

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Click(XrButton b)
    {
        Press(b);
        Step();
        Release(b);
        Step();
    }

    void Set(XrButton b, bool down)
    {
        bool left = b >= XrButton.LeftTrigger;
        var device = (left ? Xr.Left : Xr.Right) ?? throw new InvalidOperationException("no such controller");
        device.Set(Usage(b), down);
        // the analog values follow their buttons
        if (b is XrButton.RightTrigger or XrButton.LeftTrigger) device.Set(FeatureUsage.Trigger, down ? 1f : 0f);
        if (b is XrButton.RightGrip or XrButton.LeftGrip) device.Set(FeatureUsage.Grip, down ? 1f : 0f);
    }

    static string Usage(XrButton b) => b switch
    {
        XrButton.RightTrigger or XrButton.LeftTrigger => FeatureUsage.TriggerButton,
        XrButton.A or XrButton.X => FeatureUsage.PrimaryButton,
        XrButton.B or XrButton.Y => FeatureUsage.SecondaryButton,
        XrButton.RightStick or XrButton.LeftStick => FeatureUsage.Primary2DAxisClick,
        XrButton.RightMenu or XrButton.LeftMenu => FeatureUsage.MenuButton,
        XrButton.RightGrip or XrButton.LeftGrip => FeatureUsage.GripButton,
        XrButton.ATouch or XrButton.XTouch => FeatureUsage.PrimaryTouch,
        XrButton.BTouch or XrButton.YTouch => FeatureUsage.SecondaryTouch,
        XrButton.RightStickTouch or XrButton.LeftStickTouch => FeatureUsage.Primary2DAxisTouch,
        _ => throw new ArgumentOutOfRangeException(nameof(b)),
    };
}
