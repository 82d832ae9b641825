/*
 * Runs damaged and oversized inputs through the program's own readers: the store, the host's
 * channel callback, the scene and build-table loader, and the script parser. Files lists a corpus
 * folder, so each file there becomes a test case of its theory, and the test reads the expected
 * answer from the file name or from an "# expect: " line. Store and content cases are laid out in
 * a temporary folder first, while host texts and scripts are read in place. Timed wraps the calls
 * that must be quick.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Fusebox.Desktop.Scripting;
using Fusebox.Engine;
using Fusebox.Engine.Store;
using Fusebox.Game;
using Fusebox.TestKit;
using Xunit;
using Fusebox.Tests.Host;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Hardening;

/// <summary>
/// The corpus of damaged inputs (Corpus/: store files, host callback texts, content files, scripts),
/// plus the big ones made here: each gives its documented answer, none crashes or takes a second.
/// A file's name or its first line says what it must give.
/// </summary>
[Collection("GameState")]
public class CorpusTests
{
    /// <summary>
    /// Also multiplied by the number of cuts in the truncation test, so a change here moves that
    /// bound too.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the corpus is read from the
    /// source tree and not from the build output. The sources must therefore be on the machine that
    /// runs the tests, and a caller in another folder would look beside its own file.
    /// </summary>
    private static string Corpus(string kind, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Corpus", kind);

    /// <summary>
    /// Only names are handed on, sorted by ordinal value so that the cases come in the same order
    /// whatever the file system or culture.
    /// </summary>
    public static TheoryData<string> Files(string kind) => new(Directory.GetFiles(Corpus(kind)).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    /// <summary>
    /// The time is checked once the action has returned, so a slow call fails but a hung one is not
    /// cut short. An exception from the action passes straight through.
    /// </summary>
    private static T Timed<T>(Func<T> action, string what)
    {
        var clock = Stopwatch.StartNew();
        var result = action();
        Assert.True(clock.Elapsed < Limit, $"{what} took {clock.Elapsed}");
        return result;
    }

    // --- store files ------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Files), "store")]
    public void Store_file(string name)
    {
        var dir = StoreHardeningTests.TempDir();
        File.Copy(Path.Combine(Corpus("store"), name), Path.Combine(dir, KeyValueStore.FileName));
        var (ints, texts, note) = Timed(() => StoreFile.Peek(dir), name);
        // The part before the first underscore picks the answer: good_game_file.json is "good". An
        // unknown prefix throws below, so a misnamed file cannot pass unnoticed.
        switch (name.Split('_')[0])
        {
            case "good":
                Assert.Null(note);
                break;
            case "keys":
                // Read, with the keys of the wrong kind dropped: the rest stay.
                Assert.Null(note);
                Assert.Equal(new Dictionary<string, int> { ["AD1"] = 1 }, ints);
                Assert.Equal(new Dictionary<string, string> { ["ok"] = "yes" }, texts);
                // Peek gives no note for dropped keys; opening the store is what logs them, in a
                // single line.
                var (store, lines) = StoreHardeningTests.Open(dir);
                Assert.Equal(1, store.GetInt("AD1"));
                Assert.Contains("wrong kind", Assert.Single(lines));
                break;
            case "damaged":
                Assert.NotNull(note);
                Assert.Contains("damaged", note);
                // "LineNumber" is wording from the .NET JSON parser's exception messages, which
                // must not leak into the note.
                Assert.DoesNotContain("LineNumber", note);
                break;
            default:
                throw new InvalidOperationException($"corpus file {name} says nothing of its answer");
        }
    }

    [Fact]
    public void Every_truncation_of_a_real_file_is_damaged_and_the_last_good_copy_answers()
    {
        var whole = File.ReadAllBytes(Path.Combine(Corpus("store"), "good_game_file.json"));
        // Cutting stops at the last closing brace, because a file that lacks only its trailing
        // newline is still whole. With "}" as byte 98 of 100, end is 99 and the cuts keep 0 to 98
        // bytes, the empty file included.
        var end = Array.LastIndexOf(whole, (byte)'}') + 1;
        var dir = StoreHardeningTests.TempDir();
        // Written once, outside the loop, so Peek must also leave the backup intact from one cut
        // to the next.
        File.WriteAllBytes(Path.Combine(dir, KeyValueStore.BackupName), whole);
        var clock = Stopwatch.StartNew();
        for (var cut = 0; cut < end; cut++)
        {
            File.WriteAllBytes(Path.Combine(dir, KeyValueStore.FileName), whole[..cut]);
            var (ints, _, note) = StoreFile.Peek(dir);
            Assert.True(note != null && note.Contains("damaged") && note.Contains(".bak used"), $"cut at {cut}: {note}");
            // The value comes from the backup, which shows that the copy was really read and not
            // just named in the note.
            Assert.Equal(12, ints["rr"]);
        }
        // Bounds the total at one second for each cut, so a single slow one can hide in the
        // average.
        Assert.True(clock.Elapsed < Limit * end, $"{end} truncations took {clock.Elapsed}");
    }

    [Theory]
    [InlineData("100k deep")]
    [InlineData("5.6 M keys")]
    [InlineData("10 MiB text")]
    public void Huge_store_files_are_refused_quickly(string kind)
    {
        var dir = StoreHardeningTests.TempDir();
        var path = Path.Combine(dir, KeyValueStore.FileName);
        using (var f = File.Create(path))
        {
            switch (kind)
            {
                case "100k deep":
                    f.Write("{\"ints\":"u8);
                    // These braces are never closed, so a reader that goes down a level for each
                    // would be 100,000 deep before it met the end of the text.
                    f.Write(Encoding.ASCII.GetBytes(new string('{', 100_000)));
                    break;
                case "5.6 M keys":
                    f.Write("{\"ints\":{"u8);
                    // About 72 MB of well-formed JSON: an entry is 6 characters plus its digits,
                    // mostly 13 in all. Like the long text below, it has to be refused for its
                    // size and not for broken syntax.
                    for (var i = 0; i < 5_600_000; i++) f.Write(Encoding.ASCII.GetBytes($"\"k{i}\":1,"));
                    f.Write("\"z\":1}}"u8);
                    break;
                default:
                    f.Write("{\"texts\":{\"t\":\""u8);
                    f.Write(Encoding.ASCII.GetBytes(new string('t', 10 << 20)));
                    f.Write("\"}}"u8);
                    break;
            }
        }
        // Only the opening is timed; writing the file above is not counted.
        var (store, lines) = Timed(() => StoreHardeningTests.Open(dir), kind);
        // The many-keys file does hold "z" with the value 1, so 0 shows that nothing of it was
        // taken in. The other two kinds have no such key.
        Assert.Equal(0, store.GetInt("z"));
        Assert.Contains("damaged", Assert.Single(lines));
        // Removed at once because these files run to tens of megabytes.
        Directory.Delete(dir, recursive: true);
    }

    // --- host callback texts ----------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Files), "host")]
    public void Channel_text(string name)
    {
        // The text as the host hands it over: the bytes as UTF-8, nothing stripped.
        var text = new UTF8Encoding(false).GetString(File.ReadAllBytes(Path.Combine(Corpus("host"), name)));
        var (run, receiver) = WithReceiver(new RecordingHost());
        var served = new List<ChannelObj>();
        // The handler must be registered before the callback arrives, as served is how the test
        // sees that a text was read.
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj c) => served.Add(c));

        var lines = Timed(() => LinesDuring(run, () => Callback(run, "callChannel", text)), name);

        var warnings = lines.Count(l => l.StartsWith("[warn] callChannel: ", StringComparison.Ordinal));
        Assert.Empty(run.Errors());
        // The first letter of the file name gives the answer: y must be read as channel vivo
        // without a warning, n must be dropped with exactly one.
        switch (name[0])
        {
            case 'y':
                Assert.Equal(0, warnings);
                Assert.Equal(Channel.vivo, Assert.Single(served).initChannel);
                break;
            case 'n':
                Assert.Equal(1, warnings);
                Assert.Empty(served);
                break;
            default:
                // Either read or dropped with one line; never both, never an exception.
                Assert.Equal(1, warnings + served.Count);
                break;
        }
        _ = receiver;
    }

    [Theory]
    [InlineData("10 MiB", true)]
    [InlineData("100k deep", false)]
    public void Huge_channel_texts(string kind, bool read)
    {
        // Both texts are well-formed, with the brackets balanced, so length alone must not stop
        // the first and depth alone must stop the second.
        var text = kind == "10 MiB"
            ? "{\"channelName\":\"vivo\",\"mail\":\"" + new string('m', 10 << 20) + "\"}"
            : "{\"channelName\":\"vivo\",\"x\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        var (run, receiver) = WithReceiver(new RecordingHost());
        var served = 0;
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj _) => served++);
        Timed(() => { Callback(run, "callChannel", text); return 0; }, kind);
        Assert.Equal(read ? 1 : 0, served);
        // A dropped text leaves the receiver's channel at Channel.Null, although the text names
        // vivo before the deep part.
        Assert.Equal(read ? Channel.vivo : Channel.Null, receiver.initChannel);
        Assert.Empty(run.Errors());
    }

    // --- content files ----------------------------------------------------------------------------

    private static (int Line, string Fragment) Expectation(string file)
    {
        var first = File.ReadLines(file).First();
        const string tag = "# expect: ";
        Assert.StartsWith(tag, first);
        var rest = first[tag.Length..];
        var colon = rest.IndexOf(':');
        return colon < 0 ? (0, rest) : (int.Parse(rest[..colon]), rest[(colon + 1)..].Trim());
    }

    /// <summary>
    /// Keys are paths relative to the content root. The resources folder is made even when no file
    /// goes into it.
    /// </summary>
    private static string ContentWith(Dictionary<string, byte[]> files)
    {
        var root = Path.Combine(StoreHardeningTests.TempDir(), "content");
        foreach (var (rel, bytes) in files)
        {
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        return root;
    }

    [Theory]
    [MemberData(nameof(Files), "content")]
    public void Content_file(string name)
    {
        var source = Path.Combine(Corpus("content"), name);
        var (line, fragment) = Expectation(source);
        var bytes = File.ReadAllBytes(source);
        // The two kinds fail in different ways. A bad build table does not throw: the runner comes
        // up with no scenes and keeps the message in BuildTableError. A bad scene throws
        // ContentException when it is loaded.
        if (name.StartsWith("build_", StringComparison.Ordinal))
        {
            var root = ContentWith(new() { ["scenes/build.yaml"] = bytes, ["scenes/s.yaml"] = "objects: []\n"u8.ToArray() });
            var run = Timed(() => new HeadlessRunner(new WorldOptions { ContentRoot = root, DataDirectory = StoreHardeningTests.TempDir() }), name);
            Assert.Equal(0, run.World.Scenes.SceneCount);
            var error = run.World.Scenes.BuildTableError;
            Assert.NotNull(error);
            Assert.True(error.Contains($"build.yaml:{line}: ") && error.Contains(fragment), error);
        }
        else
        {
            var root = ContentWith(new() { ["scenes/build.yaml"] = "scenes: [bad.yaml]\n"u8.ToArray(), ["scenes/bad.yaml"] = bytes });
            var run = new HeadlessRunner(new WorldOptions { ContentRoot = root, DataDirectory = StoreHardeningTests.TempDir() });
            var ex = Timed(() => Assert.Throws<ContentException>(() => run.Load(0)), name);
            Assert.True(ex.Message.Contains($"bad.yaml:{line}: ") && ex.Message.Contains(fragment), ex.Message);
        }
    }

    /// <summary>
    /// .NET cannot catch a stack overflow, so a parser without a depth limit would end the whole
    /// test process here instead of failing one case.
    /// </summary>
    [Theory]
    [InlineData("block", 3_000)] // a block level costs its indent: 3,000 levels are 4.5 MB
    [InlineData("flow", 100_000)]
    public void Yaml_nested_deeper_than_the_limit_is_an_error_not_a_stack_overflow(string style, int depth)
    {
        // Flow style nests brackets on one line. Block style writes one dash a line, each a space
        // further in, so line i holds i spaces and opens level i + 1.
        var deep = style == "flow"
            ? "objects: " + new string('[', depth) + new string(']', depth) + "\n"
            : "objects:\n" + string.Concat(Enumerable.Range(0, depth).Select(i => new string(' ', i) + "-\n"));
        var root = ContentWith(new() { ["scenes/build.yaml"] = "scenes: [bad.yaml]\n"u8.ToArray(), ["scenes/bad.yaml"] = Encoding.UTF8.GetBytes(deep) });
        var run = new HeadlessRunner(new WorldOptions { ContentRoot = root, DataDirectory = StoreHardeningTests.TempDir() });
        var ex = Assert.Throws<ContentException>(() => run.Load(0));
        // The limit is read from SafeYaml, so it can change without an edit here as long as it
        // stays below the 3,000 levels of the block case.
        Assert.Contains($"nested deeper than {SafeYaml.MaxDepth} levels", ex.Message);
        Assert.Contains("bad.yaml:", ex.Message);
    }

    [Fact]
    public void A_missing_or_broken_sprite_or_sound_leaves_its_object_blank_or_silent_and_the_scene_loads()
    {
        var deepSvg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\">" +
                      string.Concat(Enumerable.Repeat("<g>", 20_000)) + string.Concat(Enumerable.Repeat("</g>", 20_000)) + "</svg>";
        const string scene = """
            objects:
              - name: Missing
                components:
                  - type: SpriteRenderer
                    Sprite: Sprites/none
              - name: Deep
                components:
                  - type: SpriteRenderer
                    Sprite: Sprites/deep
              - name: AlsoDeep
                components:
                  - type: SpriteRenderer
                    Sprite: Sprites/deep
              - name: Mute
                components:
                  - type: AudioSource
                    Clip: Sound/none
                    PlayOnAwake: true
              - name: Fine
            """;
        var root = ContentWith(new()
        {
            ["scenes/build.yaml"] = "scenes: [s.yaml]\n"u8.ToArray(),
            ["scenes/s.yaml"] = Encoding.UTF8.GetBytes(scene),
            ["resources/Sprites/deep.svg"] = Encoding.UTF8.GetBytes(deepSvg),
        });
        var run = new HeadlessRunner(new WorldOptions { ContentRoot = root, DataDirectory = StoreHardeningTests.TempDir(), Strict = true });
        Timed(() => { run.Load(0); run.Frames(2); return 0; }, "the scene");

        // Fine comes last in the scene, so finding it shows that loading went on past the broken
        // entries, even with Strict set.
        Assert.NotNull(run.Find("Fine"));
        Assert.Null(run.Get("Missing").GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(run.Get("Deep").GetComponent<SpriteRenderer>()!.Sprite);
        // Mute asks to play on awake but has no clip, so the recorder must stay empty.
        Assert.Empty(run.Recorder!.Events);
        var errors = run.Errors();
        Assert.Equal(3, errors.Count); // one a resource, however many objects use it
        Assert.Contains(errors, e => e.Contains("s.yaml:5: ") && e.Contains("\"Sprites/none\"") && e.Contains("drawn as nothing"));
        Assert.Contains(errors, e => e.Contains("s.yaml:9: ") && e.Contains("nested deeper than"));
        Assert.Contains(errors, e => e.Contains("s.yaml:17: ") && e.Contains("\"Sound/none\"") && e.Contains("stays silent"));
    }

    [Fact]
    public void A_scene_name_that_leaves_the_content_folder_is_refused()
    {
        // secret.yaml lies one level above the scenes folder, so "../secret" points at a real
        // file. Its absence from the world then means a refusal and not a failed lookup.
        var root = ContentWith(new() { ["scenes/build.yaml"] = "scenes: [s.yaml]\n"u8.ToArray(), ["scenes/s.yaml"] = "objects: [{name: Home}]\n"u8.ToArray(), ["secret.yaml"] = "objects: [{name: Secret}]\n"u8.ToArray() });
        var run = new HeadlessRunner(new WorldOptions { ContentRoot = root, DataDirectory = StoreHardeningTests.TempDir() });
        run.Load(0);
        run.World.Scenes.LoadScene("../secret");
        run.Frames(1);
        // A refused load leaves the current scene in place, so Home is still there after the
        // frame.
        Assert.NotNull(run.Find("Home"));
        Assert.Null(run.Find("Secret"));
        Assert.Contains("stay inside", Assert.Single(run.Errors()));
    }

    // --- scripts ----------------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Files), "scripts")]
    public void Script_file(string name)
    {
        var path = Path.Combine(Corpus("scripts"), name);
        var first = File.ReadLines(path).First().TrimEnd('\r');
        var expect = first["# expect: ".Length..];
        var read = ScriptFiles.TryRead(path, out var text, out var readError);
        // Here "2:" means that the file must be refused while it is read, before parsing, with the
        // text after the colon in the read error.
        if (expect.StartsWith("2:", StringComparison.Ordinal))
        {
            Assert.False(read);
            Assert.Contains(expect[2..].Trim(), readError);
            return;
        }
        Assert.True(read, readError);
        if (expect == "ok")
        {
            var steps = ScriptParser.Parse(text);
            Assert.NotEmpty(steps);
            // In a host step the "#" belongs to the argument and does not start a comment, so the
            // whole "a # b" must survive.
            if (name == "host_keeps_hash.txt") Assert.Equal("a # b", Assert.IsType<HostStep>(Assert.Single(steps)).Argument);
            return;
        }
        var ex = Timed(() => Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse(text)), name);
        Assert.Equal(2, ex.Line);
        Assert.Contains("script line 2: ", ex.Message);
        // Takes what follows the first colon. With no colon IndexOf gives -1, the slice starts at
        // 0 and the whole expectation is the fragment.
        Assert.Contains(expect[(expect.IndexOf(':') + 1)..].Trim(), ex.Message);
    }
}
