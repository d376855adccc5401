/*
 * Tables that tie keys to controller buttons and menu command words, with the help text for each.
 * RaylibInput.Read walks Holds and Commands every frame in which no text is being typed, so a row
 * changed there changes both the key and its help line. Moves, Sticks and Gamepad are text alone:
 * the input they describe is read by code elsewhere, and a change on one side has to be repeated
 * by hand on the other. Lines joins the five tables in a fixed order into the help.
 */
using Raylib_cs;
using RoomRuler.UI;
using RoomRuler.Desktop.Hud;

namespace RoomRuler.Desktop.Input;

/// <summary>Keys, mouse and gamepad controls of the window; the F1 help and the README show this same table.</summary>
static class KeyBindings
{
    /// <summary>
    /// Reading input uses Key and Control, while Keys and What go to the help. Control may combine
    /// several flags, since the reader ORs it into the held set as a whole.
    /// </summary>
    public sealed record Hold(KeyboardKey Key, Control Control, string Keys, string What);
    /// <summary>A key that runs a command word; What, when given, is the help's text instead of the menu's word.</summary>
    public sealed record Command(KeyboardKey Key, bool Ctrl, string Keys, string Word, string? What = null, bool Shift = false);

    /// <summary>
    /// Editing a row here rebinds nothing. The walk, turn, snap, recentre and undo keys are named
    /// again in RaylibInput.Read, and the quarter turn is its TurnStep.
    /// </summary>
    public static readonly (string Keys, string What)[] Moves =
    {
        ("W / S", "walk forward / back"),
        ("A / D", "step left / right"),
        ("Q / E", "down / up"),
        ("right mouse held", "look around"),
        ("Z / X", "turn a quarter left / right"),
        ("Home", "recentre (tracking origin to the head)"),
        ("mouse", "aims the right controller: its tip sits under the mouse"),
        ("Tab", "tip mode: on the room surface (snap) / in the air (free)"),
        ("mouse wheel", "free mode: tip distance"),
        ("Shift held", "tip jumps to the corner or edge nearest the mouse ray, within 3 cm"),
        ("left mouse", "right trigger; over a panel: the laser pointer's click"),
        ("Ctrl+C", "copy the chosen measurement's value, or else the last result"),
        ("Ctrl+Shift+C", "copy the whole measurement list as tab-separated text"),
        ("F12", "screenshot into the documents folder"),
        ("Backspace", "undo: the last point taken, a measurement deleted from the list, or the last measurement"),
        ("F1", "this help; again: its next page, if any, or away"),
        ("F2", "debug log"),
        ("Esc", "quit (writes --dump-set first); while typing, ends the edit"),
    };

    /// <summary>
    /// These rows count only while Ctrl is up, which lets a key serve twice: 1 holds A, while
    /// Ctrl+1 runs a command. The B row sets both stick flags, the same result as holding C and V
    /// together. The right trigger has no row because the left mouse button stands for it.
    /// </summary>
    public static readonly Hold[] Holds =
    {
        new(KeyboardKey.One, Control.A, "1", "A (right)"),
        new(KeyboardKey.Two, Control.B, "2", "B (right)"),
        new(KeyboardKey.Three, Control.X, "3", "X (left)"),
        new(KeyboardKey.Four, Control.Y, "4", "Y (left)"),
        new(KeyboardKey.F, Control.LeftTrigger, "F", "left trigger"),
        new(KeyboardKey.G, Control.LeftGrip, "G", "left grip"),
        new(KeyboardKey.H, Control.RightGrip, "H", "right grip"),
        new(KeyboardKey.C, Control.LeftStickClick, "C", "left thumbstick click"),
        new(KeyboardKey.V, Control.RightStickClick, "V", "right thumbstick click"),
        new(KeyboardKey.B, Control.LeftStickClick | Control.RightStickClick, "B", "both thumbstick clicks (calibration)"),
        new(KeyboardKey.M, Control.LeftMenu, "M", "menu button (left)"),
        new(KeyboardKey.N, Control.RightMenu, "N", "menu button (right)"),
        new(KeyboardKey.T, Control.ThumbRest, "T held", "thumb resting on a face button"),
    };

    public static readonly (string Keys, string What)[] Sticks =
    {
        ("arrow keys", "left thumbstick"),
        ("I / J / K / ;", "right thumbstick"),
    };

    /// <summary>
    /// Ctrl must match a row exactly, so F3 and Ctrl+F3 are separate commands. Shift is looser: a
    /// row without it also matches while Shift is down, and a Shift row on the same key then takes
    /// over, wherever it stands in the table. Of two plain rows with the same key and Ctrl, the
    /// first would win. Each Word has to be spelled as the menu or CalibrationWords knows it, since
    /// ShortcutWords looks it up by that text and only logs a word it cannot find.
    /// </summary>
    public static readonly Command[] Commands =
    {
        new(KeyboardKey.One, true, "Ctrl+1", "연속길이"),
        new(KeyboardKey.Two, true, "Ctrl+2", "길이"),
        new(KeyboardKey.Three, true, "Ctrl+3", "넓이"),
        new(KeyboardKey.Four, true, "Ctrl+4", "각도"),
        new(KeyboardKey.Five, true, "Ctrl+5", "지름"),
        new(KeyboardKey.Six, true, "Ctrl+6", "하단점"),
        new(KeyboardKey.Seven, true, "Ctrl+7", "트리거 끝점"),
        new(KeyboardKey.Eight, true, "Ctrl+8", "링중심"),
        new(KeyboardKey.Nine, true, "Ctrl+9", "2선 교차 원격점"),
        new(KeyboardKey.Zero, true, "Ctrl+0", "3면 교차 원격점"),
        new(KeyboardKey.F3, false, "F3", "수동클릭"),
        new(KeyboardKey.F4, false, "F4", "시간클릭"),
        new(KeyboardKey.F5, false, "F5", "거리클릭"),
        new(KeyboardKey.F6, false, "F6", "자유이동"),
        new(KeyboardKey.F7, false, "F7", "수직(높이)"),
        new(KeyboardKey.F8, false, "F8", "수평(거리)"),
        new(KeyboardKey.F9, false, "F9", "미리미터"),
        new(KeyboardKey.F10, false, "F10", "센치미터"),
        new(KeyboardKey.F11, false, "F11", "미터"),
        new(KeyboardKey.F9, false, "Shift+F9", "피트인치", Shift: true),
        new(KeyboardKey.F10, false, "Shift+F10", "인치", Shift: true),
        new(KeyboardKey.L, false, "L", "측정목록"),
        new(KeyboardKey.Delete, false, "Delete", "목록삭제", "delete the measurement chosen in the list"),
        new(KeyboardKey.Enter, true, "Ctrl+Enter", "선교차점승인"),
        new(KeyboardKey.Backspace, true, "Ctrl+Backspace", "선교차점취소"),
        new(KeyboardKey.Delete, true, "Ctrl+Delete", "모두 지우기"),
        new(KeyboardKey.F1, true, "Ctrl+F1", "기준점1설정"),
        new(KeyboardKey.F2, true, "Ctrl+F2", "기준점2설정"),
        new(KeyboardKey.F3, true, "Ctrl+F3", "기준점 확인"),
        new(KeyboardKey.F4, true, "Ctrl+F4", "공간교정"),
        new(KeyboardKey.F5, true, "Ctrl+F5", "공간설정초기화"),
        new(KeyboardKey.F6, true, "Ctrl+F6", CalibrationWords.Send, "send the reference points (UDP)"),
        new(KeyboardKey.F7, true, "Ctrl+F7", CalibrationWords.Receive, "wait for reference points from another headset (UDP)"),
        new(KeyboardKey.F8, true, "Ctrl+F8", "공간설정"),
        new(KeyboardKey.S, true, "Ctrl+S", "파일로저장"),
        new(KeyboardKey.O, true, "Ctrl+O", "파일에서읽기"),
    };

    /// <summary>
    /// Lines puts "gamepad " before each of these keys. The pairs must agree with
    /// RaylibInput.GamepadHeld, including the crossed menu buttons: Start is the left controller's,
    /// Back the right one's.
    /// </summary>
    public static readonly (string Keys, string What)[] Gamepad =
    {
        ("right / left trigger", "right / left trigger, as far as pulled"),
        ("right / left shoulder", "right / left grip"),
        ("A / B / X / Y", "A / B (right), X / Y (left)"),
        ("sticks, stick clicks", "thumbsticks and their clicks"),
        ("Start / Back", "menu button (left / right)"),
        ("d-pad", "walk"),
    };

    /// <summary>
    /// Every line of the help, in order: what to press, what it does. A menu command reads as its button's caption
    /// in the device's language; an English one also names the command word the log shows.
    /// </summary>
    public static IEnumerable<(string Keys, string What)> Lines(bool korean = false) =>
        Moves
            .Concat(Holds.Select(h => (h.Keys, h.What)))
            .Concat(Sticks)
            .Concat(Commands.Select(c => (c.Keys, c.What ?? "menu: " + MenuMeaning(c.Word, korean))))
            .Concat(Gamepad.Select(g => ("gamepad " + g.Keys, g.What)));

    static string MenuMeaning(string word, bool korean)
    {
        string meaning = Languages.Meaning(word, korean);
        // A meaning equal to the word is shown once. Otherwise the word follows in square
        // brackets, so the help line can be matched with the log.
        return meaning == word ? word : $"{meaning} [{word}]";
    }
}
