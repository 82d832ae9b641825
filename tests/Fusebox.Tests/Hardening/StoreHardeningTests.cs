/*
 * Exercises KeyValueStore on real folders: each test prepares files in a new temp folder, opens a
 * store on it and checks the values, the store's mode, the warnings logged and what is left on
 * disk. Open collects the log lines, and TempDir and Open are the base for nearly all the tests.
 * StoreFile.Peek reads the saved state without opening a second store. A store is either the
 * folder's owner, read-only beside another owner, or in memory when the folder cannot be written.
 */
using System.Diagnostics;
using Fusebox.Engine;
using Fusebox.Engine.Store;
using Xunit;

namespace Fusebox.Tests.Hardening;

/// <summary>The store keeps the player's unlocks through damaged files, odd files, a locked or
/// unwritable folder and a second instance.</summary>
public class StoreHardeningTests
{
    /// <summary>
    /// AD2 is missing on purpose, so that the tests can tell a default from a stored value.
    /// </summary>
    private const string Good = """{"ints": {"AD1": 1, "AD4": 1, "ls": 3}, "texts": {"Agree to the privacy policy": "Agreed"}}""";

    /// <summary>
    /// The GUID gives each call its own folder, so tests running in parallel do not meet. Other
    /// test classes use this too.
    /// </summary>
    internal static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-harden-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The sink is attached before the store is built because loading happens in the constructor;
    /// the returned list therefore already holds the warnings of the load. It is live and also
    /// receives later lines.
    /// </summary>
    internal static (KeyValueStore Store, List<string> Lines) Open(string dir)
    {
        var lines = new List<string>();
        var log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
        return (new KeyValueStore(dir, log), lines);
    }

    /// <summary>
    /// "ls" is asked for with a default of 1, so getting 3 proves it was read and not filled in.
    /// The absent AD2 must come back as 0.
    /// </summary>
    private static void AssertGoodValues(KeyValueStore s)
    {
        Assert.Equal((1, 0, 1, 3), (s.GetInt("AD1"), s.GetInt("AD2"), s.GetInt("AD4"), s.GetInt("ls", 1)));
        Assert.Equal("Agreed", s.GetString("Agree to the privacy policy"));
    }

    /// <summary>
    /// The files here are rejected as a whole, not mined for usable parts. "cut short" shows it:
    /// the first 40 characters contain the complete ints section and the comma after it, yet the
    /// values must come from the copy.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "a key twice", """{"ints":{"ls":1,"ls":2}}""" },
        { "a section twice", """{"ints":{},"ints":{}}""" },
        { "cut short", Good[..40] },
        { "not JSON", "AD1=1" },
        { "an array", "[1, 2]" },
        { "ints a list", """{"ints":[1]}""" },
        { "empty", "" },
        { "nested 100 deep", """{"ints":{"x":""" + new string('[', 100) + new string(']', 100) + "}}" },
        { "text after the object", Good + " {}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_the_last_good_copy_is_used(string what, string damaged)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, KeyValueStore.BackupName), Good);
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), damaged);

        var (store, lines) = Open(dir);

        AssertGoodValues(store);
        // Setting the file aside and falling back to the copy are reported together, in one line.
        var warn = Assert.Single(lines);
        Assert.StartsWith("[warn] ", warn);
        Assert.Contains("is damaged", warn);
        Assert.Contains("last good copy", warn);
        // "LineNumber" appears in the exception messages of System.Text.Json, which are not meant
        // for the player.
        Assert.DoesNotContain("LineNumber", warn);
        var aside = Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        // The parameter only names the case in the test report.
        _ = what;

        // The recovered state is saved: the next start reads it with no warning.
        store.SetInt("AD2", 1);
        store.Flush();
        var (again, quiet) = Open(dir);
        Assert.Empty(quiet);
        Assert.Equal((1, 1, 3), (again.GetInt("AD1"), again.GetInt("AD2"), again.GetInt("ls", 1)));
    }

    [Fact]
    public void Every_save_keeps_the_file_it_replaces_as_the_last_good_copy()
    {
        var dir = TempDir();
        var (store, _) = Open(dir);
        store.SetInt("AD1", 1);
        store.Flush();
        store.SetInt("AD2", 1);
        store.Flush();
        // After two saves the copy is one save behind: it holds AD1 from the first but not AD2.
        // The comparison is on the exact text, so it also relies on Serialize giving the same
        // output for the same values.
        var backup = StoreFile.Serialize(new Dictionary<string, int> { ["AD1"] = 1 }, new Dictionary<string, string>());
        Assert.Equal(backup, File.ReadAllText(Path.Combine(dir, KeyValueStore.BackupName)));

        // A file damaged behind the game's back: the player keeps what the copy holds.
        File.WriteAllBytes(store.FilePath, new byte[] { 0x7B, 0xFF, 0xFE });
        var (next, lines) = Open(dir);
        // Falling back costs the last save only: AD1 survives and AD2 returns to its default.
        Assert.Equal((1, 0), (next.GetInt("AD1"), next.GetInt("AD2")));
        Assert.Contains("not valid UTF-8", Assert.Single(lines));
    }

    [Fact]
    public void With_no_good_copy_the_game_starts_from_defaults_and_says_so()
    {
        var dir = TempDir();
        // Both files are cut off. The single warning has to cover the two of them.
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), "{");
        File.WriteAllText(Path.Combine(dir, KeyValueStore.BackupName), "{\"ints\":");
        var (store, lines) = Open(dir);
        Assert.Equal(0, store.GetInt("AD1"));
        Assert.Contains("damaged too", Assert.Single(lines));
    }

    [Fact]
    public void A_start_between_the_two_renames_of_a_save_finds_the_old_state_in_the_copy()
    {
        var dir = TempDir();
        // A save first renames the current file to the copy and then the new file into place.
        // Stopping between the two leaves a copy and no main file, which is the state built here.
        File.WriteAllText(Path.Combine(dir, KeyValueStore.BackupName), Good);
        var (store, lines) = Open(dir);
        AssertGoodValues(store);
        Assert.Contains("is missing", Assert.Single(lines));
    }

    /// <summary>
    /// 1.0 and 1e0 equal 1 but are not written as integers, and 4294967296 is 2^32, beyond an int.
    /// As the test's default is also 1, the first two would pass the value check even if accepted;
    /// the key named in the warning is what proves the fallback.
    /// </summary>
    [Theory]
    [InlineData("\"ls\": 1.0", "ls")]
    [InlineData("\"ls\": 1e0", "ls")]
    [InlineData("\"ls\": 4294967296", "ls")]
    [InlineData("\"ls\": \"3\"", "ls")]
    [InlineData("\"ls\": null", "ls")]
    [InlineData("\"ls\": [3]", "ls")]
    [InlineData("\"ls\": {\"a\": {\"b\": 1}}", "ls")]
    public void A_value_of_the_wrong_kind_falls_back_alone(string bad, string key)
    {
        var dir = TempDir();
        // The bad entry sits between AD1 and AD4, so the test shows that reading goes on after it.
        // "t" adds a wrong value in the other section.
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName),
            "{\"ints\": {\"AD1\": 1, " + bad + ", \"AD4\": 1}, \"texts\": {\"Agree to the privacy policy\": \"Agreed\", \"t\": 5}}");
        var (store, lines) = Open(dir);
        Assert.Equal((1, 1, 1), (store.GetInt("AD1"), store.GetInt("AD4"), store.GetInt(key, 1)));
        Assert.Equal("Agreed", store.GetString("Agree to the privacy policy"));
        Assert.Null(store.GetString("t"));
        var warn = Assert.Single(lines);
        // One warning lists the bad keys of both sections, ints before texts.
        Assert.Contains($"\"{key}\", \"t\"", warn);
        // A wrong value is not damage: the file stays in place.
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    [Fact]
    public void A_byte_order_mark_is_read_past()
    {
        var dir = TempDir();
        // The argument true makes WriteAllText put the three bytes EF BB BF before the JSON.
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), Good, new System.Text.UTF8Encoding(true));
        var (store, lines) = Open(dir);
        AssertGoodValues(store);
        Assert.Empty(lines);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_runs_in_memory_with_one_warning()
    {
        // The lock file is a folder: nothing can be written, even by root. The damaged file stays.
        var dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, KeyValueStore.LockName));
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), """{"ints":{"ls":1,"ls":2}}""");
        File.WriteAllText(Path.Combine(dir, KeyValueStore.BackupName), Good);

        var (store, lines) = Open(dir);
        Assert.Equal(StoreMode.InMemory, store.Mode);
        AssertGoodValues(store);
        var warn = Assert.Single(lines);
        Assert.Contains("cannot be written", warn);
        Assert.Contains("left as it is", warn);
        Assert.DoesNotContain("moved to", warn);

        store.SetInt("AD2", 1);
        store.Flush();
        Assert.Equal(1, store.GetInt("AD2"));
        // Flush on an in-memory store must leave even the damaged file untouched, since it could
        // not be moved aside.
        Assert.Equal("""{"ints":{"ls":1,"ls":2}}""", File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));

        // A lock that can be taken is not enough: the temp file a save starts with must be makeable.
        var noTemp = TempDir();
        // The temp file's name contains the process id, so a folder with that very name blocks the
        // save of this process only.
        Directory.CreateDirectory(Path.Combine(noTemp, $"{KeyValueStore.FileName}.{Environment.ProcessId}.tmp"));
        var (blocked, blockedLines) = Open(noTemp);
        Assert.Equal(StoreMode.InMemory, blocked.Mode);
        Assert.Contains("cannot be written", Assert.Single(blockedLines));

        // A folder below a file cannot even be made.
        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "");
        var (below, belowLines) = Open(Path.Combine(file, "data"));
        Assert.Equal(StoreMode.InMemory, below.Mode);
        below.SetInt("AD1", 1);
        Assert.Equal(1, below.GetInt("AD1"));
        Assert.Single(belowLines);
    }

    [Fact]
    public void Only_regular_files_under_the_cap_are_read()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, KeyValueStore.FileName);
        File.WriteAllText(Path.Combine(dir, KeyValueStore.BackupName), Good);
        // Opening a FIFO for reading blocks until someone opens it for writing, and nobody does
        // here. A store that opened it without checking its type would hang, not fail.
        using (var mk = Process.Start("mkfifo", path)) mk.WaitForExit();

        var clock = Stopwatch.StartNew();
        var (store, lines) = Open(dir);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed}");
        AssertGoodValues(store);
        Assert.Contains("not a regular file", Assert.Single(lines));

        // A file above the cap (here 100 MB of one key list) is not read, at a bounded cost.
        var big = TempDir();
        using (var f = File.Create(Path.Combine(big, KeyValueStore.FileName)))
        {
            f.Write("{\"ints\":{"u8);
            var entry = "\"k0000000\":1,"u8.ToArray();
            // Each entry is 13 bytes, so this writes about 7.7 million of them.
            for (var i = 0; i < 100_000_000 / entry.Length; i++) f.Write(entry);
            f.Write("\"z\":1}}"u8);
        }
        clock.Restart();
        var (bigStore, bigLines) = Open(big);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed}");
        // "z" is the last key in the file. Getting 0 shows that the content was not used, and
        // there is no copy to take it from.
        Assert.Equal(0, bigStore.GetInt("z"));
        Assert.Contains("larger than", Assert.Single(bigLines));
        Directory.Delete(big, recursive: true);
    }

    [Fact]
    public void Saves_never_wait_for_the_disk_and_the_latest_state_wins()
    {
        var dir = TempDir();
        var (store, lines) = Open(dir);
        var clock = Stopwatch.StartNew();
        for (var i = 1; i <= 20_000; i++) store.SetInt("rr", i);
        var setting = clock.Elapsed;
        // The changes above are only recorded; Flush waits until the latest of them is on disk, so
        // the store opened below must see 20,000.
        store.Flush();
        // One synced write per change would take minutes; the game thread only records the change.
        Assert.True(setting < TimeSpan.FromSeconds(1), $"20,000 changes took {setting}");
        Assert.Equal(20_000, Open(dir).Store.GetInt("rr"));
        Assert.Empty(lines);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_scene_change_puts_every_change_before_it_on_disk()
    {
        var dir = TempDir();
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "build.yaml"), "scenes: [a.yaml]\n");
        File.WriteAllText(Path.Combine(content, "scenes", "a.yaml"), "objects: [{name: A}]\n");
        var data = Path.Combine(dir, "data");
        var world = new World(new WorldOptions { ContentRoot = content, DataDirectory = data, Log = new Log { ToConsole = false } });
        for (var i = 1; i <= 500; i++) world.Store.SetInt("AD1", i);
        // The test does not call Flush itself, so the 500 on disk can only be there because
        // loading a scene saves first.
        world.Scenes.LoadImmediately(0);
        Assert.Equal(500, StoreFile.Peek(data).Ints["AD1"]);
    }

    [Fact]
    public void Stale_temp_files_of_dead_writers_are_removed_at_start()
    {
        var dir = TempDir();
        // Leftovers as an interrupted save would leave them, one cut short and one empty. Their
        // names carry other process ids, so this process would not overwrite them with its own
        // temp file.
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName + ".999999.tmp"), "{\"ints\":{\"AD1\"");
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName + ".12.tmp"), "");
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), Good);
        var (store, lines) = Open(dir);
        AssertGoodValues(store);
        Assert.Empty(lines);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public async Task A_second_instance_on_the_folder_reads_it_and_writes_nothing()
    {
        var dir = TempDir();
        var writer = Path.Combine(AppContext.BaseDirectory, "Fusebox.StoreWriter.dll");
        // The owner is a separate process, so that it can be killed while it holds the lock.
        using var owner = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"") { RedirectStandardOutput = true })!;
        try
        {
            Assert.Equal("writing", await owner.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            // Saves are asynchronous: on a busy machine the owner's first one can take a while to land.
            for (var i = 0; i < 600 && !(StoreFile.Peek(dir).Ints.TryGetValue("n", out var saved) && saved > 0); i++) await Task.Delay(50);
            var (second, lines) = Open(dir);
            Assert.Equal(StoreMode.ReadOnly, second.Mode);
            Assert.True(second.GetInt("n") > 0);
            Assert.Contains("another running instance", Assert.Single(lines));
            second.SetInt("n", -1);
            second.SetInt("intruder", 1);
            second.Flush();
            // The read-only store still keeps changes in memory, so its own session sees them.
            Assert.Equal(-1, second.GetInt("n"));
            Assert.False(StoreFile.Peek(dir).Ints.ContainsKey("intruder")); // as a start would read it, mid-save or not
        }
        finally
        {
            // In finally, so that a failed check does not leave the writer running. Waiting for
            // the exit matters: the lock is free only once the process is gone.
            owner.Kill();
            await owner.WaitForExitAsync();
        }
        // A killed owner leaves no stale lock: the next instance owns the folder.
        var (next, nextLines) = Open(dir);
        Assert.Equal(StoreMode.Owner, next.Mode);
        // Other warnings are allowed, because the kill may have struck in the middle of a save and
        // left the copy to be used.
        Assert.DoesNotContain(nextLines, l => l.Contains("another running instance"));
        Assert.True(next.GetInt("n") > 0);
    }
}
