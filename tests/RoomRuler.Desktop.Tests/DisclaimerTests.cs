/*
 * Presses each shortcut word twice in one session, before and after the disclaimer is dismissed,
 * and compares the log and the state of the controller, file canvases and calibration.
 */
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>While the start-up disclaimer is up the menu cannot be reached, and neither can its desktop shortcuts.</summary>
public class DisclaimerTests
{
    [Theory]
    [InlineData("넓이")]
    [InlineData("파일로저장")]
    [InlineData("파일에서읽기")]
    [InlineData("공간교정")]
    public void A_shortcut_pressed_while_the_disclaimer_is_up_only_says_so_and_runs_once_it_is_away(string word)
    {
        using var s = new Session(new DesktopOptions { Language = HostServices.English }, disclaimer: true);
        var built = s.Driver.Built;
        s.Idle(12);
        s.Step(DeskInput.Idle with { Word = word });
        // The same 40 frames follow both presses, so a word that acts late would still show up in
        // the checks for no effect.
        s.Idle(40);

        Assert.Contains("desktop: put the disclaimer away first; ignored " + word, s.Driver.Scene.Log.Lines());
        // Log entries are compared whole, so the "ignored" message, which ends in the word, does
        // not count as the word itself.
        Assert.DoesNotContain(word, s.Driver.Scene.Log.Lines());
        Assert.Equal(ControllerInput.길이, built.Controller.MeasureType);
        Assert.False(built.FileManager.FilenameInputCanvas!.ActiveSelf || built.FileManager.FileLoadCanvas!.ActiveSelf);
        Assert.Equal(0, built.Calibration.Calibration_step);

        s.Dismiss();
        s.Step(DeskInput.Idle with { Word = word });
        s.Idle(40);
        Assert.Contains(word, s.Driver.Scene.Log.Lines());
    }
}
