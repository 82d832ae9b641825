using System.Numerics;
using System.Runtime.InteropServices;

namespace Fusebox.Engine.Particles;

/// <summary>
/// Simulates one emitter and its sub-emitters. Particles live in structure-of-arrays buffers sized once to
/// MaxParticles and reused: a dead particle is replaced by the last one, so Step makes no garbage.
/// <para>
/// Motion is integrated with the exact solution of dv/dt = g − k·v over each step, and particles born inside a
/// step are aged by the part of the step after their birth, so an effect looks the same at any frame rate.
/// </para>
/// <para>
/// Curves and gradients (colour and size over life, start gradient), the capacity and the sub-emitter list are
/// read when the simulation is built; the other settings are read as it runs.
/// </para>
/// <para>
/// From <see cref="ParallelThreshold"/> live particles, motion and draw data are worked out in chunks on
/// every core. Only the per-particle passes are split: they read no random numbers and each particle's result
/// depends on that particle alone, so any split gives the serial result to the bit. Births, deaths and
/// sub-emitters, which draw random numbers, stay in one ordered pass.
/// </para>
/// </summary>
public sealed class ParticleSimulation : IParticleChunkJob
{
    /// <summary>Sub-emitters nested deeper than this are ignored (and guard against settings that loop).</summary>
    public const int MaxSubEmitterDepth = 4;

    private const float MinLifetime = 1e-4f;
    private const float MinDuration = 1e-3f;
    private const float PrewarmStep = 1f / 30f;
    private const int MaxTrailSpawnsPerParticleStep = 256;
    /// <summary>
    /// Cells of the colour and size over life tables (one more entry for the end point). Read with linear
    /// interpolation, a table gives the curve itself wherever its keys lie on multiples of 1/200 (content writes
    /// keys in hundredths); a key between grid points is only rounded off within its own cell.
    /// </summary>
    private const int CurveSamples = 200;

    /// <summary>Live particles from which a system steps and builds draw data on several threads.</summary>
    public const int DefaultParallelThreshold = 16384;
    /// <summary>Particles per chunk of a parallel pass.</summary>
    public const int DefaultChunkSize = 4096;

    private readonly ParticleEmitterSettings s;
    private readonly bool isSub;
    private readonly int capacity;

    // Particle buffers, valid in [0, count).
    private readonly float[] px, py, vx, vy, age01, invLife, lifetime, size, rot, spin;
    private readonly Color[] startColor;
    private readonly uint[] seed;
    private readonly int[] dead; // scratch: indices found dead in this step
    private int count;
    private bool anySpin; // skip the rotation pass while no live particle turns

    // Parallel passes: the split, and what the chunks of the running pass need.
    private int parallelThreshold = DefaultParallelThreshold;
    private int chunkSize = DefaultChunkSize;
    private int[] chunkDead = [];
    private bool drawPass;
    private int passCount;
    private StepFactor passStep;
    private DrawSettings passDraw;
    private ParticleVertex[] passOutput = [];

    private ParticleRandom rng;

    private readonly ParticleSimulation[] subs;
    private readonly SubEmitter[] subDefs;
    private readonly int[] birthSubs, deathSubs, trailSubs;

    private readonly Gradient startGradient;
    // Size and colour over life sampled at CurveSamples + 1 even points; null when the curve is empty.
    private readonly float[]? sizeTable;
    private readonly float[]? colorTableR, colorTableG, colorTableB, colorTableA;

    // Emission clock.
    private bool playing;
    private bool prewarmPending;
    private double delayLeft;
    private double cycleTime;
    private double rateCarry;

    // Emitter pose: this step's and the previous one (for spreading births along the path).
    private bool hasPose;
    private Vector2 pose, prevPose, emitterScale = Vector2.One, emitterVelocity;
    private float poseRot, prevPoseRot, poseSin, poseCos = 1f;
    private Vector2 gravityNow;

    public ParticleSimulation(ParticleEmitterSettings settings, int seed)
        : this(settings ?? throw new ArgumentNullException(nameof(settings)), new ParticleRandom(seed), 0) { }

    private ParticleSimulation(ParticleEmitterSettings settings, ParticleRandom random, int depth)
    {
        s = settings;
        isSub = depth > 0;
        rng = random;
        capacity = Math.Max(0, settings.MaxParticles);
        px = new float[capacity]; py = new float[capacity];
        vx = new float[capacity]; vy = new float[capacity];
        age01 = new float[capacity]; invLife = new float[capacity]; lifetime = new float[capacity];
        size = new float[capacity]; rot = new float[capacity]; spin = new float[capacity];
        startColor = new Color[capacity];
        this.seed = new uint[capacity];
        dead = new int[capacity];

        startGradient = new Gradient(settings.StartColorGradient);
        var sizeCurve = new Curve(settings.SizeOverLife);
        if (sizeCurve.Length > 0)
        {
            sizeTable = new float[CurveSamples + 1];
            for (var j = 0; j <= CurveSamples; j++) sizeTable[j] = sizeCurve.Evaluate(j / (float)CurveSamples);
        }
        var colorGradient = new Gradient(settings.ColorOverLife);
        if (colorGradient.Length > 0)
        {
            colorTableR = new float[CurveSamples + 1]; colorTableG = new float[CurveSamples + 1];
            colorTableB = new float[CurveSamples + 1]; colorTableA = new float[CurveSamples + 1];
            for (var j = 0; j <= CurveSamples; j++)
            {
                var c = colorGradient.Evaluate(j / (float)CurveSamples);
                colorTableR[j] = c.R; colorTableG[j] = c.G; colorTableB[j] = c.B; colorTableA[j] = c.A;
            }
        }
        chunkDead = new int[ChunkCountFor(capacity)];

        var defs = new List<SubEmitter>();
        if (depth < MaxSubEmitterDepth && settings.SubEmitters != null)
            foreach (var d in settings.SubEmitters)
                if (d?.Settings != null) defs.Add(d);
        subDefs = defs.ToArray();
        subs = new ParticleSimulation[subDefs.Length];
        for (var i = 0; i < subs.Length; i++)
            subs[i] = new ParticleSimulation(subDefs[i].Settings, new ParticleRandom((int)rng.NextUInt()), depth + 1);
        birthSubs = IndicesOf(SubEmitterTrigger.Birth);
        deathSubs = IndicesOf(SubEmitterTrigger.Death);
        trailSubs = IndicesOf(SubEmitterTrigger.Trail);
    }

    /// <summary>
    /// Gives a simulation that has never played the random draws of one made with this seed: the same
    /// seeds for its sub-emitters, drawn in the same order as the constructor draws them. Lets storage
    /// be made ahead of the moment an effect takes its seed.
    /// </summary>
    internal void Reseed(int newSeed) => Reseed(new ParticleRandom(newSeed));

    private void Reseed(ParticleRandom random)
    {
        rng = random;
        for (var i = 0; i < subs.Length; i++) subs[i].Reseed(new ParticleRandom((int)rng.NextUInt()));
    }

    private int[] IndicesOf(SubEmitterTrigger trigger)
    {
        var list = new List<int>();
        for (var i = 0; i < subDefs.Length; i++) if (subDefs[i].Trigger == trigger) list.Add(i);
        return list.ToArray();
    }

    public ParticleEmitterSettings Settings => s;

    /// <summary>
    /// Live particles from which this system and its sub-emitters step and build draw data on several threads
    /// (int.MaxValue: always on the caller's). The result is the same either way.
    /// </summary>
    public int ParallelThreshold
    {
        get => parallelThreshold;
        set
        {
            parallelThreshold = Math.Max(1, value);
            foreach (var sub in subs) sub.ParallelThreshold = value;
        }
    }

    /// <summary>Particles per chunk of a parallel pass, here and in the sub-emitters (a whole number of vectors).</summary>
    public int ChunkSize
    {
        get => chunkSize;
        set
        {
            var w = Vector<float>.Count;
            chunkSize = Math.Max(w, (value + w - 1) / w * w);
            chunkDead = new int[ChunkCountFor(capacity)];
            foreach (var sub in subs) sub.ChunkSize = value;
        }
    }

    /// <summary>
    /// What the shared particle worker threads have done since the process started: chunks run, and bytes
    /// allocated while running them (a steady frame should add chunks and no bytes).
    /// </summary>
    public static (long Chunks, long AllocatedBytes) WorkerTotals =>
        (ParticleWorkers.WorkerChunks, ParticleWorkers.WorkerAllocatedBytes);

    private int ChunkCountFor(int n) => (n + chunkSize - 1) / chunkSize;
    public int Capacity => capacity;
    /// <summary>Emitting (including a start delay still running).</summary>
    public bool IsPlaying => playing;
    /// <summary>Emitting, or any particle of this emitter or its sub-emitters still alive.</summary>
    public bool IsAlive
    {
        get
        {
            if (playing || count > 0) return true;
            foreach (var sub in subs) if (sub.IsAlive) return true;
            return false;
        }
    }
    /// <summary>Live particles of this emitter; sub-emitters count their own.</summary>
    public int Count => count;
    /// <summary>Live particles here and in every sub-emitter below.</summary>
    public int TotalCount
    {
        get
        {
            var n = count;
            foreach (var sub in subs) n += sub.TotalCount;
            return n;
        }
    }
    /// <summary>One per sub-emitter in the settings, in order. Index it in a for loop: foreach boxes an enumerator.</summary>
    public IReadOnlyList<ParticleSimulation> SubEmitters => subs;
    /// <summary>When set, new particles start with this colour instead of the settings' choice.</summary>
    public Color? StartColorOverride { get; set; }
    public ParticleBlend Blend => s.Blend;
    public ParticleTexture Texture => s.Texture;
    public SimulationSpace Space => isSub ? SimulationSpace.World : s.Space;

    // Views for the renderer and tools, valid until the next Step. Local-space positions and velocities are
    // relative to the emitter; GetDrawData gives world values.
    public ReadOnlySpan<float> PositionX => px.AsSpan(0, count);
    public ReadOnlySpan<float> PositionY => py.AsSpan(0, count);
    public ReadOnlySpan<float> VelocityX => vx.AsSpan(0, count);
    public ReadOnlySpan<float> VelocityY => vy.AsSpan(0, count);
    /// <summary>Age as a fraction of each particle's lifetime, 0 at birth.</summary>
    public ReadOnlySpan<float> Age01 => age01.AsSpan(0, count);
    public ReadOnlySpan<float> InverseLifetime => invLife.AsSpan(0, count);
    /// <summary>Start size, before size over life.</summary>
    public ReadOnlySpan<float> Size => size.AsSpan(0, count);
    /// <summary>Radians.</summary>
    public ReadOnlySpan<float> Rotation => rot.AsSpan(0, count);
    /// <summary>Radians per second.</summary>
    public ReadOnlySpan<float> AngularVelocity => spin.AsSpan(0, count);
    public ReadOnlySpan<Color> StartColors => startColor.AsSpan(0, count);
    public ReadOnlySpan<uint> Seeds => seed.AsSpan(0, count);

    /// <summary>Starts emission from time 0. Does nothing while already playing.</summary>
    public void Play()
    {
        if (playing || isSub) return;
        playing = true;
        delayLeft = Math.Max(0f, s.StartDelay);
        cycleTime = 0;
        rateCarry = 0;
        prewarmPending = s.Looping && s.Prewarm;
    }

    /// <summary>Ends emission; live particles carry on and die out on their own.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every particle here and in the sub-emitters at once; emission state is kept.</summary>
    public void Clear()
    {
        count = 0;
        foreach (var sub in subs) sub.Clear();
    }

    /// <summary>
    /// Advances by dt seconds. The pose is the emitter's world position, rotation (radians, counter-clockwise)
    /// and scale at the end of this step.
    /// </summary>
    public void Step(float dt, Vector2 emitterPosition, float emitterRotationRadians, Vector2 emitterScale)
    {
        if (hasPose)
        {
            prevPose = pose;
            prevPoseRot = poseRot;
        }
        else
        {
            prevPose = emitterPosition;
            prevPoseRot = emitterRotationRadians;
        }
        pose = emitterPosition;
        poseRot = emitterRotationRadians;
        (poseSin, poseCos) = MathF.SinCos(poseRot);
        this.emitterScale = emitterScale;
        if (!(dt > 0f) || float.IsInfinity(dt)) return;
        emitterVelocity = hasPose ? (pose - prevPose) / dt : Vector2.Zero;
        hasPose = true;

        if (prewarmPending)
        {
            prewarmPending = false;
            RunPrewarm();
        }

        Advance(dt);
        if (playing) Emit(dt);
    }

    private void RunPrewarm()
    {
        // Start as if one whole cycle had already played, with the emitter standing still where it is now.
        Vector2 keepPrev = prevPose, keepVel = emitterVelocity;
        var keepPrevRot = prevPoseRot;
        prevPose = pose; prevPoseRot = poseRot; emitterVelocity = Vector2.Zero;
        delayLeft = 0;
        var duration = Math.Max(MinDuration, s.Duration);
        var steps = (int)Math.Ceiling(duration / PrewarmStep);
        var dt = duration / steps;
        for (var i = 0; i < steps && playing; i++)
        {
            Advance(dt);
            Emit(dt);
        }
        prevPose = keepPrev; prevPoseRot = keepPrevRot; emitterVelocity = keepVel;
    }

    // ---------------------------------------------------------------- motion

    private void Advance(float dt)
    {
        foreach (var sub in subs) sub.Advance(dt);
        gravityNow = EffectiveGravity();
        if (count == 0) { anySpin = false; return; }

        var k = Math.Max(0f, s.Drag);
        StepFactors(dt, k, gravityNow, out var e, out var f, out var cgx, out var cgy, out var dgx, out var dgy);
        var step = new StepFactor(dt, e, f, cgx, cgy, dgx, dgy, anySpin, s.Floor, s.FloorY,
            Math.Max(0f, s.FloorDepth), MathF.Exp(-s.FloorFriction * dt), s.FloorBounce);
        var n = count;
        int deadCount;
        if (n < parallelThreshold || n <= chunkSize) deadCount = IntegrateRange(0, n, in step, 0);
        else
        {
            var chunks = ChunkCountFor(n);
            RunParallel(false, n, chunks, in step);
            // Each chunk listed its dead at its own start; close the gaps, keeping rising index order.
            deadCount = chunkDead[0];
            for (var c = 1; c < chunks; c++)
            {
                var m = chunkDead[c];
                if (m > 0) Array.Copy(dead, c * chunkSize, dead, deadCount, m);
                deadCount += m;
            }
        }

        if (trailSubs.Length > 0) ProcessAllWithTrails(dt, k);
        else if (deadCount > 0) RemoveDead(deadCount, k);
    }

    private void RunParallel(bool draw, int n, int chunks, in StepFactor step)
    {
        drawPass = draw;
        passCount = n;
        passStep = step;
        ParticleWorkers.Run(this, chunks);
        passOutput = [];
    }

    void IParticleChunkJob.RunChunk(int chunk)
    {
        var from = chunk * chunkSize;
        var to = Math.Min(passCount, from + chunkSize);
        if (drawPass) DrawRange(from, to, passOutput, in passDraw);
        else chunkDead[chunk] = IntegrateRange(from, to, in passStep, from);
    }

    /// <summary>What one step does to every particle, worked out once per step.</summary>
    private readonly record struct StepFactor(float Dt, float E, float F, float Cgx, float Cgy, float Dgx, float Dgy,
        bool Rotate, bool Floor, float FloorTop, float FloorDepth, float FloorSlide, float FloorBounce);

    /// <summary>
    /// Moves particles [from, to) by one step (from a whole number of vectors in) and lists those that died, in
    /// rising index order, at dead[deadAt …]; returns how many.
    /// </summary>
    private int IntegrateRange(int from, int to, in StepFactor p, int deadAt)
    {
        var deadCount = 0;
        var i = from;
        var w = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && to - from >= w)
        {
            // One pass over the fields, a vector of particles at a time, through plain references into the live
            // range (end never passes to), with the step's factors in locals. The arithmetic is the scalar
            // tail's, operation for operation (no fused multiply-add), so a particle gets the same bits whichever
            // path moves it.
            var end = (nuint)(from + (to - from) / w * w);
            ref var x0 = ref MemoryMarshal.GetArrayDataReference(px);
            ref var y0 = ref MemoryMarshal.GetArrayDataReference(py);
            ref var vx0 = ref MemoryMarshal.GetArrayDataReference(vx);
            ref var vy0 = ref MemoryMarshal.GetArrayDataReference(vy);
            ref var a0 = ref MemoryMarshal.GetArrayDataReference(age01);
            ref var l0 = ref MemoryMarshal.GetArrayDataReference(invLife);
            ref var r0 = ref MemoryMarshal.GetArrayDataReference(rot);
            ref var s0 = ref MemoryMarshal.GetArrayDataReference(spin);
            var vE = new Vector<float>(p.E);
            var vF = new Vector<float>(p.F);
            var vCgx = new Vector<float>(p.Cgx);
            var vCgy = new Vector<float>(p.Cgy);
            var vDgx = new Vector<float>(p.Dgx);
            var vDgy = new Vector<float>(p.Dgy);
            var vDt = new Vector<float>(p.Dt);
            var one = Vector<float>.One;
            var rotate = p.Rotate;
            for (var j = (nuint)from; j < end; j += (nuint)w)
            {
                var a = Vector.LoadUnsafe(ref a0, j) + Vector.LoadUnsafe(ref l0, j) * vDt;
                a.StoreUnsafe(ref a0, j);
                var ux = Vector.LoadUnsafe(ref vx0, j);
                var uy = Vector.LoadUnsafe(ref vy0, j);
                (Vector.LoadUnsafe(ref x0, j) + (ux * vF + vCgx)).StoreUnsafe(ref x0, j);
                (Vector.LoadUnsafe(ref y0, j) + (uy * vF + vCgy)).StoreUnsafe(ref y0, j);
                (ux * vE + vDgx).StoreUnsafe(ref vx0, j);
                (uy * vE + vDgy).StoreUnsafe(ref vy0, j);
                if (rotate) (Vector.LoadUnsafe(ref r0, j) + Vector.LoadUnsafe(ref s0, j) * vDt).StoreUnsafe(ref r0, j);
                if (Vector.GreaterThanOrEqualAny(a, one)) deadCount = ListDead(a, (int)j, deadAt, deadCount);
            }
            i = (int)end;
        }
        for (; i < to; i++)
        {
            var a = age01[i] + invLife[i] * p.Dt;
            age01[i] = a;
            var ux = vx[i];
            var uy = vy[i];
            px[i] += ux * p.F + p.Cgx;
            py[i] += uy * p.F + p.Cgy;
            vx[i] = ux * p.E + p.Dgx;
            vy[i] = uy * p.E + p.Dgy;
            if (p.Rotate) rot[i] += spin[i] * p.Dt;
            if (a >= 1f) dead[deadAt + deadCount++] = i;
        }
        if (p.Floor) ApplyFloor(from, to, in p);
        return deadCount;
    }

    /// <summary>Lists the lanes of the vector of particles from index at whose age has reached 1, in rising order.</summary>
    private int ListDead(Vector<float> age, int at, int deadAt, int deadCount)
    {
        for (var lane = 0; lane < Vector<float>.Count; lane++)
            if (age[lane] >= 1f) dead[deadAt + deadCount++] = at + lane;
        return deadCount;
    }

    /// <summary>Particles that fall through the floor line come to rest on it (debris on the ground).</summary>
    private void ApplyFloor(int from, int to, in StepFactor p)
    {
        var top = p.FloorTop;
        var depth = p.FloorDepth;
        for (var i = from; i < to; i++)
        {
            // Each particle lands at its own depth in the band below FloorY (drawn from its seed, so a
            // particle keeps its spot): debris lies scattered over the ground, not along one line.
            var floor = depth > 0 ? top - depth * (((seed[i] * 2654435761u) >> 16) * (1f / 65536f)) : top;
            if (py[i] > floor) continue;
            py[i] = floor;
            if (vy[i] < 0) vy[i] = -vy[i] * p.FloorBounce;
            if (vy[i] < 0.5f) vy[i] = 0;
            vx[i] *= p.FloorSlide;
            spin[i] *= p.FloorSlide;
        }
    }

    private void RemoveDead(int deadCount, float k)
    {
        // Highest index first: whatever is swapped in from the end is then always alive.
        var hasDeathSubs = deathSubs.Length > 0;
        for (var d = deadCount - 1; d >= 0; d--)
        {
            var i = dead[d];
            if (hasDeathSubs) FireDeath(i, k);
            RemoveAt(i);
        }
    }

    private void ProcessAllWithTrails(float dt, float k)
    {
        for (var i = 0; i < count; i++)
        {
            var life = 1f / invLife[i];
            var ageEnd = age01[i] * life;
            if (age01[i] >= 1f)
            {
                // Trail up to the moment of death, then fire the death sub-emitters from there.
                var overshoot = ageEnd - life;
                float x = px[i], y = py[i], ux = vx[i], uy = vy[i];
                Integrate(ref x, ref y, ref ux, ref uy, -overshoot, gravityNow, k);
                EmitTrails(i, Math.Max(0f, ageEnd - dt), life, ageEnd, life, x, y, ux, uy);
                if (deathSubs.Length > 0) FireDeath(i, k);
                RemoveAt(i);
                i--;
            }
            else
            {
                EmitTrails(i, Math.Max(0f, ageEnd - dt), ageEnd, ageEnd, ageEnd, px[i], py[i], vx[i], vy[i]);
            }
        }
    }

    /// <summary>
    /// Fires trail sub-emitters for parent ages in (fromAge, toAge]. Spawn points are traced back linearly from
    /// the reference state (position and velocity at refAge); children are aged to endAge.
    /// </summary>
    private void EmitTrails(int i, float fromAge, float toAge, float endAge, float refAge,
        float refX, float refY, float refVx, float refVy)
    {
        if (!(toAge > fromAge)) return;
        ToWorld(ref refX, ref refY, ref refVx, ref refVy);
        var phase = ((seed[i] >> 9) & 0xFFFF) * (1f / 65536f);
        foreach (var t in trailSubs)
        {
            var def = subDefs[t];
            var rate = def.Rate;
            if (!(rate > 0f)) continue;
            var k0 = Math.Floor(fromAge * (double)rate + phase);
            var k1 = Math.Floor(toAge * (double)rate + phase);
            var spawns = (int)Math.Min(k1 - k0, MaxTrailSpawnsPerParticleStep);
            var child = subs[t];
            Color? inherit = def.InheritColor ? startColor[i] : null;
            for (var j = 1; j <= spawns; j++)
            {
                var at = (float)((k0 + j - phase) / rate);
                var back = refAge - at;
                child.SpawnTriggered(refX - refVx * back, refY - refVy * back,
                    refVx * def.InheritVelocity, refVy * def.InheritVelocity, 1, endAge - at, inherit);
            }
        }
    }

    private void FireDeath(int i, float k)
    {
        var life = 1f / invLife[i];
        var overshoot = age01[i] * life - life;
        float x = px[i], y = py[i], ux = vx[i], uy = vy[i];
        Integrate(ref x, ref y, ref ux, ref uy, -overshoot, gravityNow, k);
        ToWorld(ref x, ref y, ref ux, ref uy);
        FireBursts(deathSubs, x, y, ux, uy, startColor[i], overshoot);
    }

    private void FireBursts(int[] which, float x, float y, float ux, float uy, Color parentColor, float preAge)
    {
        foreach (var t in which)
        {
            var def = subDefs[t];
            if (!rng.Chance(def.Probability)) continue;
            var n = def.Count == null ? 1 : rng.RangeInclusive(def.Count.Min, def.Count.Max);
            Color? inherit = def.InheritColor ? parentColor : null;
            subs[t].SpawnTriggered(x, y, ux * def.InheritVelocity, uy * def.InheritVelocity, n, preAge, inherit);
        }
    }

    private void RemoveAt(int i)
    {
        var last = --count;
        if (i == last) return;
        px[i] = px[last]; py[i] = py[last];
        vx[i] = vx[last]; vy[i] = vy[last];
        age01[i] = age01[last]; invLife[i] = invLife[last]; lifetime[i] = lifetime[last];
        size[i] = size[last]; rot[i] = rot[last]; spin[i] = spin[last];
        startColor[i] = startColor[last];
        seed[i] = seed[last];
    }

    private Vector2 EffectiveGravity()
    {
        var g = s.Gravity;
        if (Space != SimulationSpace.Local) return g;
        // Local particles are stored in the emitter's frame; gravity must still pull world-down.
        var (sin, cos) = MathF.SinCos(-poseRot);
        var lx = g.X * cos - g.Y * sin;
        var ly = g.X * sin + g.Y * cos;
        return new Vector2(SafeDiv(lx, emitterScale.X), SafeDiv(ly, emitterScale.Y));
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-6f ? 0f : a / b;

    private static void StepFactors(float dt, float k, Vector2 g, out float e, out float f,
        out float cgx, out float cgy, out float dgx, out float dgy)
    {
        if (k * dt < 1e-7f)
        {
            e = 1f; f = dt;
            var h = 0.5 * dt * dt;
            cgx = (float)(g.X * h); cgy = (float)(g.Y * h);
            dgx = g.X * dt; dgy = g.Y * dt;
            return;
        }
        double ed = Math.Exp(-(double)k * dt);
        double fd = (1 - ed) / k;
        double c = (dt - fd) / k;
        e = (float)ed; f = (float)fd;
        cgx = (float)(g.X * c); cgy = (float)(g.Y * c);
        dgx = (float)(g.X * fd); dgy = (float)(g.Y * fd);
    }

    /// <summary>Exact motion under gravity g and drag k for t seconds (negative t runs it backwards).</summary>
    private static void Integrate(ref float x, ref float y, ref float ux, ref float uy, float t, Vector2 g, float k)
    {
        if (t == 0f) return;
        if (k * MathF.Abs(t) < 1e-7f)
        {
            var h = 0.5f * t * t;
            x += ux * t + g.X * h; y += uy * t + g.Y * h;
            ux += g.X * t; uy += g.Y * t;
            return;
        }
        double ed = Math.Exp(-(double)k * t);
        double fd = (1 - ed) / k;
        double c = (t - fd) / k;
        x = (float)(x + ux * fd + g.X * c);
        y = (float)(y + uy * fd + g.Y * c);
        ux = (float)(ux * ed + g.X * fd);
        uy = (float)(uy * ed + g.Y * fd);
    }

    // ---------------------------------------------------------------- emission

    private void Emit(float dt)
    {
        double t = dt;
        if (delayLeft > 0)
        {
            if (t <= delayLeft) { delayLeft -= t; return; }
            t -= delayLeft;
            delayLeft = 0;
        }
        double duration = Math.Max(MinDuration, s.Duration);
        // A step can span cycle ends; the guard only matters for absurd dt against a tiny duration.
        for (var guard = 0; t > 0 && playing && guard < 10000; guard++)
        {
            var reachesEnd = t >= duration - cycleTime;
            var seg = reachesEnd ? duration - cycleTime : t;
            var start = cycleTime;
            var end = reachesEnd ? duration : cycleTime + seg;
            EmitSegment(start, end, t, dt);
            cycleTime = end;
            t -= seg;
            if (reachesEnd)
            {
                if (s.Looping) cycleTime = 0;
                else playing = false;
            }
        }
    }

    /// <summary>Emits for cycle times [start, end); remaining is the time from start to the end of the step.</summary>
    private void EmitSegment(double start, double end, double remaining, float dt)
    {
        var bursts = s.Bursts;
        if (bursts != null)
            for (var b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                if (burst == null || burst.Count <= 0) continue;
                double first, last;
                if (burst.Cycles == 1 || !(burst.Interval > 0))
                {
                    if (burst.Time < start || burst.Time >= end) continue;
                    first = last = 0;
                }
                else
                {
                    first = Math.Max(0, Math.Ceiling((start - burst.Time) / burst.Interval));
                    last = Math.Ceiling((end - burst.Time) / burst.Interval) - 1;
                    if (burst.Cycles > 0) last = Math.Min(last, burst.Cycles - 1);
                }
                for (var c = first; c <= last; c++)
                {
                    var fireAt = burst.Time + c * (double)burst.Interval;
                    if (!rng.Chance(burst.Probability)) continue;
                    var preAge = (float)(remaining - (fireAt - start));
                    for (var j = 0; j < burst.Count && count < capacity; j++) EmitOne(preAge, dt);
                }
            }

        var rate = (double)s.RateOverTime;
        if (rate > 0)
        {
            var carry = rateCarry;
            var total = carry + rate * (end - start);
            var whole = Math.Floor(total);
            rateCarry = total - whole;
            var n = (long)whole;
            for (long j = 1; j <= n && count < capacity; j++)
            {
                var at = (j - carry) / rate;
                EmitOne((float)(remaining - at), dt);
            }
        }
    }

    /// <summary>Emits one particle from the emitter's shape, born preAge seconds before the end of the step.</summary>
    private void EmitOne(float preAge, float dt)
    {
        if (count >= capacity) return;
        SampleShape(out var lx, out var ly, out var dx, out var dy);
        var speed = Pick(s.StartSpeed);
        float x, y, ux, uy;
        if (Space == SimulationSpace.Local)
        {
            x = lx; y = ly; ux = dx * speed; uy = dy * speed;
        }
        else
        {
            // Births inside a step are spread along the emitter's path during that step.
            var frac = Math.Clamp(1f - preAge / dt, 0f, 1f);
            var at = Vector2.Lerp(prevPose, pose, frac);
            float sin = poseSin, cos = poseCos;
            if (prevPoseRot != poseRot) (sin, cos) = MathF.SinCos(prevPoseRot + (poseRot - prevPoseRot) * frac);
            var sx = lx * emitterScale.X;
            var sy = ly * emitterScale.Y;
            x = at.X + sx * cos - sy * sin;
            y = at.Y + sx * sin + sy * cos;
            var ddx = emitterScale.X < 0 ? -dx : dx;
            var ddy = emitterScale.Y < 0 ? -dy : dy;
            var inherit = s.InheritVelocity;
            ux = (ddx * cos - ddy * sin) * speed + emitterVelocity.X * inherit;
            uy = (ddx * sin + ddy * cos) * speed + emitterVelocity.Y * inherit;
        }
        AddParticle(x, y, ux, uy, preAge, null);
    }

    /// <summary>Spawns particles of a sub-emitter at a world point (its shape is not turned or scaled).</summary>
    private void SpawnTriggered(float x, float y, float ux, float uy, int n, float preAge, Color? color)
    {
        for (var j = 0; j < n && count < capacity; j++)
        {
            SampleShape(out var lx, out var ly, out var dx, out var dy);
            var speed = Pick(s.StartSpeed);
            AddParticle(x + lx, y + ly, ux + dx * speed, uy + dy * speed, preAge, color);
        }
    }

    private void AddParticle(float x, float y, float ux, float uy, float preAge, Color? color)
    {
        var life = Math.Max(MinLifetime, Pick(s.StartLifetime));
        var i = count++;
        var c = color ?? StartColorOverride ?? PickStartColor();
        px[i] = x; py[i] = y; vx[i] = ux; vy[i] = uy;
        invLife[i] = 1f / life;
        lifetime[i] = life;
        age01[i] = 0f;
        size[i] = Pick(s.StartSize);
        rot[i] = Pick(s.StartRotation) * (MathF.PI / 180f);
        spin[i] = Pick(s.AngularVelocity) * (MathF.PI / 180f);
        if (spin[i] != 0f) anySpin = true;
        startColor[i] = c;
        seed[i] = rng.NextUInt();

        if (birthSubs.Length > 0)
        {
            float wx = x, wy = y, wvx = ux, wvy = uy;
            ToWorld(ref wx, ref wy, ref wvx, ref wvy);
            FireBursts(birthSubs, wx, wy, wvx, wvy, c, preAge);
        }
        if (!(preAge > 0f)) return;

        // Catch up with the part of the step after the birth.
        var k = Math.Max(0f, s.Drag);
        var lived = Math.Min(preAge, life);
        Integrate(ref px[i], ref py[i], ref vx[i], ref vy[i], lived, gravityNow, k);
        rot[i] += spin[i] * lived;
        age01[i] = preAge * invLife[i];
        if (trailSubs.Length > 0) EmitTrails(i, 0f, lived, preAge, lived, px[i], py[i], vx[i], vy[i]);
        if (preAge >= life)
        {
            // Born and dead inside one long step: still give the death its sub-emitters.
            if (deathSubs.Length > 0)
            {
                float wx = px[i], wy = py[i], wvx = vx[i], wvy = vy[i];
                ToWorld(ref wx, ref wy, ref wvx, ref wvy);
                FireBursts(deathSubs, wx, wy, wvx, wvy, c, preAge - life);
            }
            RemoveAt(i);
        }
    }

    private void ToWorld(ref float x, ref float y, ref float ux, ref float uy)
    {
        if (Space != SimulationSpace.Local) return;
        float sin = poseSin, cos = poseCos;
        float sx = x * emitterScale.X, sy = y * emitterScale.Y;
        x = pose.X + sx * cos - sy * sin;
        y = pose.Y + sx * sin + sy * cos;
        float svx = ux * emitterScale.X, svy = uy * emitterScale.Y;
        ux = svx * cos - svy * sin;
        uy = svx * sin + svy * cos;
    }

    private float Pick(FloatRange? r) => r == null ? 0f : rng.Range(r.Min, r.Max);

    private Color PickStartColor() => s.StartColorMode switch
    {
        StartColorMode.RandomBetweenTwo => Color.Lerp(s.StartColor, s.StartColor2, rng.NextFloat()),
        StartColorMode.Gradient when startGradient.Length > 0 => startGradient.Evaluate(rng.NextFloat()),
        _ => s.StartColor,
    };

    /// <summary>Local position and unit flight direction of a new particle, in the emitter's frame.</summary>
    private void SampleShape(out float x, out float y, out float dx, out float dy)
    {
        var shape = s.Shape;
        x = 0; y = 0;
        if (shape == null) { Direction(90f, 180f, out dx, out dy); return; }
        switch (shape.Kind)
        {
            case EmitterShapeKind.Circle:
                {
                    var angle = rng.NextFloat() * MathF.Tau;
                    (dy, dx) = MathF.SinCos(angle);
                    var inner = 1f - Math.Clamp(shape.RadiusThickness, 0f, 1f);
                    // Uniform over the ring's area: radius² uniform between inner² and 1.
                    var r = shape.Radius * MathF.Sqrt(inner * inner + (1f - inner * inner) * rng.NextFloat());
                    x = dx * r; y = dy * r;
                    return;
                }
            case EmitterShapeKind.Cone:
                {
                    Direction(shape.Direction, shape.HalfAngle, out dx, out dy);
                    if (shape.Radius != 0f)
                    {
                        // Across the axis, so the cone opens from a line rather than a point.
                        var (s0, c0) = MathF.SinCos(shape.Direction * (MathF.PI / 180f));
                        var off = rng.Range(-shape.Radius, shape.Radius);
                        x = -s0 * off; y = c0 * off;
                    }
                    return;
                }
            case EmitterShapeKind.Box:
                x = (rng.NextFloat() - 0.5f) * shape.Size.X;
                y = (rng.NextFloat() - 0.5f) * shape.Size.Y;
                Direction(shape.Direction, shape.HalfAngle, out dx, out dy);
                return;
            case EmitterShapeKind.Edge:
                x = (rng.NextFloat() - 0.5f) * shape.Length;
                Direction(shape.Direction, shape.HalfAngle, out dx, out dy);
                return;
            default:
                Direction(shape.Direction, shape.HalfAngle, out dx, out dy);
                return;
        }
    }

    private void Direction(float directionDegrees, float halfAngleDegrees, out float dx, out float dy)
    {
        var half = Math.Clamp(halfAngleDegrees, 0f, 180f);
        var deg = directionDegrees + (half > 0f ? rng.Range(-half, half) : 0f);
        (dy, dx) = MathF.SinCos(deg * (MathF.PI / 180f));
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Writes this emitter's particles (not its sub-emitters') in world space into output and returns how many
    /// were written (at most output.Length).
    /// </summary>
    public int GetDrawData(Span<ParticleVertex> output)
    {
        var n = Math.Min(count, output.Length);
        var d = DrawSettingsNow();
        DrawRange(0, n, output, in d);
        return n;
    }

    /// <summary>As the span form; a large system fills the array on several threads.</summary>
    public int GetDrawData(ParticleVertex[] output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var n = Math.Min(count, output.Length);
        if (n < parallelThreshold || n <= chunkSize) return GetDrawData(output.AsSpan());
        passDraw = DrawSettingsNow();
        passOutput = output;
        RunParallel(true, n, ChunkCountFor(n), default);
        return n;
    }

    /// <summary>The emitter's pose and look for one draw-data pass.</summary>
    private readonly record struct DrawSettings(bool Local, float Sin, float Cos, Vector2 Scale, Vector2 Pose,
        float PoseRotation, float MeanScale, float Stretch, float StretchMax, bool Flicker, float FlickerFrequency,
        float FlickerKeep);

    private DrawSettings DrawSettingsNow()
    {
        var local = Space == SimulationSpace.Local;
        var flickerKeep = 1f - Math.Clamp(s.FlickerDepth, 0f, 1f);
        return new DrawSettings(local, poseSin, poseCos, emitterScale, pose, local ? poseRot : 0f,
            local ? 0.5f * (MathF.Abs(emitterScale.X) + MathF.Abs(emitterScale.Y)) : 1f,
            s.StretchFactor, s.StretchMax, s.FlickerFrequency > 0f && flickerKeep < 1f, s.FlickerFrequency, flickerKeep);
    }

    /// <summary>
    /// Draw data of particles [from, to) into output at the same indices. Pose, speed, direction and the table
    /// positions are worked out a vector of particles at a time; the table reads and the writes go lane by lane.
    /// The direction of a streak comes from a reciprocal square root (bit estimate and Newton steps, multiplies
    /// only), a turned particle's from a vector sine and cosine, so no particle costs an arctangent or a division.
    /// </summary>
    private void DrawRange(int from, int to, Span<ParticleVertex> output, in DrawSettings d)
    {
        var w = Vector<float>.Count;
        Span<float> lanes = stackalloc float[8 * w];
        var laneX = lanes[..w];
        var laneY = lanes.Slice(w, w);
        var laneAx = lanes.Slice(2 * w, w);
        var laneAy = lanes.Slice(3 * w, w);
        var laneLen = lanes.Slice(4 * w, w);
        var laneU = lanes.Slice(5 * w, w);
        var laneCell = lanes.Slice(6 * w, w);
        var laneAge = lanes.Slice(7 * w, w);

        var stretch = d.Stretch > 0f;
        var one = Vector<float>.One;
        var samples = new Vector<float>(CurveSamples);
        var lastCell = new Vector<float>(CurveSamples - 1);
        var vSin = new Vector<float>(d.Sin);
        var vCos = new Vector<float>(d.Cos);
        var vScaleX = new Vector<float>(d.Scale.X);
        var vScaleY = new Vector<float>(d.Scale.Y);
        var vPoseX = new Vector<float>(d.Pose.X);
        var vPoseY = new Vector<float>(d.Pose.Y);
        var vPoseRot = new Vector<float>(d.PoseRotation);
        var vStretch = new Vector<float>(d.Stretch);
        var vStretchMax = new Vector<float>(d.StretchMax > 0f ? d.StretchMax : float.MaxValue);
        var minSpeed2 = new Vector<float>(1e-12f);

        for (var i = from; i < to; i += w)
        {
            var lanesUsed = Math.Min(w, to - i);
            Vector<float> x = Load(px, i, lanesUsed), y = Load(py, i, lanesUsed);
            Vector<float> ux = Load(vx, i, lanesUsed), uy = Load(vy, i, lanesUsed);
            var r = Load(rot, i, lanesUsed);
            if (d.Local)
            {
                Vector<float> sx = x * vScaleX, sy = y * vScaleY;
                x = vPoseX + sx * vCos - sy * vSin;
                y = vPoseY + sx * vSin + sy * vCos;
                Vector<float> svx = ux * vScaleX, svy = uy * vScaleY;
                ux = svx * vCos - svy * vSin;
                uy = svx * vSin + svy * vCos;
                r += vPoseRot;
            }
            Vector<float> ax, ay, len = Vector<float>.Zero;
            if (stretch)
            {
                var speed2 = ux * ux + uy * uy;
                var inv = ReciprocalSqrt(speed2);
                var moving = Vector.GreaterThan(speed2, minSpeed2);
                ax = ux * inv;
                ay = uy * inv;
                len = Vector.Min(speed2 * inv * vStretch, vStretchMax);
                // Streaks at rest lie along their turn; while every one moves, no sine is needed.
                if (!Vector.EqualsAll(moving, Vector<int>.AllBitsSet))
                {
                    Turn(r, out var cosR, out var sinR);
                    ax = Vector.ConditionalSelect(moving, ax, cosR);
                    ay = Vector.ConditionalSelect(moving, ay, sinR);
                }
            }
            else Turn(r, out ax, out ay);
            var age = Vector.Min(Load(age01, i, lanesUsed), one);
            var at = age * samples;
            var cell = Vector.Min(Vector.Floor(at), lastCell);
            x.CopyTo(laneX); y.CopyTo(laneY);
            ax.CopyTo(laneAx); ay.CopyTo(laneAy);
            len.CopyTo(laneLen);
            (at - cell).CopyTo(laneU);
            cell.CopyTo(laneCell);
            age.CopyTo(laneAge);

            for (var lane = 0; lane < lanesUsed; lane++)
            {
                var k = i + lane;
                var c = (int)laneCell[lane];
                var u = laneU[lane];
                var sz = size[k] * d.MeanScale;
                if (sizeTable != null) sz *= sizeTable[c] + (sizeTable[c + 1] - sizeTable[c]) * u;
                ref var o = ref output[k];
                o.Position = new Vector2(laneX[lane], laneY[lane]);
                o.Size = sz;
                o.Length = stretch && laneLen[lane] > sz ? laneLen[lane] : sz;
                o.Axis = new Vector2(laneAx[lane], laneAy[lane]);
                var col = startColor[k];
                if (colorTableR != null)
                {
                    col.R *= colorTableR[c] + (colorTableR[c + 1] - colorTableR[c]) * u;
                    col.G *= colorTableG![c] + (colorTableG[c + 1] - colorTableG[c]) * u;
                    col.B *= colorTableB![c] + (colorTableB[c + 1] - colorTableB[c]) * u;
                    col.A *= colorTableA![c] + (colorTableA[c + 1] - colorTableA[c]) * u;
                }
                if (d.Flicker)
                {
                    var phase = (seed[k] & 0xFFFF) * (1f / 65536f);
                    var cyc = age01[k] * lifetime[k] * d.FlickerFrequency + phase;
                    if (cyc - MathF.Floor(cyc) >= 0.5f) col.A *= d.FlickerKeep;
                }
                o.Color = col;
            }
        }
    }

    /// <summary>(cos, sin) of each lane's turn; unturned particles (the usual glow) skip the sine.</summary>
    private static void Turn(Vector<float> r, out Vector<float> cos, out Vector<float> sin)
    {
        if (Vector.EqualsAll(r, Vector<float>.Zero))
        {
            cos = Vector<float>.One;
            sin = Vector<float>.Zero;
            return;
        }
        (sin, cos) = Vector.SinCos(r);
    }

    /// <summary>A vector of values from index i; past the last used lane it holds zeros.</summary>
    private static Vector<float> Load(float[] values, int i, int lanesUsed)
    {
        if (lanesUsed == Vector<float>.Count) return new Vector<float>(values, i);
        Span<float> tail = stackalloc float[Vector<float>.Count];
        tail.Clear();
        values.AsSpan(i, lanesUsed).CopyTo(tail);
        return new Vector<float>(tail);
    }

    /// <summary>1/√x for x &gt; 0 to about 5e-6, from the classic bit estimate and two Newton steps.</summary>
    private static Vector<float> ReciprocalSqrt(Vector<float> x)
    {
        var y = Vector.AsVectorSingle(new Vector<int>(0x5F3759DF) - Vector.ShiftRightArithmetic(Vector.AsVectorInt32(x), 1));
        var half = x * new Vector<float>(0.5f);
        var threeHalves = new Vector<float>(1.5f);
        y *= threeHalves - half * y * y;
        y *= threeHalves - half * y * y;
        return y;
    }

    // ---------------------------------------------------------------- curves

    private readonly struct Curve
    {
        private readonly float[] t, v;

        public Curve(List<FloatKey>? keys)
        {
            var list = new List<FloatKey>();
            if (keys != null) foreach (var k in keys) if (k != null) list.Add(k);
            list.Sort((p, q) => p.Time.CompareTo(q.Time));
            t = new float[list.Count];
            v = new float[list.Count];
            for (var i = 0; i < list.Count; i++) { t[i] = list[i].Time; v[i] = list[i].Value; }
        }

        public int Length => t.Length;

        public float Evaluate(float x)
        {
            var n = t.Length;
            if (n == 0) return 1f;
            if (x <= t[0]) return v[0];
            for (var i = 1; i < n; i++)
                if (x < t[i])
                {
                    var u = (x - t[i - 1]) / (t[i] - t[i - 1]);
                    return v[i - 1] + (v[i] - v[i - 1]) * u;
                }
            return v[n - 1];
        }
    }

    private readonly struct Gradient
    {
        private readonly float[] t;
        private readonly Color[] c;

        public Gradient(List<ColorKey>? keys)
        {
            var list = new List<ColorKey>();
            if (keys != null) foreach (var k in keys) if (k != null) list.Add(k);
            list.Sort((p, q) => p.Time.CompareTo(q.Time));
            t = new float[list.Count];
            c = new Color[list.Count];
            for (var i = 0; i < list.Count; i++) { t[i] = list[i].Time; c[i] = list[i].Color; }
        }

        public int Length => t.Length;

        public Color Evaluate(float x)
        {
            var n = t.Length;
            if (n == 0) return Color.White;
            if (x <= t[0]) return c[0];
            for (var i = 1; i < n; i++)
                if (x < t[i])
                    return Color.Lerp(c[i - 1], c[i], (x - t[i - 1]) / (t[i] - t[i - 1]));
            return c[n - 1];
        }
    }
}
