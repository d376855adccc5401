/*
 * Runs a headless session in English and Korean, picks three settings by their Korean menu words,
 * and checks the settings text made from the controller.
 */
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Tests;

public class SettingsLineTests
{
    [Theory]
    [InlineData(HostServices.English, "Area  |  Ring Center  |  Manual Click  |  Horizontal (Distance)  |  mm")]
    [InlineData(HostServices.Korean, "넓이  |  링 중심  |  수동클릭  |  수평(거리)  |  미리미터")]
    public void The_status_line_names_the_settings_by_their_captions_in_the_device_language(int language, string line)
    {
        using var s = new Session(new DesktopOptions { Language = language });
        // No unit is picked here, so the expected line ends in millimetres.
        foreach (var word in new[] { "넓이", "링중심", "수평(거리)" }) s.Step(DeskInput.Idle with { Word = word });
        s.Idle(70);
        Assert.Equal(line, SettingsLine.Text(s.Driver.Built.Controller, language == HostServices.Korean));
    }
}
