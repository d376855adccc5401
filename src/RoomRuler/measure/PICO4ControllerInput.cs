/*
 * Keeps a handle for each hand and refreshes the public input fields that other components poll,
 * such as the touch flags ControllerInput reads. FindDevices picks the handles by device name in
 * Awake and Start. Each Update then runs in two stages: Read overwrites the current state of both
 * hands, and Edge compares four buttons per hand with their Old_ fields to produce the Lf_ and Rf_
 * flags. A component that updates earlier in the same frame still sees the previous frame's
 * values.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;

namespace RoomRuler.Measure;

/// <summary>
/// The one reader of the two hand controllers: copies their state into plain fields once per frame and derives
/// press edges that are true in exactly one frame per press.
/// </summary>
public sealed class PICO4ControllerInput : Component
{
    public DeviceCharacteristics controllerCharacteristics = SimulatedXr.ControllerFlags;
    /// <summary>
    /// Null until a device with a matching name turns up; Read accepts null, so Update needs no
    /// check.
    /// </summary>
    public InputDevice? LeftControllerDevice, RightControllerDevice;

    public bool L_Menu, R_Menu;
    public bool L_TriggerButton, R_TriggerButton;
    public float L_Trigger, R_Trigger;
    public bool L_GripButton, R_GripButton;
    public float L_Grip, R_Grip;
    public bool L_ThumbstickButton, R_ThumbstickButton;
    public Vector2 L_Thumbstick, R_Thumbstick;
    public bool L_XA, R_XA;
    public bool L_YB, R_YB;
    public bool L_XATouch, R_XATouch, L_YBTouch, R_YBTouch;
    public bool L_ThumbstickTouch, R_ThumbstickTouch;

    /// <summary>
    /// Recomputed on each Update, so code that skips a frame can miss a press; use the L_ and R_
    /// fields for a button being held.
    /// </summary>
    public bool Lf_TriggerButton, Lf_ThumbstickButton, Lf_XA, Lf_YB;
    public bool Rf_TriggerButton, Rf_ThumbstickButton, Rf_XA, Rf_YB;

    /// <summary>
    /// Button state from the previous Update, written through Edge. They start false, so a button
    /// already down at the first Update counts as a press.
    /// </summary>
    public bool Old_Lf_TriggerButton, Old_Lf_ThumbstickButton, Old_Lf_XA, Old_Lf_YB;
    public bool Old_Rf_TriggerButton, Old_Rf_ThumbstickButton, Old_Rf_XA, Old_Rf_YB;

    // Discovery runs both at creation and at start, as the two runs are meant to be identical.
    protected internal override void Awake() => FindDevices();
    protected internal override void Start() => FindDevices();

    /// <summary>
    /// Does not clear the device fields first, so a handle found in Awake survives if the search in
    /// Start returns nothing for that hand.
    /// </summary>
    void FindDevices()
    {
        L_Thumbstick = Vector2.Zero;
        R_Thumbstick = Vector2.Zero;
        var devices = Scene.Xr.GetDevicesWithCharacteristics(controllerCharacteristics);
        for (int i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            Log.Write("KV:InputDevices" + i + d.Name + d.Characteristics);
            // The match is case-sensitive, and if several names match, the last one in the list
            // wins.
            if (d.Name.Contains("Left", StringComparison.Ordinal)) LeftControllerDevice = d;
            if (d.Name.Contains("Right", StringComparison.Ordinal)) RightControllerDevice = d;
        }
    }

    protected internal override void Update()
    {
        Read(LeftControllerDevice, out L_Menu, out L_TriggerButton, out L_Trigger, out L_GripButton, out L_Grip,
            out L_ThumbstickButton, out L_Thumbstick, out L_XA, out L_YB, out L_XATouch, out L_YBTouch, out L_ThumbstickTouch);
        Read(RightControllerDevice, out R_Menu, out R_TriggerButton, out R_Trigger, out R_GripButton, out R_Grip,
            out R_ThumbstickButton, out R_Thumbstick, out R_XA, out R_YB, out R_XATouch, out R_YBTouch, out R_ThumbstickTouch);

        // Must follow both Read calls, since the edges come from the values just read. Each button
        // needs its own Old_ field; sharing one would mix their histories.
        Lf_TriggerButton = Edge(L_TriggerButton, ref Old_Lf_TriggerButton);
        Lf_ThumbstickButton = Edge(L_ThumbstickButton, ref Old_Lf_ThumbstickButton);
        Lf_XA = Edge(L_XA, ref Old_Lf_XA);
        Lf_YB = Edge(L_YB, ref Old_Lf_YB);
        Rf_TriggerButton = Edge(R_TriggerButton, ref Old_Rf_TriggerButton);
        Rf_ThumbstickButton = Edge(R_ThumbstickButton, ref Old_Rf_ThumbstickButton);
        Rf_XA = Edge(R_XA, ref Old_Rf_XA);
        Rf_YB = Edge(R_YB, ref Old_Rf_YB);
    }

    /// <summary>
    /// Held states of false, true, true, false over four frames return false, true, false, false.
    /// </summary>
    static bool Edge(bool held, ref bool old)
    {
        bool edge = held && !old;
        // Stored after the comparison; storing it earlier would make the edge false every time.
        old = held;
        return edge;
    }

    // A device that is missing or cannot be read reads as released, 0 or (0, 0).
    static void Read(InputDevice? d, out bool menu, out bool triggerButton, out float trigger, out bool gripButton,
        out float grip, out bool stickClick, out Vector2 stick, out bool xa, out bool yb, out bool xaTouch,
        out bool ybTouch, out bool stickTouch)
    {
        // Out parameters must be assigned before the early return, so these defaults are the whole
        // result for a null device.
        menu = triggerButton = gripButton = stickClick = xa = yb = xaTouch = ybTouch = stickTouch = false;
        trigger = grip = 0;
        stick = Vector2.Zero;
        if (d == null) return;
        d.TryGetFeatureValue(FeatureUsage.MenuButton, out menu);
        d.TryGetFeatureValue(FeatureUsage.TriggerButton, out triggerButton);
        d.TryGetFeatureValue(FeatureUsage.Trigger, out trigger);
        d.TryGetFeatureValue(FeatureUsage.GripButton, out gripButton);
        d.TryGetFeatureValue(FeatureUsage.Grip, out grip);
        d.TryGetFeatureValue(FeatureUsage.Primary2DAxisClick, out stickClick);
        d.TryGetFeatureValue(FeatureUsage.Primary2DAxis, out stick);
        d.TryGetFeatureValue(FeatureUsage.PrimaryButton, out xa);
        d.TryGetFeatureValue(FeatureUsage.SecondaryButton, out yb);
        d.TryGetFeatureValue(FeatureUsage.PrimaryTouch, out xaTouch);
        d.TryGetFeatureValue(FeatureUsage.SecondaryTouch, out ybTouch);
        d.TryGetFeatureValue(FeatureUsage.Primary2DAxisTouch, out stickTouch);
    }
}
