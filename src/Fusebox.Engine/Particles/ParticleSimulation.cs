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
/// </summary>
public sealed class ParticleSimulation
{
    /// <summary>Sub-emitters nested deeper than this are ignored (and guard against settings that loop).</summary>
    public const int MaxSubEmitterDepth = 4;

    private const float MinLifetime = 1e-4f;
    private const float MinDuration = 1e-3f;
    private const float PrewarmStep = 1f / 30f;
    private const int MaxTrailSpawnsPerParticleStep = 256;

    private readonly ParticleEmitterSettings s;
    private readonly bool isSub;
    private readonly int capacity;

    // Particle buffers, valid in [0, count).
    private readonly float[] px, py, vx, vy, age01, invLife, size, rot, spin;
    private readonly Color[] startColor;
    private readonly uint[] seed;
    private readonly int[] dead; // scratch: indices found dead in this step
    private int count;
    private bool anySpin; // skip the rotation pass while no live particle turns

    private ParticleRandom rng;

    private readonly ParticleSimulation[] subs;
    private readonly SubEmitter[] subDefs;
    private readonly int[] birthSubs, deathSubs, trailSubs;

    private readonly Curve sizeCurve;
    private readonly Gradient colorGradient, startGradient;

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
        age01 = new float[capacity]; invLife = new float[capacity];
        size = new float[capacity]; rot = new float[capacity]; spin = new float[capacity];
        startColor = new Color[capacity];
        this.seed = new uint[capacity];
        dead = new int[capacity];

        sizeCurve = new Curve(settings.SizeOverLife);
        colorGradient = new Gradient(settings.ColorOverLife);
        startGradient = new Gradient(settings.StartColorGradient);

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

    private int[] IndicesOf(SubEmitterTrigger trigger)
    {
        var list = new List<int>();
        for (var i = 0; i < subDefs.Length; i++) if (subDefs[i].Trigger == trigger) list.Add(i);
        return list.ToArray();
    }

    public ParticleEmitterSettings Settings => s;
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
        var n = count;
        var deadCount = IntegrateAll(n, dt, e, f, cgx, cgy, dgx, dgy);
        if (s.Floor) ApplyFloor(n, dt);

        if (trailSubs.Length > 0) ProcessAllWithTrails(dt, k);
        else if (deadCount > 0) RemoveDead(deadCount, k);
    }

    /// <summary>Moves every live particle by dt and lists those that died, in rising index order.</summary>
    private int IntegrateAll(int n, float dt, float e, float f, float cgx, float cgy, float dgx, float dgy)
    {
        var deadCount = 0;
        var rotate = anySpin;
        var i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var X = MemoryMarshal.Cast<float, Vector<float>>(px.AsSpan(0, n));
            var Y = MemoryMarshal.Cast<float, Vector<float>>(py.AsSpan(0, n));
            var VX = MemoryMarshal.Cast<float, Vector<float>>(vx.AsSpan(0, n));
            var VY = MemoryMarshal.Cast<float, Vector<float>>(vy.AsSpan(0, n));
            var A = MemoryMarshal.Cast<float, Vector<float>>(age01.AsSpan(0, n));
            var L = MemoryMarshal.Cast<float, Vector<float>>(invLife.AsSpan(0, n));
            var vE = new Vector<float>(e);
            var vF = new Vector<float>(f);
            var vCgx = new Vector<float>(cgx);
            var vCgy = new Vector<float>(cgy);
            var vDgx = new Vector<float>(dgx);
            var vDgy = new Vector<float>(dgy);
            var vDt = new Vector<float>(dt);
            var one = Vector<float>.One;
            var m = X.Length;
            for (var j = 0; j < m; j++)
            {
                var a = A[j] + L[j] * vDt;
                A[j] = a;
                var ux = VX[j];
                var uy = VY[j];
                X[j] += ux * vF + vCgx;
                Y[j] += uy * vF + vCgy;
                VX[j] = ux * vE + vDgx;
                VY[j] = uy * vE + vDgy;
                if (Vector.GreaterThanOrEqualAny(a, one))
                    for (int lane = 0, at = j * Vector<float>.Count; lane < Vector<float>.Count; lane++)
                        if (a[lane] >= 1f) dead[deadCount++] = at + lane;
            }
            if (rotate)
            {
                var R = MemoryMarshal.Cast<float, Vector<float>>(rot.AsSpan(0, n));
                var W = MemoryMarshal.Cast<float, Vector<float>>(spin.AsSpan(0, n));
                for (var j = 0; j < m; j++) R[j] += W[j] * vDt;
            }
            i = m * Vector<float>.Count;
        }
        for (; i < n; i++)
        {
            var a = age01[i] + invLife[i] * dt;
            age01[i] = a;
            var ux = vx[i];
            var uy = vy[i];
            px[i] += ux * f + cgx;
            py[i] += uy * f + cgy;
            vx[i] = ux * e + dgx;
            vy[i] = uy * e + dgy;
            if (rotate) rot[i] += spin[i] * dt;
            if (a >= 1f) dead[deadCount++] = i;
        }
        return deadCount;
    }

    /// <summary>Particles that fall through the floor line come to rest on it (debris on the ground).</summary>
    private void ApplyFloor(int n, float dt)
    {
        var floor = s.FloorY;
        var slide = MathF.Exp(-s.FloorFriction * dt);
        for (var i = 0; i < n; i++)
        {
            if (py[i] > floor) continue;
            py[i] = floor;
            if (vy[i] < 0) vy[i] = -vy[i] * s.FloorBounce;
            if (vy[i] < 0.5f) vy[i] = 0;
            vx[i] *= slide;
            spin[i] *= slide;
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
        age01[i] = age01[last]; invLife[i] = invLife[last];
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
        var local = Space == SimulationSpace.Local;
        float sin = poseSin, cos = poseCos;
        var stretch = s.StretchFactor;
        var stretchMax = s.StretchMax;
        var flickerFreq = s.FlickerFrequency;
        var flickerKeep = 1f - Math.Clamp(s.FlickerDepth, 0f, 1f);
        var flicker = flickerFreq > 0f && flickerKeep < 1f;
        var meanScale = local ? 0.5f * (MathF.Abs(emitterScale.X) + MathF.Abs(emitterScale.Y)) : 1f;

        for (var i = 0; i < n; i++)
        {
            var a = Math.Min(age01[i], 1f);
            ref var o = ref output[i];
            float x = px[i], y = py[i], ux = vx[i], uy = vy[i];
            var r = rot[i];
            if (local)
            {
                float sx = x * emitterScale.X, sy = y * emitterScale.Y;
                x = pose.X + sx * cos - sy * sin;
                y = pose.Y + sx * sin + sy * cos;
                float svx = ux * emitterScale.X, svy = uy * emitterScale.Y;
                ux = svx * cos - svy * sin;
                uy = svx * sin + svy * cos;
                r += poseRot;
            }
            var sz = size[i] * sizeCurve.Evaluate(a) * meanScale;
            o.Position = new Vector2(x, y);
            o.Size = sz;
            o.Length = sz;
            o.Rotation = r;
            if (stretch > 0f)
            {
                var speed = MathF.Sqrt(ux * ux + uy * uy);
                var len = speed * stretch;
                if (stretchMax > 0f && len > stretchMax) len = stretchMax;
                if (len > sz) o.Length = len;
                if (speed > 1e-6f) o.Rotation = MathF.Atan2(uy, ux);
            }
            var c = startColor[i];
            if (colorGradient.Length > 0) c *= colorGradient.Evaluate(a);
            if (flicker)
            {
                var phase = (seed[i] & 0xFFFF) * (1f / 65536f);
                var cyc = age01[i] / invLife[i] * flickerFreq + phase;
                if (cyc - MathF.Floor(cyc) >= 0.5f) c.A *= flickerKeep;
            }
            o.Color = c;
        }
        return n;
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
