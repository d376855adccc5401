/*
 * Runs Preferences, a store of named floats in a JSON file, against real files in a temporary
 * folder. Tests set values, call Save and then build another Preferences on the same path to see
 * what reached the disk. Missing or damaged files must give the caller's defaults, set StartsFresh
 * and leave a line in the log, with no exception. Saving must leave no temporary file behind and
 * must keep other files intact, even when it fails.
 */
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

        // Values that careless formatting loses: 1/3 has no exact decimal form and can need nine
        // significant digits, and float.Epsilon is the smallest positive float.
        float[] values = { 0.1f, 1f / 3f, -2.5e-7f, float.Epsilon, float.MaxValue, -0f, 123456.79f };
        for (int i = 0; i < values.Length; i++) prefs.SetFloat("k" + i, values[i]);
        Assert.Equal(values[0], prefs.GetFloat("k0", 9));
        prefs.Save();

        var again = new Preferences(log, path);
        // Bits are compared because -0 and 0 count as equal floats, so a lost sign would otherwise
        // go unnoticed.
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(again.GetFloat("k" + i, 9)));
        Assert.Equal(7f, again.GetFloat("other", 7f));
        Assert.False(again.StartsFresh);
        Assert.False(File.Exists(path + ".tmp"));
    }

    // Contents a damaged disk, an editor or an attacker can leave: each reads as a fresh start, none ends the program.
    public static TheoryData<string> Hostile => new()
    {
        "cut short", "null", "an array", "a text value", "lone surrogate in a name", "lone surrogate in a value",
        "nested 10000 deep", "NUL bytes", "one byte over 1 MB", "sparse 1.2 GB", "sparse 3 GB",
    };

    /// <summary>
    /// The kinds cover broken JSON, sound JSON of the wrong shape, text that is not valid Unicode,
    /// extreme nesting and excessive size. An unknown kind would write no file, which is the
    /// missing-file case and not a damaged one.
    /// </summary>
    static void WriteHostile(string path, string kind)
    {
        void Text(string t) => File.WriteAllText(path, t);
        // SetLength extends the file without writing its content, so where the file system
        // supports sparse files the huge cases take hardly any disk space.
        void Sparse(long length) { using var fs = File.Create(path); fs.SetLength(length); }
        switch (kind)
        {
            case "cut short": Text("{ \"PointAPosOffset_x\": 1.5, "); break;
            case "null": Text("null"); break;
            case "an array": Text("[1, 2]"); break;
            case "a text value": Text("{ \"a\": \"text\" }"); break;
            // The second entry is sound, yet the test expects its default: one bad name discards
            // the whole file, not just its own entry.
            case "lone surrogate in a name": Text("{\"\\ud800\":1, \"PointAPosOffset_x\": 1.5}"); break;
            case "lone surrogate in a value": Text("{\"PointAPosOffset_x\": \"\\udc00\"}"); break;
            // The brackets balance, so depth is the sole difficulty. A reader that recursed
            // without a limit could overflow the stack, which .NET code cannot catch.
            case "nested 10000 deep": Text(new string('[', 10_000) + new string(']', 10_000)); break;
            case "NUL bytes": File.WriteAllBytes(path, new byte[64]); break;
            // a sound store, padded past the size a store can have
            case "one byte over 1 MB": Text("{ \"PointAPosOffset_x\": 1.5 }".PadRight(Preferences.MaxFileBytes + 1)); break;
            case "sparse 1.2 GB": Sparse(1_200_000_000); break;
            // 3L << 30 is 3,221,225,472, above int.MaxValue, so a length cut down to an int would
            // come out negative. The 1.2 GB case still fits in an int.
            case "sparse 3 GB": Sparse(3L << 30); break;
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_damaged_file_reads_as_a_fresh_start_and_says_so(string kind)
    {
        var path = temp.File("prefs.json");
        WriteHostile(path, kind);

        var prefs = new Preferences(log, path);

        Assert.True(prefs.StartsFresh);
        // Several of the files hold 1.5 under this key, so getting -1 back shows that nothing was
        // taken over from a file judged damaged.
        Assert.Equal(-1f, prefs.GetFloat("PointAPosOffset_x", -1f));
        // Exactly one line is expected, so reading a value must not report the damage again.
        Assert.Single(log.Lines(), l => l.StartsWith("Preferences: damaged file " + path));
        // a save replaces the damaged file with a sound one
        prefs.SetFloat("PointAPosOffset_x", 2f);
        prefs.Save();
        Assert.Equal(2f, new Preferences(log, path).GetFloat("PointAPosOffset_x", 0));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_with_a_log_line()
    {
        var prefs = new Preferences(log, temp.File("none.json"));
        Assert.True(prefs.StartsFresh);
        Assert.Equal(3f, prefs.GetFloat("x", 3f));
        // A missing file counts as a fresh start just like a damaged one; the wording in the log
        // tells them apart.
        Assert.Contains(log.Lines(), l => l.Contains("no file at"));
    }

    [Fact]
    public void Values_that_are_not_finite_floats_read_as_missing_and_say_so()
    {
        var path = temp.File("prefs.json");
        // Two entries are strings, 1e39 is above the largest float (about 3.4e38) and 1e400 is
        // above the largest double as well. They are refused one by one and e stays readable,
        // whereas the string "text" in the damaged cases costs the whole file.
        File.WriteAllText(path, "{ \"a\": \"NaN\", \"b\": \"-Infinity\", \"c\": 1e39, \"d\": 1e400, \"e\": 2.5 }");

        var prefs = new Preferences(log, path);

        foreach (var key in new[] { "a", "b", "c", "d" })
        {
            Assert.Equal(0.0001f, prefs.GetFloat(key, 0.0001f));
            Assert.Contains(log.Lines(), l => l.StartsWith("Preferences: " + key + " in " + path + " is not a finite number"));
        }
        Assert.Equal(2.5f, prefs.GetFloat("e", 0));
    }

    [Fact]
    public void Save_goes_through_a_new_file_of_its_own_and_a_crash_leftover_goes_at_the_next_start()
    {
        var path = temp.File("prefs.json");
        var victim = temp.File("victim.txt");
        File.WriteAllText(victim, "keep");
        // a link where older saves put their temporary file, and a leftover of an interrupted save
        File.CreateSymbolicLink(path + ".tmp", victim);
        // The "N" format gives 32 hex digits between the store's name and .tmp. The notes file
        // made below has the same start and end but no such part, so the clean-up has to pass it
        // by.
        var leftover = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(leftover, "half");
        File.WriteAllText(temp.File("prefs.json.notes.tmp"), "not ours");

        var prefs = new Preferences(log, path);
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.True(File.Exists(temp.File("prefs.json.notes.tmp")));

        // The link is put back so that both saves run with it in place; a save that wrote through
        // this fixed name would overwrite victim.txt.
        File.CreateSymbolicLink(path + ".tmp", victim);
        prefs.SetFloat("a", 2);
        prefs.Save();
        prefs.SetFloat("a", 3);
        prefs.Save();

        Assert.Equal(3f, new Preferences(log, path).GetFloat("a", 0));
        Assert.Equal("keep", File.ReadAllText(victim));
        // The list has no prefs.json.tmp because the Preferences built just above clears that link
        // as it starts. This check therefore has to come after it.
        Assert.Equal(new[] { "prefs.json", "prefs.json.notes.tmp", "victim.txt" },
            Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public void A_save_that_cannot_write_says_so_and_keeps_the_old_file()
    {
        var path = temp.File("prefs.json");
        var prefs = new Preferences(log, path);
        prefs.SetFloat("a", 1);
        prefs.Save();
        // the store's own name taken by a folder: the rename cannot go through
        var blocked = new Preferences(log, temp.File("dir"));
        // The folder is made after the store is built, so the constructor finds nothing there and
        // Save is the step that fails.
        Directory.CreateDirectory(temp.File("dir"));
        blocked.SetFloat("a", 2);
        blocked.Save();
        Assert.Contains(log.Lines(), l => l.StartsWith("Preferences: could not save " + temp.File("dir")));
        // The failed save must also have removed its temporary file, or a third name would appear
        // here.
        Assert.Equal(new[] { "dir", "prefs.json" }, Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order().ToArray());
        Assert.Equal(1f, new Preferences(log, path).GetFloat("a", 0));
    }

    [Fact]
    public void The_default_file_is_in_the_users_config_folder()
    {
        var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "RoomRuler", "prefs.json");
        Assert.Equal(expected, Preferences.DefaultPath);
    }
}
