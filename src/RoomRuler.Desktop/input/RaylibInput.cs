/*
 * Polls raylib's current input state and turns it into one DeskInput. Read fills the mouse fields
 * first, then either collects typed text and stops there, or goes on to held buttons, a command
 * word, walking and sticks. Keyboard and gamepad are added together and clamped at the end, so
 * either can be used at any moment. Key presses are edges that last one raylib frame and typed
 * characters come off a queue, so Read belongs once in each frame.
 */
using System.Numerics;
using Raylib_cs;

namespace RoomRuler.Desktop.Input;

/// <summary>Reads keyboard, mouse and gamepad into one frame's desktop input.</summary>
static class RaylibInput
{
    /// <summary>
    /// The mouse delta already covers one frame, so no frame time enters: a drag of 100 pixels
    /// turns the head 15 degrees at any frame rate.
    /// </summary>
    const float LookDegreesPerPixel = 0.15f;
    /// <summary>
    /// Degrees of yaw for one press of X (right) or Z (left).
    /// </summary>
    public const float TurnStep = 90;
    const int Pad = 0;

    /// <param name="verticalFov">the camera's vertical field of view in degrees, to aim the mouse ray</param>
    /// <param name="typing">an input field has the focus: the keyboard types into it</param>
    public static DeskInput Read(float verticalFov, bool typing)
    {
        // These fields are filled before the typing check, so looking, pointing and the wheel go
        // on working while a field has the focus. Mouse y grows downward, as the pitch in Look
        // does, so its sign is kept.
        var input = new DeskInput
        {
            MouseRay = MouseRay(verticalFov),
            Look = Raylib.IsMouseButtonDown(MouseButton.Right) ? Raylib.GetMouseDelta() * LookDegreesPerPixel : Vector2.Zero,
            Wheel = Raylib.GetMouseWheelMove(),
            PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            SnapHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        };
        // Leaving here keeps letters from walking or running commands. The gamepad is skipped too,
        // so Held is None and the sticks are zero while typing.
        if (typing) return input with { Typed = Typed() };

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var held = Control.None;
        // Without this test Ctrl+1 would press A as well as run its command. Gamepad buttons are
        // added later and ignore Ctrl.
        if (!ctrl)
            foreach (var h in KeyBindings.Holds)
                if (Raylib.IsKeyDown(h.Key)) held |= h.Control;
        bool shift = input.SnapHeld;
        // a Shift key names its own command where it has one; elsewhere Shift is only the snap
        string? word = null;
        // At most one word comes out of a frame. With Shift+F9 the plain F9 row matches first and
        // sets the word, then the Shift row replaces it; with Shift+F3, which has no row of its
        // own, the F3 word stays.
        foreach (var c in KeyBindings.Commands)
            if (c.Ctrl == ctrl && (!c.Shift || shift) && Raylib.IsKeyPressed(c.Key) && (word == null || c.Shift))
            {
                word = c.Word;
                if (c.Shift) break;
            }

        var walk = new Vector3(Axis(KeyboardKey.D, KeyboardKey.A), Axis(KeyboardKey.E, KeyboardKey.Q), Axis(KeyboardKey.W, KeyboardKey.S));
        var leftStick = new Vector2(Axis(KeyboardKey.Right, KeyboardKey.Left), Axis(KeyboardKey.Up, KeyboardKey.Down));
        var rightStick = new Vector2(Axis(KeyboardKey.Semicolon, KeyboardKey.J), Axis(KeyboardKey.I, KeyboardKey.K));
        // Ctrl+S must not also step back. This comes before the gamepad is added, so the d-pad
        // still walks with Ctrl down.
        if (ctrl) walk = Vector3.Zero;

        var triggers = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(Pad))
        {
            held |= GamepadHeld();
            // The d-pad has no up or down movement, hence the zero. W together with d-pad up gives
            // 2 here, which the clamp below brings back to 1.
            walk += new Vector3(PadAxis(GamepadButton.LeftFaceRight, GamepadButton.LeftFaceLeft), 0,
                PadAxis(GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown));
            leftStick += Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
            rightStick += Stick(GamepadAxis.RightX, GamepadAxis.RightY);
            triggers = new Vector2(Pull(GamepadAxis.LeftTrigger), Pull(GamepadAxis.RightTrigger));
        }

        // a quarter turn a press, so turning round takes two presses and no long drag
        float turn = ctrl ? 0 : (Raylib.IsKeyPressed(KeyboardKey.X) ? TurnStep : 0) - (Raylib.IsKeyPressed(KeyboardKey.Z) ? TurnStep : 0);

        // Clamping works on each component alone, so W and D together stay (1, 0, 1), longer than
        // one unit. Undo leaves Ctrl+Backspace to the command table.
        return input with
        {
            Look = input.Look + new Vector2(turn, 0),
            Walk = Vector3.Clamp(walk, -Vector3.One, Vector3.One),
            Held = held,
            Triggers = triggers,
            LeftStick = Vector2.Clamp(leftStick, -Vector2.One, Vector2.One),
            RightStick = Vector2.Clamp(rightStick, -Vector2.One, Vector2.One),
            ToggleSnap = Raylib.IsKeyPressed(KeyboardKey.Tab),
            Recenter = Raylib.IsKeyPressed(KeyboardKey.Home),
            Word = word,
            Undo = !ctrl && Raylib.IsKeyPressed(KeyboardKey.Backspace),
        };
    }

    /// <summary>The ray through the mouse in the head's frame (+x right, +y up, +z forward).</summary>
    static Vector3 MouseRay(float verticalFov)
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        // Dividing by 360 halves the angle and converts it to radians in one step: 90 degrees
        // gives tan 45° = 1.
        float t = MathF.Tan(verticalFov * MathF.PI / 360f);
        // Pixels become -1 to 1 across the window, with y flipped because the screen's points
        // down. At 90 degrees in a 1920 x 1080 window, the centre gives (0, 0, 1) and the middle
        // of the right edge (1.78, 0, 1) before normalising.
        return Vector3.Normalize(new Vector3((2 * m.X / w - 1) * t * w / h, (1 - 2 * m.Y / h) * t, 1));
    }

    /// <summary>
    /// Opposite keys held together cancel to 0.
    /// </summary>
    static float Axis(KeyboardKey plus, KeyboardKey minus) =>
        (Raylib.IsKeyDown(plus) ? 1 : 0) - (Raylib.IsKeyDown(minus) ? 1 : 0);

    static float PadAxis(GamepadButton plus, GamepadButton minus) =>
        (Raylib.IsGamepadButtonDown(Pad, plus) ? 1 : 0) - (Raylib.IsGamepadButtonDown(Pad, minus) ? 1 : 0);

    // a gamepad trigger's axis runs from -1 at rest to 1 pulled all the way
    static float Pull(GamepadAxis trigger) => Math.Clamp((Raylib.GetGamepadAxisMovement(Pad, trigger) + 1) / 2, 0, 1);

    // gamepad y points down
    static Vector2 Stick(GamepadAxis x, GamepadAxis y) =>
        new(Raylib.GetGamepadAxisMovement(Pad, x), -Raylib.GetGamepadAxisMovement(Pad, y));

    static Control GamepadHeld()
    {
        var held = Control.None;
        void Map(bool down, Control c) { if (down) held |= c; }
        bool B(GamepadButton b) => Raylib.IsGamepadButtonDown(Pad, b);
        // The threshold applies to the raw axis from -1 to 1, so 0.3 is a pull of 0.65 on the
        // scale of Pull. A lighter pull shows in Triggers without setting the flag, unless raylib
        // reports the trigger as a button.
        Map(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > 0.3f || B(GamepadButton.RightTrigger2), Control.RightTrigger);
        Map(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) > 0.3f || B(GamepadButton.LeftTrigger2), Control.LeftTrigger);
        Map(B(GamepadButton.RightTrigger1), Control.RightGrip);
        Map(B(GamepadButton.LeftTrigger1), Control.LeftGrip);
        Map(B(GamepadButton.RightFaceDown), Control.A);
        Map(B(GamepadButton.RightFaceRight), Control.B);
        Map(B(GamepadButton.RightFaceLeft), Control.X);
        Map(B(GamepadButton.RightFaceUp), Control.Y);
        Map(B(GamepadButton.LeftThumb), Control.LeftStickClick);
        Map(B(GamepadButton.RightThumb), Control.RightStickClick);
        // Start sits right of the middle yet acts as the left menu button, and Back the other way
        // round, as the help table says.
        Map(B(GamepadButton.MiddleRight), Control.LeftMenu);
        Map(B(GamepadButton.MiddleLeft), Control.RightMenu);
        return held;
    }

    static string? Typed()
    {
        var sb = new System.Text.StringBuilder();
        // Each call takes one code point off raylib's queue, and 0 means it is empty. A code point
        // above U+FFFF becomes two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) sb.Append(char.ConvertFromUtf32(c));
        // The repeat lets a held Backspace go on deleting. It is appended after this frame's
        // characters, so it deletes the last of them first.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) sb.Append('\b');
        // Enter and Escape both end the edit, and nothing downstream can tell them apart by this
        // text.
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)) sb.Append('\n');
        return sb.Length > 0 ? sb.ToString() : null;
    }
}
