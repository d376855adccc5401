using RoomRuler.Desktop.Hud;
using RoomRuler.Platform;
using RoomRuler.SceneSetup;
using RoomRuler.UI;

namespace RoomRuler.Desktop.Input;

/// <summary>The command words of the keyboard shortcuts, run as clicks on their menu buttons.</summary>
sealed class ShortcutWords(RoomScene built, DebugLog log)
{
    readonly Queue<string> waiting = new();

    /// <summary>Takes a shortcut's command word: a sharing word runs at once, a menu word waits its turn.</summary>
    public void Queue(string word)
    {
        string shown = word.Length > 64 ? word[..64] + "..." : word;
        // while the disclaimer is up the menu cannot be reached, and so neither can its shortcuts
        if (built.Disclaimer.Node.ActiveSelf)
        {
            log.Write("desktop: put the disclaimer away first; ignored " + shown);
            return;
        }
        if (CalibrationWords.Run(built.Calibration, word)) return;
        if (MenuShortcut.Find(built.Controller, word) == null) log.Write("desktop: no menu button " + shown);
        else waiting.Enqueue(word);
    }

    // A shortcut is a click on its menu button; one pressed within the half second in which the menu ignores a
    // second click waits for it to pass, so that two quick shortcuts both run.
    public void RunWaiting()
    {
        if (waiting.Count > 0 && MenuShortcut.Ready(built.Controller)) MenuShortcut.Run(built.Controller, waiting.Dequeue());
    }
}
