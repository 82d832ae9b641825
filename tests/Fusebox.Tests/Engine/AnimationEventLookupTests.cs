/*
 * Checks that the method named by a clip's event is already resolved once the object carrying the
 * Animator is spawned, before a frame has run.
 */
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.Host;
using Xunit;

namespace Fusebox.Tests.Engine;

/// <summary>Counts the calls its animation makes.</summary>
public sealed class Chimer : Script
{
    public int Chimes;
    public void Chime() => Chimes++;
}

public class AnimationEventLookupTests
{
    [Fact]
    public void An_animation_events_method_is_found_as_its_object_wakes_not_on_the_frame_it_fires()
    {
        var run = EngineFixture.Runner();
        var clip = AnimationClip.Parse("chime", "length: 1\nevents:\n  - {t: 0.5, call: Chime}\n", "chime.anim.yaml", null);
        var chimer = new Chimer();
        // IsResolved is static and asks by type, so this holds only while nothing earlier has
        // spawned a Chimer whose clip calls Chime.
        Assert.False(MessageRouter.IsResolved(typeof(Chimer), "Chime", false));
        run.World.Spawn(EngineFixture.Obj("bell", chimer, new Animator { Clip = clip }));
        Assert.True(MessageRouter.IsResolved(typeof(Chimer), "Chime", false));
        run.Frames(60);
        Assert.Equal(1, chimer.Chimes);
    }
}
