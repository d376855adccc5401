/*
 * Opens the file-name panel, types a name and clicks one button through the laser, then checks the
 * panel, the log and the disk. Both buttons must close the panel and log their word, but only one
 * may leave a file.
 */
using RoomRuler.Platform;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>The file-name panel's buttons clicked with the laser, as a user does in the window.</summary>
public class SavePanelTests
{
    [Theory]
    [InlineData("FileSaveOk", true)]
    [InlineData("FileSaveCancle", false)]
    public void A_laser_click_on_a_button_of_the_file_name_panel_closes_it_and_saves_only_for_save(string word, bool saves)
    {
        using var s = new Session(new DesktopOptions { Language = HostServices.English });
        s.Idle(12);
        var fm = s.OpenSavePanel();
        s.Step(DeskInput.Idle with { Typed = "room\n" });
        s.Idle(40);

        // Aims at the button's node, found by the same name that the log is later searched for.
        s.Click(fm.FilenameInputCanvas!.SelfAndDescendants().First(n => n.Name == word).Position);
        // Waits for the writing thread, if there is one, so the file check cannot run ahead of it.
        fm.SaveThread?.Join();
        s.Idle(60);

        Assert.False(fm.FilenameInputCanvas.ActiveSelf, "the panel is still up");
        Assert.Contains(word, s.Driver.Scene.Log.Lines());
        Assert.Equal(saves, File.Exists(Path.Combine(s.Driver.Scene.Documents.Folder, "room.bin")));
    }
}
