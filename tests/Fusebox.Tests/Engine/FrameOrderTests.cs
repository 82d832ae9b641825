/*
 * Pins the order in which a frame runs its phases and the time at which animation events fire.
 * Recorder appends a word to Seen from its callbacks, and the tests run frames and look at that
 * list. The clips name Recorder's Tick as text, so renaming the method means changing the clips
 * too.
 */
using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Xunit;

namespace Fusebox.Tests.Engine;

public class FrameOrderTests
{
    private sealed class Recorder : Script
    {
        public List<string> Seen = new();
        protected override void Start() { Seen.Add("start"); StartRoutine(R()); }
        /// <summary>
        /// Yields before it notes anything, so the first "routine" comes a frame after Start and is
        /// absent from a one-frame run.
        /// </summary>
        private IEnumerator R() { while (true) { yield return null; Seen.Add("routine"); } }
        public GameObject? DestroyInUpdate;
        protected override void Update()
        {
            Seen.Add("update");
            if (DestroyInUpdate != null) Destroy(DestroyInUpdate);
        }
        protected override void OnTriggerEnter(BoxCollider2D other) => Seen.Add("trigger");
        protected override void OnPointerDown() => Seen.Add("input");
        public void Hello(string text) => Seen.Add("message:" + text);
        public void Tick() => Seen.Add("animation");
    }

    private sealed class OnDestroyNote : Script
    {
        public List<string> Seen = new();
        protected override void OnDestroy() => Seen.Add("destroy");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var run = EngineFixture.Runner();
        EngineFixture.Camera(run.World);
        var rec = new Recorder();
        var clip = AnimationClip.Parse("tick", "length: 1\nloop: true\nevents:\n  - {t: 0, call: Tick}\n", "tick.anim.yaml", null);
        var obj = EngineFixture.Obj("rec", new BoxCollider2D { IsTrigger = true }, rec, new Animator { Clip = clip });
        run.World.Spawn(obj);
        var other = EngineFixture.Obj("other", new BoxCollider2D());
        other.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
        run.World.Spawn(other);
        run.World.Messages.Send("rec", "Hello", "hi");
        // The camera's 10 units of height fill 1024 pixels, 102.4 per unit, so this press lands
        // 0.4 left of centre: on rec, on the side away from other at 0.8.
        run.World.Input.QueuePointer(PointerAction.Press, 288 - 0.4f * 102.4f, 512);
        // The victim writes to rec's own list, which shows that a Destroy asked for in Update is
        // carried out after the animation phase.
        rec.DestroyInUpdate = run.World.Spawn(EngineFixture.Obj("victim", new OnDestroyNote { Seen = rec.Seen }));
        run.Frames(1);
        Assert.Equal(new[] { "start", "message:hi", "input", "trigger", "update", "animation", "destroy" }, rec.Seen);
    }

    [Fact]
    public void Routines_resume_after_updates_and_before_animation_events()
    {
        var run = EngineFixture.Runner();
        var rec = new Recorder();
        // At 1/60 s a frame the clip stands at 0 in the first frame and near 0.017 in the second,
        // so the event at 0.01 fires once, in the second.
        var clip = AnimationClip.Parse("tick", "length: 0.05\nloop: true\nevents:\n  - {t: 0.01, call: Tick}\n", "tick.anim.yaml", null);
        run.World.Spawn(EngineFixture.Obj("rec", rec, new Animator { Clip = clip }));
        run.Frames(2);
        Assert.Equal(new[] { "start", "update", "update", "routine", "animation" }, rec.Seen);
    }

    [Fact]
    public void Animation_events_fire_at_their_times_counted_from_enabling()
    {
        var run = EngineFixture.Runner();
        var rec = new Recorder();
        var clip = AnimationClip.Parse("burst", "length: 3\nevents:\n  - {t: 2, call: Tick}\ntracks:\n  - {path: '', property: position, keys: [{t: 0, v: [0, 0, 0]}, {t: 2, v: [0, 4, 0]}]}\n", "b.anim.yaml", null);
        var anim = new Animator { Clip = clip, Enabled = false };
        var o = run.World.Spawn(EngineFixture.Obj("rec", rec, anim));
        run.Frames(10);
        anim.Enabled = true;
        var enabledAt = run.Frame;
        run.Until(() => rec.Seen.Contains("animation"), 400);
        // The enabling frame plays time 0, so 2 s is reached 120 frames later; Until returns with
        // Frame already one past it, hence the -1.
        Assert.Equal(enabledAt + 120, run.Frame - 1);
        Assert.Equal(4, o.Transform.LocalPosition.Y, 4);
        run.Frames(200);
        Assert.Single(rec.Seen, "animation");                // not looping: holds the last frame
    }
}
