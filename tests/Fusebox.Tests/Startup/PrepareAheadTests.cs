using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Audio.Synth;
using Xunit;

namespace Fusebox.Tests.Startup;

/// <summary>
/// Sounds made before they are needed: a scene about to load has what it and its templates name
/// rendered on worker threads, and the data folder keeps renderings between runs. Each test uses content
/// of its own (a new folder is a new sound to the process), so nothing is found made by another test.
/// </summary>
public sealed class PrepareAheadTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "fusebox-prepare-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(root, "content");
    private string Data => Path.Combine(root, "data");

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private static string Recipe(int seed) => $"duration: 0.2\nseed: {seed}\nlayers:\n  - type: noise\n    gain: -6\n";

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // A scene naming a template whose base names a sound; the template names another; one recipe nobody names.
    private void MakeContent()
    {
        Write("scenes/build.yaml", "scenes: [one.yaml]\n");
        Write("scenes/one.yaml", "objects:\n  - name: Stage\n    components:\n      - type: AudioSource\n        Clip: Sound/Hum\n  - name: Thing\n    template: {res: Things/Box}\n");
        Write("resources/Things/Box.yaml", "base: Things/Base\ncomponents:\n  - type: AudioSource\n    Clip: Sound/Lid\n");
        Write("resources/Things/Base.yaml", "components:\n  - type: AudioSource\n    Clip: Sound/Thud\n");
        Write("resources/Sound/Hum.sound.yaml", Recipe(1));
        Write("resources/Sound/Lid.sound.yaml", Recipe(2));
        Write("resources/Sound/Thud.sound.yaml", Recipe(3));
        Write("resources/Sound/Unused.sound.yaml", Recipe(4));
    }

    private World NewWorld(Log? log = null) => new(new WorldOptions { ContentRoot = Content, DataDirectory = Data, Log = log ?? new Log { ToConsole = false } });

    private static string EntryOf(World world, int seed) => world.Resources.Sounds!.PathOf(SoundCache.Key(Recipe(seed), 44100));

    [Fact]
    public void A_scene_file_has_the_sounds_of_its_templates_and_their_bases_made_before_it_loads()
    {
        MakeContent();
        var world = NewWorld();
        world.Resources.PrepareAhead([Path.Combine(Content, "scenes", "one.yaml")], soon: true);
        world.Resources.WaitForPrepared();
        Assert.Equal(0, world.Resources.UncachedLoads);
        Assert.All(new[] { 1, 2, 3 }, seed => Assert.True(File.Exists(EntryOf(world, seed)), $"recipe {seed} was not made"));
        Assert.False(File.Exists(EntryOf(world, 4)));
        // The load then finds exactly what the synthesiser makes.
        var clip = world.Resources.Load<AudioClip>("Sound/Lid")!;
        Assert.Equal(Synthesizer.Render(Recipe(2)), clip.Samples);
        Assert.Equal("Sound/Lid", clip.Name);
    }

    [Theory]
    [InlineData(false, true, true)]     // a template by its path, soon: its sounds and its base's
    [InlineData(false, false, false)]   // later (a scene the player may open next): files only
    [InlineData(true, true, false)]     // a template path that names nothing changes nothing
    public void A_template_path_is_prepared_like_a_scene(bool missing, bool soon, bool made)
    {
        MakeContent();
        var world = NewWorld();
        world.Resources.PrepareAhead([missing ? "Things/Nothing" : "Things/Box"], soon);
        world.Resources.WaitForPrepared();
        Assert.Equal(made, File.Exists(EntryOf(world, 2)));
        Assert.Equal(made, File.Exists(EntryOf(world, 3)));
        Assert.False(File.Exists(EntryOf(world, 1)));
    }

    [Fact]
    public void A_kept_rendering_is_read_instead_of_made_and_a_damaged_one_is_made_again()
    {
        MakeContent();
        var first = NewWorld();
        var made = first.Resources.Load<AudioClip>("Sound/Hum")!.Samples;
        var entry = EntryOf(first, 1);
        Assert.True(File.Exists(entry));

        // The next run (another folder of the same content, so the process has not made it) reads the
        // entry: one whose samples differ but check out is what plays.
        var marked = made.Select(s => s * 0.5f).ToArray();
        Assert.True(first.Resources.Sounds!.TryWrite(SoundCache.Key(Recipe(1), 44100), 44100, marked));
        CopyContentTo("content2");
        var second = new World(new WorldOptions { ContentRoot = Path.Combine(root, "content2"), DataDirectory = Data, Log = new Log { ToConsole = false } });
        Assert.Equal(marked, second.Resources.Load<AudioClip>("Sound/Hum")!.Samples);

        // A torn entry is not played: the sound is made again and the log says why.
        var bytes = File.ReadAllBytes(entry);
        File.WriteAllBytes(entry, bytes[..(bytes.Length / 2)]);
        CopyContentTo("content3");
        var lines = new List<string>();
        var log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
        var third = new World(new WorldOptions { ContentRoot = Path.Combine(root, "content3"), DataDirectory = Data, Log = log });
        Assert.Equal(made, third.Resources.Load<AudioClip>("Sound/Hum")!.Samples);
        Assert.Contains(lines, l => l.StartsWith("[sound] cached ", StringComparison.Ordinal) && l.Contains("discarded"));
        Assert.Equal(made, second.Resources.Sounds!.TryRead(SoundCache.Key(Recipe(1), 44100), 44100));
    }

    [Fact]
    public void A_broken_recipe_made_ahead_is_reported_by_the_load_not_by_the_worker()
    {
        MakeContent();
        Write("resources/Sound/Hum.sound.yaml", "duration: -1\nlayers: []\n");
        var lines = new List<string>();
        var log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
        var world = NewWorld(log);
        world.Resources.PrepareAhead([Path.Combine(Content, "scenes", "one.yaml")], soon: true);
        world.Resources.WaitForPrepared();
        Assert.DoesNotContain(lines, l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.Null(world.Resources.Load<AudioClip>("Sound/Hum"));
        Assert.Single(lines, l => l.StartsWith("[error] ", StringComparison.Ordinal) && l.Contains("Sound/Hum"));
    }

    [Theory]
    [InlineData(false, true, "Sound/Lid")]    // unchanged since it was read ahead: the tree read then is used
    [InlineData(false, false, "Sound/Lid")]   // the same, read later (files only)
    [InlineData(true, true, "Sound/Hum")]     // changed since: the file is read again
    public void A_template_read_ahead_is_used_once_and_only_while_its_file_is_unchanged(bool touched, bool soon, string clip)
    {
        MakeContent();
        var world = NewWorld();
        world.Resources.PrepareAhead(["Things/Box"], soon);
        world.Resources.WaitForPrepared();
        // Same length either way; only a new write time tells the change.
        var file = Path.Combine(Content, "resources", "Things", "Box.yaml");
        var written = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, File.ReadAllText(file).Replace("Sound/Lid", "Sound/Hum", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(file, touched ? written.AddSeconds(5) : written);
        var box = world.Resources.Load<GameObject>("Things/Box")!;
        Assert.Contains(box.GetComponents<AudioSource>(), s => s.Clip?.Name == clip);
        // A second world reads the file itself: the tree was taken.
        var again = NewWorld().Resources.Load<GameObject>("Things/Box")!;
        Assert.Contains(again.GetComponents<AudioSource>(), s => s.Clip?.Name == "Sound/Hum");
    }

    private void CopyContentTo(string name)
    {
        foreach (var file in Directory.GetFiles(Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, name, Path.GetRelativePath(Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
