using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>
/// One particle emitter, as written in content. Every field is public and has a usable default, so a
/// content file only lists what differs. Units: world units (1 unit ≈ 0.5 m), seconds, degrees; +y is up.
/// <para>
/// Timing. <see cref="Duration"/> is the length of one emission cycle; with <see cref="Looping"/> the cycle
/// repeats until Stop, otherwise emission ends after it (live particles finish their lives).
/// <see cref="StartDelay"/> holds emission back once after Play. <see cref="Prewarm"/> (looping only) starts as
/// if one whole cycle had already run.
/// </para>
/// <para>
/// Emission. <see cref="RateOverTime"/> particles per second, spread evenly (fractions carry over between
/// frames). <see cref="Bursts"/> emit Count particles at Time seconds into the cycle, Cycles times every
/// Interval seconds (Cycles 0 repeats to the end of the cycle). When <see cref="MaxParticles"/> are alive, new
/// ones are dropped.
/// </para>
/// <para>
/// Shape (<see cref="Shape"/>): where particles start and which way they fly. Point, Cone (a point, or a line
/// 2·Radius wide across the direction), Box (Size), Edge (a line Length long along local x) all fly along
/// Direction (degrees, 90 = up) within ±HalfAngle (180 = every way). Circle starts inside Radius (only on the
/// rim when RadiusThickness is 0) and flies radially outward; this is the sphere of a shell burst.
/// </para>
/// <para>
/// Start values, each a random pick in [Min, Max]: <see cref="StartLifetime"/> (s), <see cref="StartSpeed"/>
/// (units/s along the shape's direction), <see cref="StartSize"/> (units), <see cref="StartRotation"/> (degrees),
/// <see cref="AngularVelocity"/> (degrees/s). Start colour: <see cref="StartColor"/>, or a random blend between
/// StartColor and <see cref="StartColor2"/>, or a random point of <see cref="StartColorGradient"/>, chosen by
/// <see cref="StartColorMode"/>. Scripts may override the start colour at run time.
/// </para>
/// <para>
/// Motion: <see cref="Gravity"/> is an acceleration in units/s² (earth is (0, -19.6)); <see cref="Drag"/> k slows
/// particles as v *= e^(−k·dt) and gives fast, short sparks. Both are integrated exactly, so the result does not
/// depend on the frame rate. <see cref="InheritVelocity"/> adds that fraction of the emitter's own velocity.
/// </para>
/// <para>
/// Look: <see cref="ColorOverLife"/> multiplies the start colour (alpha included) from birth (Time 0) to death
/// (Time 1); <see cref="SizeOverLife"/> multiplies the start size the same way. Empty lists mean "no change".
/// <see cref="StretchFactor"/> draws particles as streaks speed·factor long (at most <see cref="StretchMax"/>, 0 =
/// no limit) along their velocity. <see cref="FlickerFrequency"/> and <see cref="FlickerDepth"/> make a strobe
/// or glitter: each particle dims by Depth for part of every period, at its own phase.
/// <see cref="Blend"/>: Additive lights what is under it (sparks, flashes); Alpha hides it (smoke, paper).
/// <see cref="Space"/>: World particles stay where they were born when the emitter moves; Local ones move,
/// turn and scale with it.
/// </para>
/// <para>
/// Sub-emitters (<see cref="SubEmitters"/>): each holds a full settings block for its particles (its shape,
/// lifetimes, colours and own sub-emitters are used; its rate, bursts and timing are not). They fire when a
/// particle of this emitter is born (Birth) or dies (Death), spawning Count particles there, or all along its
/// life at Rate per second (Trail). They start at the parent particle's position and take InheritVelocity of its
/// velocity; InheritColor gives them the parent particle's start colour. Use Death for crackle and branching
/// sparks, Trail for tailed stars and willows.
/// </para>
/// </summary>
public sealed class ParticleEmitterSettings
{
    // Timing
    public float Duration = 5f;
    public bool Looping = true;
    public float StartDelay;
    public bool Prewarm;

    // Emission
    public float RateOverTime = 10f;
    public List<Burst> Bursts = new();
    public int MaxParticles = 1000;

    public ShapeSettings Shape = new();

    // Start values
    public FloatRange StartLifetime = new(1f, 1f);
    public FloatRange StartSpeed = new(5f, 5f);
    public FloatRange StartSize = new(0.1f, 0.1f);
    public FloatRange StartRotation = new(0f, 0f);
    public FloatRange AngularVelocity = new(0f, 0f);
    public StartColorMode StartColorMode = StartColorMode.Constant;
    public Color StartColor = Color.White;
    public Color StartColor2 = Color.White;
    public List<ColorKey> StartColorGradient = new();

    // Motion
    public Vector2 Gravity = Vector2.Zero;
    public float Drag;
    public float InheritVelocity;
    public SimulationSpace Space = SimulationSpace.World;
    /// <summary>A ground line: particles that fall to FloorY rest on it, bouncing by FloorBounce
    /// (0..1) and sliding to a stop at FloorFriction per second.</summary>
    public bool Floor;
    public float FloorY;
    /// <summary>Depth of the ground band: each particle rests at its own height between FloorY and
    /// FloorY − FloorDepth (0 = one line).</summary>
    public float FloorDepth;
    public float FloorBounce = 0.2f;
    public float FloorFriction = 6f;

    // Look
    public List<ColorKey> ColorOverLife = new();
    public List<FloatKey> SizeOverLife = new();
    public float StretchFactor;
    public float StretchMax;
    public float FlickerFrequency;
    public float FlickerDepth;
    public ParticleBlend Blend = ParticleBlend.Additive;
    public ParticleTexture Texture = ParticleTexture.Glow;

    public List<SubEmitter> SubEmitters = new();

    /// <summary>Problems a content author should hear about; empty when the settings make sense.</summary>
    /// <summary>A copy sharing the lists and ranges (a caller that changes one replaces it).</summary>
    internal ParticleEmitterSettings ShallowCopy() => (ParticleEmitterSettings)MemberwiseClone();

    public List<string> Validate()
    {
        var problems = new List<string>();
        Validate(this, "", problems, 0);
        return problems;
    }

    private static void Validate(ParticleEmitterSettings s, string path, List<string> problems, int depth)
    {
        if (depth > ParticleSimulation.MaxSubEmitterDepth)
        {
            problems.Add($"{path}: sub-emitters nested deeper than {ParticleSimulation.MaxSubEmitterDepth}");
            return;
        }
        if (!(s.Duration > 0)) problems.Add($"{path}Duration must be above 0 (is {s.Duration})");
        if (s.MaxParticles < 0) problems.Add($"{path}MaxParticles must not be negative (is {s.MaxParticles})");
        if (s.RateOverTime < 0) problems.Add($"{path}RateOverTime must not be negative (is {s.RateOverTime})");
        if (s.Drag < 0) problems.Add($"{path}Drag must not be negative (is {s.Drag})");
        if (s.FloorDepth < 0) problems.Add($"{path}FloorDepth must not be negative (is {s.FloorDepth})");
        if (s.StartLifetime == null || !(s.StartLifetime.Min > 0) || s.StartLifetime.Max < s.StartLifetime.Min)
            problems.Add($"{path}StartLifetime must be above 0 with Max ≥ Min");
        CheckRange(s.StartSpeed, path + "StartSpeed", problems);
        CheckRange(s.StartSize, path + "StartSize", problems);
        CheckRange(s.StartRotation, path + "StartRotation", problems);
        CheckRange(s.AngularVelocity, path + "AngularVelocity", problems);
        if (s.Shape == null) problems.Add($"{path}Shape is missing");
        if (s.Bursts != null)
            for (var i = 0; i < s.Bursts.Count; i++)
            {
                var b = s.Bursts[i];
                if (b == null) { problems.Add($"{path}Bursts[{i}] is empty"); continue; }
                if (b.Count < 0 || b.Time < 0) problems.Add($"{path}Bursts[{i}] needs Time ≥ 0 and Count ≥ 0");
                if (b.Cycles != 1 && !(b.Interval > 0)) problems.Add($"{path}Bursts[{i}] repeats, so Interval must be above 0");
            }
        if (s.SubEmitters != null)
            for (var i = 0; i < s.SubEmitters.Count; i++)
            {
                var sub = s.SubEmitters[i];
                if (sub?.Settings == null) { problems.Add($"{path}SubEmitters[{i}] has no Settings"); continue; }
                if (sub.Trigger == SubEmitterTrigger.Trail && sub.Rate <= 0)
                    problems.Add($"{path}SubEmitters[{i}] is a Trail, so Rate must be above 0");
                Validate(sub.Settings, $"{path}SubEmitters[{i}].", problems, depth + 1);
            }
    }

    private static void CheckRange(FloatRange? r, string name, List<string> problems)
    {
        if (r == null) problems.Add($"{name} is missing");
        else if (r.Max < r.Min) problems.Add($"{name} has Max below Min");
    }
}
