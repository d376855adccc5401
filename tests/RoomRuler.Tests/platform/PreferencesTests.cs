using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

public class PreferencesTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly DebugLog log = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Missing_keys_read_the_default_and_saved_floats_come_back_bit_exactly()
    {
        var path = temp.File("sub/prefs.json");
        var prefs = new Preferences(log, path);
        Assert.Equal(0.0001f, prefs.GetFloat("CalibrationA_x", 0.0001f));

        float[] values = { 0.1f, 1f / 3f, -2.5e-7f, float.Epsilon, float.MaxValue, -0f, 123456.79f, float.NaN, float.NegativeInfinity };
        for (int i = 0; i < values.Length; i++) prefs.SetFloat("k" + i, values[i]);
        Assert.Equal(values[0], prefs.GetFloat("k0", 9));
        prefs.Save();

        var again = new Preferences(log, path);
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(again.GetFloat("k" + i, 9)));
        Assert.Equal(7f, again.GetFloat("other", 7f));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"PointAPosOffset_x\": 1.5, ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"a\": \"text\" }")]
    public void A_damaged_file_reads_as_empty_and_says_so(string content)
    {
        var path = temp.File("prefs.json");
        File.WriteAllText(path, content);

        var prefs = new Preferences(log, path);

        Assert.Equal(-1f, prefs.GetFloat("PointAPosOffset_x", -1f));
        Assert.Contains(log.Lines(), l => l.StartsWith("Preferences: damaged file " + path));
        // a save replaces the damaged file with a sound one
        prefs.SetFloat("PointAPosOffset_x", 2f);
        prefs.Save();
        Assert.Equal(2f, new Preferences(log, path).GetFloat("PointAPosOffset_x", 0));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_with_a_log_line()
    {
        var prefs = new Preferences(log, temp.File("none.json"));
        Assert.Equal(3f, prefs.GetFloat("x", 3f));
        Assert.Contains(log.Lines(), l => l.Contains("no file at"));
    }

    [Fact]
    public void Save_replaces_the_old_file_through_a_temporary_one()
    {
        var path = temp.File("prefs.json");
        var prefs = new Preferences(log, path);
        prefs.SetFloat("a", 1);
        prefs.Save();
        // a stale temporary file from an interrupted save does not stop the next one
        File.WriteAllText(path + ".tmp", "half");
        prefs.SetFloat("a", 2);
        prefs.Save();
        Assert.Equal(2f, new Preferences(log, path).GetFloat("a", 0));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void The_default_file_is_in_the_users_config_folder()
    {
        var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "RoomRuler", "prefs.json");
        Assert.Equal(expected, Preferences.DefaultPath);
    }
}
