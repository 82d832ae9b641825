using System.Numerics;
using System.Reflection;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Engine.Particles;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Crackers.PotsAndSpinners;

/// <summary>The cracker play scene with a chosen cracker, lit as a player lights it.</summary>
internal static class PlayKit
{
    public static HeadlessRunner Scene(string bomb, bool music = true, int lighter = 1)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = bomb; GlobalValue.IsMusic = music; GlobalValue.SelLighter = lighter; });
        run.Load(3);
        run.Frames(2);
        return run;
    }

    /// <summary>Carries the lighter by its flame onto the target; returns the frame of the contact,
    /// the frame on which the cracker's first sound started.</summary>
    public static long Light(HeadlessRunner run, GameObject target, string sound)
    {
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(target));
        var play = run.Recorder!.Events.FirstOrDefault(e => e.Action == "play" && e.Clip == sound);
        Assert.True(play != null, $"{sound} did not start");
        return (long)Math.Round(play!.Time * 60);
    }

    /// <summary>Steps until the given frame is the next one to run.</summary>
    public static void To(HeadlessRunner run, long frame)
    {
        Assert.True(run.Frame <= frame, $"already at frame {run.Frame}, past {frame}");
        run.Frames((int)(frame - run.Frame));
    }

    public static ParticleSystem Effect(GameObject o) => o.GetComponent<ParticleSystem>()!;

    public static ParticleSystem ChildEffect(GameObject o, int i) => o.GetChild(i).GetComponent<ParticleSystem>()!;

    public static void SetPrivate(object o, string field, object value) =>
        o.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(o, value);

    public static T GetPrivate<T>(object o, string field) =>
        (T)o.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(o)!;

    /// <summary>A trigger named <paramref name="name"/> under a holder, placed on the target.</summary>
    public static GameObject Intruder(HeadlessRunner run, string name, Vector3 at)
    {
        var other = new GameObject(name);
        other.AddComponent(new BoxCollider2D { IsTrigger = true, Size = Vector2.One });
        other.Transform.LocalPosition = at;
        var holder = run.World.Spawn(new GameObject("holder"));
        run.World.Spawn(other, holder.Transform);
        return holder;
    }
}
