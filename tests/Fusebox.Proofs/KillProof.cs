using System.Diagnostics;
using System.Text;
using Fusebox.Engine.Store;

namespace Fusebox.Proofs;

/// <summary>
/// The real program, headless, choosing lighters in the hub (a save every few frames), killed with
/// SIGKILL at a random moment. After every kill the folder must give what a start reads: every seeded
/// key with its value and "ls" one of the values the script wrote, never a damaged file.
/// </summary>
public static class KillProof
{
    private static readonly Dictionary<string, int> SeededInts = new()
    {
        ["AD1"] = 1,
        ["AD2"] = 1,
        ["AD3"] = 1,
        ["AD4"] = 1,
        ["AD5"] = 1,
        ["AD6"] = 1,
        ["sl"] = 5,
        ["ls"] = 1,
    };
    private const string AgreeKey = "Agree to the privacy policy";

    public static int Run(int seconds, int trials, int seed)
    {
        var rng = new Random(seed);
        var root = Path.Combine(Path.GetTempPath(), "fusebox-kill-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, KeyValueStore.FileName),
            StoreFile.Serialize(SeededInts, new Dictionary<string, string> { [AgreeKey] = "Agreed" }));
        var script = new StringBuilder("wait 0.3\ntap PlayButton\nwait 0.5\n");
        // Far longer than the latest kill: a headless run steps as fast as it can, and one that reached the
        // end of its steps before the kill would be counted as a crash (3,000 rounds took about 2 s).
        for (var i = 0; i < 30000; i++) script.Append($"tap LighterButton\nwait 0.1\ntap {1 + i % 4}\nwait 0.05\n");
        var steps = Path.Combine(root, "steps.txt");
        File.WriteAllText(steps, script.ToString());

        var clock = Stopwatch.StartNew();
        int done = 0, crashes = 0, hangs = 0, lost = 0, damaged = 0, midWrite = 0, saves = 0;
        Console.WriteLine($"kill proof: seed {seed}, up to {(trials == int.MaxValue ? "any number of" : trials.ToString())} trials in {(seconds == int.MaxValue ? "no time limit" : seconds + " s")}");
        while (done < trials && clock.Elapsed.TotalSeconds < seconds)
        {
            using var p = Start(data, steps, Path.Combine(root, "run.log"));
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            var delay = rng.Next(400, 2500);
            if (p.WaitForExit(delay))
            {
                crashes++;
                Console.WriteLine($"trial {done + 1}: the program ended by itself (exit {p.ExitCode}) before the kill: {stderr.Result.Trim()}");
            }
            else
            {
                p.Kill(); // SIGKILL
                p.WaitForExit();
            }
            done++;
            if (Directory.GetFiles(data, "*.tmp").Length > 0 || !File.Exists(Path.Combine(data, KeyValueStore.FileName))) midWrite++;
            var (ints, texts, note) = StoreFile.Peek(data);
            if (note != null && !note.Contains("missing", StringComparison.Ordinal))
            {
                damaged++;
                Console.WriteLine($"trial {done}: {note}");
            }
            foreach (var (key, value) in SeededInts)
            {
                var kept = key == "ls" ? ints.TryGetValue(key, out var v) && v is >= 1 and <= 4 : ints.TryGetValue(key, out v) && v == value;
                if (kept) continue;
                lost++;
                Console.WriteLine($"trial {done}: \"{key}\" is {(ints.TryGetValue(key, out var got) ? got.ToString() : "gone")}");
            }
            if (!texts.TryGetValue(AgreeKey, out var agreed) || agreed != "Agreed") { lost++; Console.WriteLine($"trial {done}: \"{AgreeKey}\" lost"); }
            saves += File.Exists(Path.Combine(root, "run.log")) ? File.ReadLines(Path.Combine(root, "run.log")).Count(l => l == "OnLighterSelection") : 0;
        }

        // A last start after all the kills: it must run and end cleanly, and leave no temp file.
        File.WriteAllText(steps, "wait 0.2\nquit\n");
        using (var last = Start(data, steps, Path.Combine(root, "run.log")))
        {
            last.StandardOutput.ReadToEndAsync();
            last.StandardError.ReadToEndAsync();
            if (!last.WaitForExit(60_000)) { hangs++; last.Kill(); }
            else if (last.ExitCode != 0) crashes++;
        }
        var stale = Directory.GetFiles(data, "*.tmp").Length;

        Console.WriteLine($"kill proof: {done} trials in {clock.Elapsed.TotalSeconds:0} s, {saves} lighter choices saved before the kills; {midWrite} kills left a write half done; " +
                          $"crashes {crashes}, hangs {hangs}, damaged {damaged}, keys lost {lost}, stale temp files after a start {stale}");
        var ok = crashes == 0 && hangs == 0 && damaged == 0 && lost == 0 && stale == 0 && done > 0;
        if (ok) Directory.Delete(root, recursive: true);
        else Console.WriteLine($"kill proof FAILED; the folder is kept: {root}");
        return ok ? 0 : 1;
    }

    private static Process Start(string data, string steps, string log)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fusebox.dll"));
        foreach (var a in new[] { "--headless", "--scene", "1", "--data-dir", data, "--script", steps, "--log", log }) psi.ArgumentList.Add(a);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        return Process.Start(psi)!;
    }
}
