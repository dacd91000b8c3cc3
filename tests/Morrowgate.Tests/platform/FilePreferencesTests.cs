/*
 * Checks that FilePreferences stores typed values in a file, limits how often it writes, and
 * survives damaged files and failed writes. A test changes one instance and opens another on the
 * same folder, because the second can know just what reached the disk. Log output is captured for
 * the whole test so that warnings can be counted; the log's writer is shared static state, which
 * is why the class belongs to the serial collection. Tests that depend on timing set SaveInterval
 * or Clock before the first change.
 */
using Morrowgate.Platform.Preferences;
using Xunit;

namespace Morrowgate.Tests.Platform;

[Collection(SceneCollection.Name)]
public sealed class FilePreferencesTests : IDisposable
{
    readonly TempConfigFolder m_Folder = new();
    readonly CapturedLog m_Log = new();

    /// <summary>
    /// Puts the previous log writer back, so later tests do not write into this one's buffer, and
    /// then releases the folder.
    /// </summary>
    public void Dispose()
    {
        m_Log.Dispose();
        m_Folder.Dispose();
    }

    string FilePath => Path.Combine(m_Folder.Path, FilePreferences.FileName);

    /// <summary>
    /// Builds a new instance on each call, and construction reads the file, so this is how a test
    /// looks at the saved state.
    /// </summary>
    FilePreferences Open() => new(m_Folder.Path);

    [Fact]
    public void Values_keep_their_kind_across_instances()
    {
        var first = Open();
        first.SetFloat("volume", 0.1f);
        first.SetFloat("tiny", 1e-30f);
        // JSON has no number literal for NaN or infinity, so these two values prove that such
        // floats survive the file.
        first.SetFloat("odd", float.NaN);
        first.SetFloat("far", float.NegativeInfinity);
        first.SetInt("count", -7);
        // A float cannot hold int.MaxValue exactly, so this would come back changed if integers
        // passed through one.
        first.SetInt("big", int.MaxValue);
        first.SetString("name", "  Élodie \"la\" \\ brave\n");
        first.SetString("empty", "");
        first.SetInt("gone", 3);
        first.DeleteKey("gone");
        // Changes after the first one may still be waiting for the save interval; Save writes them
        // before the second instance reads.
        first.Save();

        var second = Open();
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.Equal(1e-30f, second.GetFloat("tiny"));
        Assert.True(float.IsNaN(second.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, second.GetFloat("far"));
        Assert.Equal(-7, second.GetInt("count"));
        Assert.Equal(int.MaxValue, second.GetInt("big"));
        Assert.Equal("  Élodie \"la\" \\ brave\n", second.GetString("name"));
        Assert.True(second.HasKey("empty"));
        Assert.False(second.HasKey("gone"));

        // A key read as another kind gives the caller's default: the kind is part of the value.
        Assert.Equal(42, second.GetInt("volume", 42));
        Assert.Equal(5f, second.GetFloat("count", 5f));
        Assert.Equal("x", second.GetString("count", "x"));
        Assert.Empty(m_Log.Warnings);
    }

    [Fact]
    public void A_key_can_change_kind_and_the_file_follows()
    {
        var first = Open();
        first.SetFloat("k", 2.5f);
        // The new kind replaces the old one. If both stayed in the file, the next load would
        // reject it as a key stored under two kinds.
        first.SetInt("k", 2);
        first.Save();

        var second = Open();
        Assert.Equal(2, second.GetInt("k"));
        Assert.Equal(-1f, second.GetFloat("k", -1f));
    }

    [Fact]
    public void Writes_leave_only_the_file_behind()
    {
        var prefs = Open();
        // With no interval to wait for, the loop exercises repeated writes, and the folder listing
        // then shows that no temporary files remain.
        prefs.SaveInterval = TimeSpan.Zero;
        for (int i = 0; i < 20; i++) prefs.SetInt("i", i);
        prefs.Save();

        Assert.Equal(new[] { FilePreferences.FileName }, m_Folder.Entries());
        Assert.Equal(19, Open().GetInt("i"));
    }

    [Fact]
    public void The_config_folder_is_created_on_first_write()
    {
        string nested = Path.Combine(m_Folder.Path, "a", "morrowgate");
        var prefs = new FilePreferences(nested);
        Assert.False(Directory.Exists(nested)); // reading an absent file creates nothing
        // No Save is needed: the first change is written at once and creates both missing folder
        // levels.
        prefs.SetInt("k", 1);
        Assert.Equal(1, new FilePreferences(nested).GetInt("k"));
    }

    [Fact]
    public void Changes_are_coalesced_but_never_lost()
    {
        var prefs = Open();
        // An hour cannot pass during the test, so a later write can come from Save alone and
        // WriteCount stays predictable.
        prefs.SaveInterval = TimeSpan.FromHours(1);

        prefs.SetFloat("v", 0.1f); // the first change goes out at once
        Assert.Equal(1, prefs.WriteCount);
        prefs.SetFloat("v", 0.2f);
        prefs.SetFloat("v", 0.3f);
        // The interval has not passed, so this does nothing: the file still holds 0.1 while 0.3
        // waits in memory.
        prefs.SaveIfDue();
        Assert.Equal(1, prefs.WriteCount);
        Assert.True(prefs.HasPendingChanges);
        Assert.Equal(0.1f, Open().GetFloat("v"));

        prefs.Save();
        Assert.Equal(2, prefs.WriteCount);
        Assert.False(prefs.HasPendingChanges);
        Assert.Equal(0.3f, Open().GetFloat("v"));

        // Rewriting the value already held is not a change.
        prefs.SetFloat("v", 0.3f);
        Assert.False(prefs.HasPendingChanges);
        prefs.Save();
        Assert.Equal(2, prefs.WriteCount);
    }

    [Fact]
    public void A_due_write_goes_out_on_the_next_tick()
    {
        var prefs = Open();
        double now = 100;
        // The clock counts seconds and is replaced before the first write, so that the write time
        // and the later checks use the same time base.
        prefs.Clock = () => now;
        prefs.SaveInterval = TimeSpan.FromMilliseconds(20);
        prefs.SetInt("k", 1);
        prefs.SetInt("k", 2);
        Assert.True(prefs.HasPendingChanges);
        // The first write happened at 100. At 100.019 only 19 of the 20 ms have passed and the
        // change waits; at 100.021 it is due.
        now += 0.019;
        prefs.SaveIfDue();
        Assert.True(prefs.HasPendingChanges);
        now += 0.002;
        prefs.SaveIfDue();
        Assert.False(prefs.HasPendingChanges);
        Assert.Equal(2, Open().GetInt("k"));
    }

    /// <summary>
    /// Rows hold the file's contents and a fragment the warning must contain. They cover broken
    /// JSON, a wrong type at each level, numbers out of range (4294967296 is 2³², and 1e300 exceeds
    /// the largest float) and one key under two kinds.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "{\"ints\": {\"mg.quality\": ", "not valid JSON" },
        { "", "not valid JSON" },
        { "[1, 2]", "top level is an array" },
        { "{\"floats\": [0.5]}", "\"floats\" is an array" },
        { "{\"ints\": {\"mg.quality\": 1.5}}", "\"ints.mg.quality\" is a number 1.5, not a 32-bit integer" },
        { "{\"ints\": {\"mg.fpsLimit\": 4294967296}}", "\"ints.mg.fpsLimit\"" },
        { "{\"floats\": {\"mg.musicVolume\": \"loud\"}}", "\"floats.mg.musicVolume\" is a string \"loud\", not a float" },
        { "{\"floats\": {\"mg.stickScale\": 1e300}}", "\"floats.mg.stickScale\"" },
        { "{\"strings\": {\"mg.playerName\": null}}", "\"strings.mg.playerName\" is null, not a string" },
        { "{\"floats\": {\"k\": 1}, \"ints\": {\"k\": 1}}", "\"k\" is stored both as Float and as Int" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_and_defaults_are_used(string contents, string reason)
    {
        File.WriteAllText(FilePath, contents);
        // Kept as bytes so the set-aside copy can be compared exactly, without any decoding hiding
        // a difference.
        byte[] original = File.ReadAllBytes(FilePath);

        var prefs = Open();

        string warning = Assert.Single(m_Log.Warnings);
        Assert.Contains(reason, warning);
        Assert.Contains(FilePath, warning);
        Assert.NotNull(prefs.SetAsidePath);
        Assert.StartsWith(FilePath + ".corrupt-", prefs.SetAsidePath);
        Assert.Equal(original, File.ReadAllBytes(prefs.SetAsidePath!));
        Assert.False(File.Exists(FilePath));
        // One bad entry rejects the whole file: nothing is loaded from it, and reads fall back to
        // the caller's default.
        Assert.Empty(prefs.Values);
        Assert.Equal(7, prefs.GetInt("mg.quality", 7));

        // This writes although no value was set, because the bad file was moved away. Opening
        // again then gives no second warning, and the set-aside copy is untouched.
        prefs.Save(); // puts a good file back
        Assert.True(File.Exists(FilePath));
        var next = Open();
        Assert.Null(next.SetAsidePath);
        Assert.Single(m_Log.Warnings);
        Assert.Equal(original, File.ReadAllBytes(prefs.SetAsidePath!));
    }

    [Fact]
    public void Setting_aside_twice_keeps_both_old_files()
    {
        File.WriteAllText(FilePath, "first");
        string first = Open().SetAsidePath!;
        File.WriteAllText(FilePath, "second");
        // Both opens can fall close together in time, so the set-aside name has to be unique or
        // the first copy would be lost or the move would fail.
        string second = Open().SetAsidePath!;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
        Assert.Equal(2, m_Log.Warnings.Length);
    }

    [Fact]
    public void An_unreadable_path_is_set_aside_and_a_good_file_follows()
    {
        // A folder where the file should be cannot be read as one (permissions do not stop root, so the tests use this).
        Directory.CreateDirectory(FilePath);
        // Finding this file under the set-aside path shows that the folder was moved with its
        // contents and not deleted.
        File.WriteAllText(Path.Combine(FilePath, "keep.txt"), "mine");

        var prefs = Open();

        Assert.Contains("cannot be read", Assert.Single(m_Log.Warnings));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(prefs.SetAsidePath!, "keep.txt")));
        prefs.SetString("mg.playerName", "Ana");
        prefs.Save();
        Assert.Equal("Ana", Open().GetString("mg.playerName"));
    }

    [Fact]
    public void An_unwritable_folder_warns_once_and_keeps_values_in_memory()
    {
        // A plain file where the folder should be: every write fails.
        string blocked = Path.Combine(m_Folder.Path, "blocked");
        File.WriteAllText(blocked, "not a folder");
        var prefs = new FilePreferences(blocked);
        // With no interval, each changed value tries to write and fails, and Save fails once more,
        // yet a single warning is logged. The last value stays readable and pending.
        prefs.SaveInterval = TimeSpan.Zero;

        for (int i = 0; i < 5; i++) prefs.SetInt("k", i);
        prefs.Save();

        Assert.Contains("not saved", Assert.Single(m_Log.Warnings));
        Assert.Equal(4, prefs.GetInt("k"));
        Assert.True(prefs.HasPendingChanges);
        Assert.Equal(new[] { "blocked" }, m_Folder.Entries());
    }

    [Fact]
    public void A_failed_rename_removes_its_temporary_file()
    {
        var prefs = Open();
        Directory.CreateDirectory(FilePath); // appears after the store was read: the rename over it fails

        // The first change is written at once, so the failure happens here. The folder listing
        // afterwards shows just the blocking folder, which means the temporary file was removed.
        prefs.SetInt("k", 1);

        Assert.Single(m_Log.Warnings);
        Assert.Equal(new[] { FilePreferences.FileName }, m_Folder.Entries());
        Assert.Empty(Directory.GetFileSystemEntries(FilePath));
        Directory.Delete(FilePath);
        prefs.Save(); // the way is clear again: the pending change goes out
        Assert.Equal(1, Open().GetInt("k"));
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_cleared_but_fresh_ones_kept()
    {
        string stale = FilePath + ".123-old.tmp";
        string fresh = FilePath + ".456-new.tmp"; // another process may be writing it right now
        File.WriteAllText(stale, "half");
        File.WriteAllText(fresh, "half");
        // Age decides what is cleared: this file is made an hour old, while the other keeps its
        // current time and may still be in use.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        Open();

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    /// <summary>
    /// An unknown version number and an unknown section are ignored without a warning, and the file
    /// is not set aside.
    /// </summary>
    [Fact]
    public void A_file_from_a_later_version_keeps_what_it_understands()
    {
        File.WriteAllText(FilePath, """
            { "version": 9, "colours": { "hat": "red" },
              "floats": { "mg.musicVolume": 0.25 }, "ints": { "mg.quality": 2 }, "strings": { "mg.playerName": "Ana" } }
            """);
        var prefs = Open();
        Assert.Empty(m_Log.Warnings);
        Assert.Equal(0.25f, prefs.GetFloat("mg.musicVolume"));
        Assert.Equal(2, prefs.GetInt("mg.quality"));
        Assert.Equal("Ana", prefs.GetString("mg.playerName"));
    }

    /// <summary>
    /// Rows hold the program's own variable, the XDG variable, the home folder and the expected
    /// result. The own variable is used as it is, with no subfolder added, and counts as unset when
    /// blank. An XDG value that is empty or relative is passed over in favour of .config under the
    /// home folder.
    /// </summary>
    public static TheoryData<string?, string?, string, string> Folders => new()
    {
        { "/srv/mg", "/home/ana/.cfg", "/home/ana", "/srv/mg" },
        { null, "/home/ana/.cfg", "/home/ana", "/home/ana/.cfg/morrowgate" },
        { "  ", "/home/ana/.cfg", "/home/ana", "/home/ana/.cfg/morrowgate" },
        { null, "relative/cfg", "/home/ana", "/home/ana/.config/morrowgate" },
        { null, null, "/home/ana", "/home/ana/.config/morrowgate" },
        { null, "", "/home/ana", "/home/ana/.config/morrowgate" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_config_folder_follows_the_environment(string? own, string? xdg, string home, string expected)
    {
        // Passing a lookup function keeps the process environment unchanged, and other names read
        // as unset.
        string? Env(string name) => name switch
        {
            FilePreferences.DirectoryVariable => own,
            "XDG_CONFIG_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, FilePreferences.ResolveDirectory(Env, home));
    }
}
