/*
 * Tests the key-value store against real files: values survive, a damaged file is set aside, and a
 * killed writer leaves a usable one. A new KeyValueStore on the same folder plays the part of a
 * restarted game and reads what an earlier instance wrote. Log sinks collect the lines, so tests
 * can check what the store reported.
 */
using System.Diagnostics;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Engine;

public class StoreTests
{
    /// <summary>
    /// Makes up a path without creating it; the store creates the folder itself.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "fusebox-store-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Values_persist_across_instances_with_defaults_for_absent_keys()
    {
        var dir = TempDir();
        var a = new KeyValueStore(dir, new Log { ToConsole = false });
        Assert.Equal(1, a.GetInt("ls", 1));
        a.SetInt("AD3", 1);
        a.SetString("Agree to the privacy policy", "Agreed");
        a.SetString("中文", "奖励已发放");
        // Opened with no save or close call on a, so each Set must have reached the disk by now.
        var b = new KeyValueStore(dir, new Log { ToConsole = false });
        Assert.Equal(1, b.GetInt("AD3"));
        Assert.Equal(0, b.GetInt("AD4"));
        Assert.Equal("Agreed", b.GetString("Agree to the privacy policy"));
        Assert.Equal("奖励已发放", b.GetString("中文"));
        // Beside the file only its last good copy and the folder's lock: no temp file is left.
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).ToList();
        Assert.Contains(KeyValueStore.FileName, files);
        Assert.All(files, f => Assert.Contains(f, new[] { KeyValueStore.FileName, KeyValueStore.BackupName, KeyValueStore.LockName }));
    }

    /// <summary>
    /// The cases are a cut-off object, text that is not JSON, a key given twice, and valid JSON
    /// whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"AD1\": 1")]
    [InlineData("not json")]
    [InlineData("{\"ints\": {\"AD1\": 1, \"AD1\": 2}}")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_with_no_good_copy_is_moved_aside_and_the_game_starts_from_defaults(string damaged)
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), damaged);
        var lines = new List<string>();
        var log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
        var store = new KeyValueStore(dir, log);
        Assert.Equal(0, store.GetInt("AD1"));
        var aside = Directory.GetFiles(dir, KeyValueStore.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Single(lines, l => l.StartsWith("[warn] ") && l.Contains("moved to"));
        store.SetInt("AD1", 1);
        Assert.Equal(1, new KeyValueStore(dir, log).GetInt("AD1"));
    }

    [Fact]
    public async Task A_writer_killed_mid_write_leaves_a_whole_consistent_file()
    {
        var dir = TempDir();
        var writer = Path.Combine(AppContext.BaseDirectory, "Fusebox.StoreWriter.dll");
        // The rounds share one folder, so each writer after the first starts from what a killed
        // one left.
        for (var round = 0; round < 5; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"") { RedirectStandardOutput = true })!;
            Assert.Equal("writing", await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            // The wait grows from 150 to 298 ms, so the kills land at different points of the
            // writing.
            await Task.Delay(150 + round * 37);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            var lines = new List<string>();
            var log = new Log { ToConsole = false };
            log.AddSink(lines.Add);
            var store = new KeyValueStore(dir, log);
            Assert.DoesNotContain(lines, l => l.Contains("damaged"));   // never damaged
            var n = store.GetInt("n");
            // Value k is kept under slot k % 50. The slot after n may already hold n + 1 in place
            // of n - 49, so the check starts at n - 48: for n = 100 it reads 52 to 100 and skips
            // slot 1, which may hold 51 or 101.
            Assert.True(n >= 5);
            // The state is one the writer wrote: every key it set before n holds its last value.
            for (var k = Math.Max(1, n - 48); k <= n; k++) Assert.Equal(k, store.GetInt("k" + (k % 50)));
        }
    }
}
