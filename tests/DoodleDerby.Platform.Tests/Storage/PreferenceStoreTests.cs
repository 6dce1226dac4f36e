/*
 * Checks the preference stores: typed values held in memory, and for JsonPreferenceStore also
 * their life in prefs.json. That store loads its file in the constructor and writes on Save, which
 * a test calls itself, leaves to PreferenceSaveSystem when the scene steps, or gets on each set
 * through saveOnEverySet. Most checks of what reached the disk open a second store on the same
 * folder, because the first would answer from memory. Other tests start from a foreign, damaged or
 * blocked file and check that nothing in it is lost. The last two cover how DataFolder.Default
 * picks the folder.
 */
using System.Text.Json;

namespace DoodleDerby.Platform.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// Fixed clock for the damaged file tests, so that two files can be set aside in the same
    /// second and the suffix is known.
    /// </summary>
    private static readonly DateTime Stamp = new(2031, 4, 5, 6, 7, 8);

    /// <summary>
    /// Yields names and not stores, since a JSON store needs the temp folder that each test run
    /// creates for itself.
    /// </summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return new object[] { "memory" };
        yield return new object[] { "json" };
    }

    /// <summary>
    /// The caller owns the folder and must keep it until it is done with the store; the memory
    /// store ignores it.
    /// </summary>
    private static IPreferenceStore Make(string kind, TempFolder dir) =>
        kind == "memory" ? new MemoryPreferenceStore() : new JsonPreferenceStore(dir.Path, new Log());

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_round_trip_per_type_and_defaults_answer_for_missing_or_other_typed_keys(string kind)
    {
        using var dir = new TempFolder();
        var store = Make(kind, dir);

        Assert.Equal(7, store.GetInt("LevelNum", 7));
        store.SetInt("LevelNum", 3);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "Zed");
        Assert.Equal(3, store.GetInt("LevelNum", 1));
        Assert.Equal(0.25f, store.GetFloat("volume", 1f));
        Assert.Equal("Zed", store.GetString("name", ""));
        // A key holds one typed value: the float key read as an int gives the default.
        Assert.Equal(-1, store.GetInt("volume", -1));

        store.SetFloat("LevelNum", 2.5f); // re-typed: the int is gone
        // Asking for 9 and getting 9 shows that the old 3 is gone. Had the int stayed beside the
        // new float, this would return 3.
        Assert.Equal(9, store.GetInt("LevelNum", 9));
        Assert.Equal(2.5f, store.GetFloat("LevelNum", 0f));

        store.DeleteKey("name");
        // HasKey takes no type, so it must look for the key among ints, floats and strings alike.
        Assert.False(store.HasKey("name"));
        Assert.True(store.HasKey("volume"));
        store.DeleteAll();
        Assert.False(store.HasKey("volume"));
        Assert.False(store.HasKey("LevelNum"));
    }

    [Fact]
    public void A_fresh_store_reads_what_an_earlier_one_wrote()
    {
        using var dir = new TempFolder();
        var first = new JsonPreferenceStore(dir.Path, new Log());
        // The extreme value would not survive a detour through float, which cannot hold
        // 2,147,483,647 exactly.
        first.SetInt("TotalMoney", int.MaxValue);
        first.SetInt("sound", 0);
        first.SetFloat("f", 2f); // written as "2": must still come back as a float
        first.SetString("s", "naïve \"quoted\"");
        first.Save();

        var second = new JsonPreferenceStore(dir.Path, new Log());
        Assert.Equal(int.MaxValue, second.GetInt("TotalMoney", 0));
        // The default differs from the stored 0, so a zero that was set is told apart from a
        // missing key.
        Assert.Equal(0, second.GetInt("sound", 1));
        Assert.Equal(2f, second.GetFloat("f", 0f));
        // The number 2 would fit an int too, yet the key stays a float after loading, so the int
        // default answers.
        Assert.Equal(-5, second.GetInt("f", -5));
        Assert.Equal("naïve \"quoted\"", second.GetString("s", ""));
        // Loading does not count as a change; a store that has just been opened has nothing to
        // write.
        Assert.False(second.IsDirty);
    }

    [Fact]
    public void The_save_system_writes_a_set_value_by_the_end_of_that_frame_once_however_many_sets()
    {
        using var dir = new TempFolder();
        var store = new JsonPreferenceStore(dir.Path, new Log());
        var scene = TestScene.Create();
        scene.AddSystem(new PreferenceSaveSystem(store));

        // Thirty different values in a row only change memory. The file first appears when the
        // scene steps, and it holds just the last value, 30.
        for (int coin = 1; coin <= 30; coin++) store.SetInt("TotalMoney", coin);
        Assert.False(File.Exists(store.FilePath));
        scene.Step(1);
        Assert.Equal(1, store.WriteCount);
        Assert.Equal(30, new JsonPreferenceStore(dir.Path, new Log()).GetInt("TotalMoney", 0));

        scene.Step(3); // nothing changed: no more writes
        Assert.Equal(1, store.WriteCount);

        store.SetInt("TotalMoney", 30); // same value: not a change
        scene.Step(1);
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void Save_on_every_set_reaches_the_disk_without_a_frame()
    {
        using var dir = new TempFolder();
        // There is no scene and no call to Save here, so the value can only have reached the file
        // from within SetInt.
        var store = new JsonPreferenceStore(dir.Path, new Log(), saveOnEverySet: true);
        store.SetInt("LevelNum", 4);
        Assert.Equal(4, new JsonPreferenceStore(dir.Path, new Log()).GetInt("LevelNum", 1));
    }

    [Fact]
    public void Unknown_entries_and_wrong_typed_values_survive_a_rewrite_and_the_good_values_are_kept()
    {
        using var dir = new TempFolder();
        // Three kinds of entry are mixed: good values, values whose type does not fit their
        // section (broken, name), and top-level entries the store does not know (future, format).
        // The number 3.0 counts as good, because it is whole and so readable as an int.
        File.WriteAllText(dir.File("prefs.json"), """
            {
              "ints": { "LevelNum": 5, "broken": "seven", "whole": 3.0 },
              "floats": { "vol": 0.5 },
              "strings": { "name": 12 },
              "future": { "nested": [1, 2, 3] },
              "format": 4
            }
            """);
        var log = new Log();
        var store = new JsonPreferenceStore(dir.Path, log);

        Assert.Equal(5, store.GetInt("LevelNum", 0));
        Assert.Equal(3, store.GetInt("whole", 0));
        Assert.Equal(0.5f, store.GetFloat("vol", 0f));
        Assert.Equal(1, store.GetInt("broken", 1));
        Assert.Equal("d", store.GetString("name", "d"));
        // One line has to name both misfits, so the load reports them together and not one by one.
        Assert.Single(log.Lines, l => l.Text.Contains("ints.broken") && l.Text.Contains("strings.name"));
        // A misfit inside a section does not make the file damaged, so nothing is moved. A section
        // that is itself of the wrong type does, as DamagedFiles shows.
        Assert.Null(store.LastCorruptCopy);

        store.SetInt("LevelNum", 6);
        store.SetString("name", "Ann"); // the game's new value replaces the foreign one
        store.Save();

        // Parsed directly, because the store answers with defaults for misfits and would hide
        // whether they are still in the file.
        using var doc = JsonDocument.Parse(File.ReadAllText(store.FilePath));
        var root = doc.RootElement;
        Assert.Equal(6, root.GetProperty("ints").GetProperty("LevelNum").GetInt32());
        // GetInt answered 1 for this key earlier, but a default is only an answer and must not
        // overwrite what the file holds.
        Assert.Equal("seven", root.GetProperty("ints").GetProperty("broken").GetString());
        Assert.Equal("Ann", root.GetProperty("strings").GetProperty("name").GetString());
        Assert.Equal(3, root.GetProperty("future").GetProperty("nested").GetArrayLength());
        Assert.Equal(4, root.GetProperty("format").GetInt32());
    }

    [Fact]
    public void The_file_is_written_byte_for_byte_the_same_whatever_order_the_values_were_set_in()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), """
            { "ints": { "kept": "seven" }, "future": { "nested": [1, 2] } }
            """);
        var store = new JsonPreferenceStore(dir.Path, new Log());
        // Keys are set out of order on purpose. Ordinal comparison goes by character code, so
        // LevelNum (L is 76) comes before a (97) and b (98).
        store.SetInt("b", 2);
        store.SetInt("LevelNum", 12);
        store.SetInt("a", -1);
        store.SetFloat("vol", 0.25f);
        store.SetFloat("Music", 1f);
        store.SetString("z", "last");
        store.SetString("Name", "naïve \"quoted\"");
        store.Save();

        // Ordinal order within each section (capitals first), foreign entries after the game's own.
        const string expected = """
            {
              "ints": {
                "LevelNum": 12,
                "a": -1,
                "b": 2,
                "kept": "seven"
              },
              "floats": {
                "Music": 1,
                "vol": 0.25
              },
              "strings": {
                "Name": "na\u00EFve \u0022quoted\u0022",
                "z": "last"
              },
              "future": {
                "nested": [
                  1,
                  2
                ]
              }
            }

            """;
        // The literal takes its line endings from this source file, which may be checked out with
        // CRLF, while the store writes \n. The blank line that ends the literal stands for the
        // single newline at the end of the file.
        Assert.Equal(expected.ReplaceLineEndings("\n"), File.ReadAllText(store.FilePath));
    }

    [Fact]
    public void An_atomic_write_leaves_only_the_file_and_clears_temp_files_of_a_killed_write()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json.tmp-deadbeef0000"), "{ \"ints\": { \"Lev"); // a write killed mid-way
        var store = new JsonPreferenceStore(dir.Path, new Log());
        store.SetInt("a", 1);
        store.Save();
        // The second save has to replace an existing file, which the first did not.
        store.SetInt("a", 2);
        store.Save();

        // Lists folders as well as files, so neither the old temp file nor one from these two
        // saves may remain in any form.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).ToArray());
        Assert.Equal(2, new JsonPreferenceStore(dir.Path, new Log()).GetInt("a", 0));
    }

    /// <summary>
    /// Each case pairs a label with an action that puts the damage at the path it is given. The
    /// cases run from no content, through text that is not JSON, to valid JSON of the wrong shape.
    /// In the last one the path is a folder with a file inside, so opening it as a file fails and
    /// it has to be moved as a folder.
    /// </summary>
    public static IEnumerable<object[]> DamagedFiles()
    {
        yield return new object[] { "empty", new Action<string>(p => File.WriteAllBytes(p, Array.Empty<byte>())) };
        yield return new object[] { "blank", new Action<string>(p => File.WriteAllText(p, "  \n\t")) };
        yield return new object[] { "truncated", new Action<string>(p => File.WriteAllText(p, "{ \"ints\": { \"LevelNum\": 4, \"Tot")) };
        yield return new object[] { "garbage bytes", new Action<string>(p => File.WriteAllBytes(p, new byte[] { 0xFF, 0xFE, 0x00, 0x9C, 0x42, 0x13 })) };
        yield return new object[] { "top level an array", new Action<string>(p => File.WriteAllText(p, "[1, 2, 3]")) };
        yield return new object[] { "section of the wrong type", new Action<string>(p => File.WriteAllText(p, "{ \"ints\": \"LevelNum=4\" }")) };
        yield return new object[] { "folder instead of file", new Action<string>(p => { Directory.CreateDirectory(p); File.WriteAllText(Path.Combine(p, "x"), "x"); }) };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used_with_one_log_line(string name, Action<string> damage)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        damage(path);
        var log = new Log();

        // Loading, moving the damaged file and logging all happen in the constructor; the lines
        // below only look at the outcome.
        var store = new JsonPreferenceStore(dir.Path, log, now: () => Stamp);

        Assert.Equal(1, store.GetInt("LevelNum", 1));
        string aside = path + ".corrupt-20310405-060708";
        Assert.Equal(aside, store.LastCorruptCopy);
        // The copy keeps its kind: a damaged file stays a file and a folder stays a folder, so
        // either one will do.
        Assert.True(File.Exists(aside) || Directory.Exists(aside), name);
        // The old path must be free, or the save further down would meet the damage again.
        Assert.False(File.Exists(path) || Directory.Exists(path));
        Assert.Single(log.Lines);
        Assert.Contains("corrupt-20310405-060708", log.Lines[0].Text);

        // Life goes on: a new file is written and the damaged copy is still there.
        store.SetInt("LevelNum", 2);
        store.Save();
        Assert.Equal(2, new JsonPreferenceStore(dir.Path, new Log()).GetInt("LevelNum", 0));
        Assert.True(File.Exists(aside) || Directory.Exists(aside));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_both_are_kept()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, "first");
        // The store is discarded because constructing it is enough to move the first file away and
        // free the path for the second.
        _ = new JsonPreferenceStore(dir.Path, new Log(), now: () => Stamp);
        File.WriteAllText(path, "second");
        var store = new JsonPreferenceStore(dir.Path, new Log(), now: () => Stamp);

        Assert.Equal("first", File.ReadAllText(path + ".corrupt-20310405-060708"));
        // Read through LastCorruptCopy, since the plain stamped name is already taken and the
        // second copy gets a different one.
        Assert.Equal("second", File.ReadAllText(store.LastCorruptCopy!));
    }

    [Fact]
    public void An_unwritable_data_folder_logs_once_keeps_values_in_memory_and_recovers()
    {
        using var dir = new TempFolder();
        // A plain file where the data folder should be: no folder can be made, every write fails
        // (this holds even for a privileged user, unlike file modes).
        string blocked = dir.File("data");
        File.WriteAllText(blocked, "not a folder");
        var log = new Log();
        var store = new JsonPreferenceStore(blocked, log) { Trouble = new SaveTrouble() };
        var scene = TestScene.Create();
        scene.AddSystem(new PreferenceSaveSystem(store));

        // The frame, the direct Save and the twenty frames after it all meet the same blocked
        // path, giving several chances to log or report twice.
        store.SetInt("TotalMoney", 120);
        scene.Step(1);
        store.Save();
        scene.Step(20);

        Assert.Equal(120, store.GetInt("TotalMoney", 0));
        // A failed save leaves the store dirty, which is how the value is still written once the
        // disk works again.
        Assert.True(store.IsDirty);
        Assert.Single(log.Lines, l => l.Text.Contains("could not save"));
        // The player hears of it once too, however many retries fail behind the note.
        Assert.Equal((1, "Could not save your progress (see the log)"), store.Trouble.Latest);
        // The file blocking the folder is not treated as damaged preferences: it is neither moved
        // nor overwritten.
        Assert.Equal("not a folder", File.ReadAllText(blocked));

        // The disk comes back: the next save succeeds and says so.
        File.Delete(blocked);
        // Nothing exists at the path now, so this save also has to create the data folder before
        // it can write.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(120, new JsonPreferenceStore(blocked, new Log()).GetInt("TotalMoney", 0));
        Assert.Contains(log.Lines, l => l.Text.Contains("saved to") && l.Text.Contains("again"));
    }

    [Fact]
    public void Non_finite_floats_and_empty_keys_are_refused_with_a_log_line()
    {
        var log = new Log();
        var store = new MemoryPreferenceStore(log);
        // A good value comes first, to show that a refused set keeps the old value and does not
        // clear it.
        store.SetFloat("speed", 2f);
        store.SetFloat("speed", float.NaN);
        store.SetFloat("speed", float.PositiveInfinity);
        store.SetInt("", 3);
        Assert.Equal(2f, store.GetFloat("speed", 0f));
        Assert.False(store.HasKey(""));
        // One line for each refused set: NaN, infinity and the empty key. The accepted set logs
        // nothing.
        Assert.Equal(3, log.Lines.Count);
    }

    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/some-game")]
    [InlineData("", "/home/u", "/home/u/.local/share/some-game")]
    [InlineData(null, "/home/u", "/home/u/.local/share/some-game")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/some-game")]
    public void The_data_folder_follows_xdg_data_home_else_the_home_folder(string? xdg, string home, string expected)
    {
        // The variable lookup and the home folder are passed in, so the result does not depend on
        // the machine running the test. Only an absolute XDG_DATA_HOME is used; unset, empty and
        // relative values all fall back to .local/share under home.
        string folder = DataFolder.Default("some-game", name => name == "XDG_DATA_HOME" ? xdg : null, home);
        Assert.Equal(expected, folder);
    }

    /// <summary>
    /// The name is joined to a base folder, so ".." would lead out of it and "a/b" would land a
    /// level deeper. Both are refused before any path is returned.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void A_folder_name_that_is_not_one_plain_name_is_refused(string name) =>
        Assert.Throws<ArgumentException>(() => DataFolder.Default(name, _ => null, "/home/u"));
}
