using System.Numerics;

namespace RoomRuler.Desktop.Input;

/// <summary>Controller buttons the desktop can hold down.</summary>
[Flags]
enum Control
{
    None = 0,
    RightTrigger = 1 << 0,
    LeftTrigger = 1 << 1,
    RightGrip = 1 << 2,
    LeftGrip = 1 << 3,
    A = 1 << 4,
    B = 1 << 5,
    X = 1 << 6,
    Y = 1 << 7,
    LeftStickClick = 1 << 8,
    RightStickClick = 1 << 9,
    LeftMenu = 1 << 10,
    RightMenu = 1 << 11,
    /// <summary>The thumb resting on a face button of each controller.</summary>
    ThumbRest = 1 << 12,
}

/// <summary>What the user did in one frame, already read from keyboard, mouse and gamepad.</summary>
readonly record struct DeskInput
{
    /// <summary>Walk: x right, y up, z forward, each from -1 to 1.</summary>
    public Vector3 Walk { get; init; }
    /// <summary>Head turn this frame in degrees: x yaw (to the right), y pitch (down).</summary>
    public Vector2 Look { get; init; }
    /// <summary>The mouse ray's direction in the head's frame.</summary>
    public Vector3 MouseRay { get; init; }
    public float Wheel { get; init; }
    public bool SnapHeld { get; init; }
    public bool ToggleSnap { get; init; }
    public bool Recenter { get; init; }
    /// <summary>The left mouse button: the right trigger, or the UI pointer's button over a canvas.</summary>
    public bool PointerHeld { get; init; }
    public Control Held { get; init; }
    /// <summary>How far a gamepad pulls the triggers, from 0 to 1: x left, y right.</summary>
    public Vector2 Triggers { get; init; }
    public Vector2 LeftStick { get; init; }
    public Vector2 RightStick { get; init; }
    public string? Word { get; init; }
    /// <summary>Take back the last point or measurement.</summary>
    public bool Undo { get; init; }
    public string? Typed { get; init; }

    public static DeskInput Idle => new() { MouseRay = Vector3.UnitZ };
}
