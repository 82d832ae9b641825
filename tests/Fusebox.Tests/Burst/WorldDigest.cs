using Fusebox.Engine;
using Fusebox.Engine.Particles;

namespace Fusebox.Tests.BurstFrames;

/// <summary>What a frame shows, to compare two plays: every object's name, place and state in walk
/// order, each effect's particle counts (sub-emitters too), and a hash of every live particle's position.</summary>
internal static class WorldDigest
{
    public static string Of(World world)
    {
        var hash = new HashCode();
        var text = new System.Text.StringBuilder();
        foreach (var o in world.AllObjects(includeInactive: true))
        {
            text.Append(o.Name).Append(o.Transform.WorldPosition).Append(o.ActiveInHierarchy ? '+' : '-').Append(' ');
            foreach (var c in o.Components)
                if (c is ParticleSystem { Simulation: { } sim })
                    Particles(sim, ref hash, text);
        }
        return text.Append(hash.ToHashCode()).ToString();
    }

    private static void Particles(ParticleSimulation sim, ref HashCode hash, System.Text.StringBuilder text)
    {
        text.Append('[').Append(sim.Count).Append(']');
        foreach (var x in sim.PositionX) hash.Add(BitConverter.SingleToInt32Bits(x));
        foreach (var y in sim.PositionY) hash.Add(BitConverter.SingleToInt32Bits(y));
        foreach (var sub in sim.SubEmitters) Particles(sub, ref hash, text);
    }
}
