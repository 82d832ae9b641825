/*
 * Plays a small YAML-described effect tree in headless worlds and checks what the world's pool of
 * copies hands over. Play writes the content to a new temporary folder, loads the stage scene and
 * waits for the pool. Act then drives a named script of makes, steps, destroys and reloads through
 * it, and each step adds a world digest to Frames. The theory runs Act on two plays that differ
 * only in CopiesAhead and compares their logs, digests and random state. The two facts use a
 * single pooled play to check object identity and how long copies are kept.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Content;
using Fusebox.Engine.Particles;
using Fusebox.TestKit;
using Xunit;

namespace Fusebox.Tests.BurstFrames;

/// <summary>
/// A copy made ahead and handed over by Instantiate is the copy Instantiate would make on the spot: the
/// same script calls in the same order and on the same frames, the same state, names, parents,
/// positions and children, and effects that draw the same random numbers and so put every particle in
/// the same place. Each case is played twice on the same seed, with and without copies made ahead.
/// </summary>
public sealed class PooledInstanceTests
{
    /// <summary>
    /// Runs once, before any test here creates a world, so that the "type: PoolProbe" entries in
    /// the YAML can be resolved to the script in this assembly.
    /// </summary>
    static PooledInstanceTests() => TypeRegistry.Register(typeof(PooledInstanceTests).Assembly);

    private const string Template = "Fx/Show";

    /// <summary>
    /// Keys are paths below the content root. The order in build.yaml gives the scene numbers:
    /// Load(0) is the stage, whose Preload names Fx/Show, and Load(1) is the bare scene, which
    /// names no template. The order of the children in Show.yaml matters too, as the tests reach
    /// them by index: 0 Sparks, 1 Later, 2 Sleeping, 3 Off.
    /// </summary>
    private static readonly Dictionary<string, string> Content = new()
    {
        ["scenes/build.yaml"] = "scenes: [stage.yaml, bare.yaml]\n",
        ["scenes/bare.yaml"] = "objects:\n  - name: Nothing\n",
        ["scenes/stage.yaml"] = """
            objects:
              - name: Stage
                components:
                  - type: Preload
                    Templates: [Fx/Show]
              - name: Holder
                position: [2, -1, 0]
                scale: [0.5, 0.5, 1]
              - name: Outside
            """,
        ["resources/Fx/Show.yaml"] = """
            tag: fx
            position: [0, 1, 0]
            components:
              - type: PoolProbe
                Label: root
                Count: 3
                Partner: {ref: "Sleeping"}
            children:
              - name: Sparks
                position: [0.5, 0, 0]
                components:
                  - type: ParticleSystem
                    Settings:
                      Looping: false
                      Duration: 0.3
                      RateOverTime: 20
                      Bursts: [{Time: 0, Count: 12}]
                      MaxParticles: 64
                      StartLifetime: {Min: 0.4, Max: 0.9}
                      StartSpeed: {Min: 1, Max: 4}
                      Shape: {Kind: Cone, Direction: 90, HalfAngle: 40}
                      ColorOverLife: [{Time: 0, Color: [1, 1, 1, 1]}, {Time: 1, Color: [1, 0.5, 0, 0]}]
                      SubEmitters:
                        - Trigger: Trail
                          Rate: 30
                          Settings: {MaxParticles: 400, StartLifetime: {Min: 0.1, Max: 0.3}, StartSpeed: {Min: 0, Max: 0.5}}
                        - Trigger: Death
                          Settings: {MaxParticles: 200, Bursts: [{Time: 0, Count: 3}], StartLifetime: {Min: 0.2, Max: 0.4}}
                  - type: PoolProbe
                    Label: sparks
              - name: Later
                components:
                  - type: ParticleSystem
                    PlayOnAwake: false
                    Settings: {MaxParticles: 50, RateOverTime: 40, StartSpeed: {Min: 0, Max: 2}}
              - name: Sleeping
                active: false
                components:
                  - type: PoolProbe
                    Label: sleeping
                  - type: ParticleSystem
                    Settings: {MaxParticles: 30, RateOverTime: 25, StartSpeed: {Min: 1, Max: 2}}
              - name: Off
                components:
                  - type: PoolProbe
                    Label: off
                    enabled: false
            """,
    };

    private sealed class Play
    {
        public readonly HeadlessRunner Run;
        /// <summary>
        /// One digest per frame run through Step. Index i means the same moment in two plays only
        /// while both went through the same Act case.
        /// </summary>
        public readonly List<string> Frames = new();
        /// <summary>
        /// Inside this class the name hides the outer constant, which is why the path is written
        /// with its class name.
        /// </summary>
        public GameObject Template => Run.World.Resources.Load<GameObject>(PooledInstanceTests.Template)!;

        public Play(bool ahead)
        {
            // A new folder for each play, so two plays in one test share neither content nor data.
            var dir = Path.Combine(Path.GetTempPath(), "fusebox-pool-" + Guid.NewGuid().ToString("N"));
            foreach (var (path, text) in Content)
            {
                var full = Path.Combine(dir, "content", path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            Run = new HeadlessRunner(new WorldOptions
            {
                ContentRoot = Path.Combine(dir, "content"),
                DataDirectory = Path.Combine(dir, "data"),
                Seed = 7,
                Strict = true,
                CopiesAhead = ahead,
            });
            Run.Load(0);
            // Without this wait the first Make could come before the copy is finished and count as
            // a miss.
            Settle();
        }

        /// <summary>Lets the copies being made be finished, so the pooled play really hands one over.</summary>
        public void Settle() => Run.World.Pool.WaitIdle();

        public GameObject Make(Transform? parent = null, Vector3? at = null) => Run.World.Instantiate(Template, parent, at);

        /// <summary>
        /// Runs the frames one by one, so a difference that shows for a single frame is still
        /// recorded.
        /// </summary>
        public void Step(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Run.Frames(1);
                // The digest ends in a HashCode value, which is seeded per process: digests can be
                // compared within a test run but not stored as expected text.
                Frames.Add(WorldDigest.Of(Run.World));
            }
        }
    }

    /// <summary>
    /// The counts hold for the pooled play, and their sum is the number of Make calls in the case:
    /// "twice in one frame" makes two, one handed over and one missed. Each name must match a label
    /// in Act, which throws on others.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        // case, copies handed over, instantiations that found none waiting
        { "once", 1, 0 },
        { "under a parent at a position", 1, 0 },
        { "twice in one frame", 1, 1 },
        { "destroyed, then made again", 2, 0 },
        { "its sleeping child woken, its later effect played", 1, 0 },
        { "the scene loaded again, then made again", 2, 0 },
    };

    private static void Act(string name, Play p)
    {
        switch (name)
        {
            case "once":
                p.Step(2);
                p.Make();
                p.Step(40);
                break;
            case "under a parent at a position":
                // Holder is offset and scaled by half, so a wrong parent or position shows in the
                // digest's world positions.
                p.Make(p.Run.Get("Holder").Transform, new Vector3(1, 2, 0));
                p.Step(40);
                break;
            case "twice in one frame":
                p.Make();
                // No Settle comes between the two calls and one copy was waiting, so this second
                // one is made on the spot. Moving it keeps the two apart in the digest.
                p.Make().Transform.WorldPosition = new Vector3(-1, 0, 0);
                p.Step(40);
                break;
            case "destroyed, then made again":
                var first = p.Make();
                p.Step(10);
                p.Run.World.Destroy(first);
                p.Step(2);
                // Waits for the replacement of the copy taken first; the case expects two hits and
                // no miss.
                p.Settle();
                p.Make();
                p.Step(40);
                break;
            case "its sleeping child woken, its later effect played":
                var show = p.Make();
                p.Step(5);
                // Sleeping is inactive and Later has PlayOnAwake off, so both are set going only
                // here, five frames in. This compares parts of the copy that lay idle after the
                // handover.
                show.Transform.GetChild(2).GameObject.SetActive(true);
                show.Transform.GetChild(1).GameObject.GetComponent<ParticleSystem>()!.Play();
                p.Step(40);
                break;
            case "the scene loaded again, then made again":
                p.Make();
                p.Step(5);
                // The pool's hit count carries over the load: the case expects 2, one from each
                // side of it.
                p.Run.Load(0);
                p.Settle();
                p.Make();
                p.Step(40);
                break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_copy_made_ahead_plays_as_one_made_on_the_spot(string name, int handedOver, int missed)
    {
        var fresh = new Play(ahead: false);
        Act(name, fresh);
        var pooled = new Play(ahead: true);
        Act(name, pooled);

        Assert.Equal(0, fresh.Run.World.Pool.Hits);
        Assert.Equal(handedOver, pooled.Run.World.Pool.Hits);
        Assert.Equal(missed, pooled.Run.World.Pool.Misses);
        // Guards the comparison below, which two logs without any probe lines would also pass.
        Assert.Contains(fresh.Run.LogLines, l => l.StartsWith("probe root:Start name=Show(Clone)", StringComparison.Ordinal));
        // Probe lines carry the frame number, the random draw and the update count, so this one
        // check covers call order, timing and script state.
        Assert.Equal(fresh.Run.LogLines, pooled.Run.LogLines);
        Assert.Equal(fresh.Frames.Count, pooled.Frames.Count);
        // Compared by index to name the first frame that differs; the equal counts checked above
        // keep the index in range.
        for (var i = 0; i < fresh.Frames.Count; i++) Assert.True(fresh.Frames[i] == pooled.Frames[i], $"frame {i}:\n{fresh.Frames[i]}\n{pooled.Frames[i]}");
        // One more draw from each world: a play that had used more or fewer random numbers would
        // be at another point in the sequence.
        Assert.Equal(fresh.Run.World.Random.Next(), pooled.Run.World.Random.Next());
    }

    [Fact]
    public void What_Instantiate_returns_is_the_object_put_in_the_world_and_never_handed_out_twice()
    {
        var p = new Play(ahead: true);
        var a = p.Make();
        p.Step(1);
        // The second Make must find a finished copy, or Hits would stay at 1.
        p.Settle();
        var b = p.Make();
        Assert.Equal(2, p.Run.World.Pool.Hits);
        Assert.NotSame(a, b);
        Assert.NotSame(p.Template, a);
        foreach (var o in new[] { a, b })
        {
            Assert.Equal("Show(Clone)", o.Name);
            Assert.Same(p.Run.World, o.World);
            Assert.True(o.IsLive);
            Assert.NotSame(p.Template.GetComponent<PoolProbe>(), o.GetComponent<PoolProbe>());
            // References inside the tree point into this copy.
            Assert.Same(o.Transform.GetChild(2).GameObject, o.GetComponent<PoolProbe>()!.Partner);
        }
        // The template stays outside the world, untouched.
        Assert.Null(p.Template.World);
        Assert.Equal("Show", p.Template.Name);
        // Child 0 is Sparks, which plays in the copies; a null Simulation here shows that the
        // template's own effect was not started.
        Assert.Null(p.Template.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>()!.Simulation);
    }

    [Fact]
    public void Copies_wait_for_what_the_scene_prepares_and_are_given_up_two_scenes_on()
    {
        // The constructor has already loaded the stage and settled, so one copy waits before any
        // Make.
        var p = new Play(ahead: true);
        var template = p.Template;
        Assert.Equal(1, p.Run.World.Pool.Waiting(template));
        // The next scene may still come back to it (a retry reloads the play scene)...
        p.Run.Load(1);
        Assert.Equal(1, p.Run.World.Pool.Waiting(template));
        // ...one more without it and its copy is let go.
        p.Run.Load(1);
        // Two loads in a row without the template empty its stock; the single one above left it at
        // 1.
        Assert.Equal(0, p.Run.World.Pool.Waiting(template));
        // Prepared again, it is stocked again and handed over.
        p.Run.Load(0);
        p.Settle();
        Assert.Equal(1, p.Run.World.Pool.Waiting(template));
        p.Make();
        // The copy given up earlier does not count as a hit, only the one handed over here.
        Assert.Equal(1, p.Run.World.Pool.Hits);
        Assert.Equal(0, p.Run.World.Pool.Waiting(template));
    }
}
