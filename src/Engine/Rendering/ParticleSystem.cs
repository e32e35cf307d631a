using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// A particle emitter drawn as camera-facing quads. Particles are born by a rate per second and by
/// bursts during each cycle of <see cref="Duration"/> seconds (repeating when <see cref="Looping"/>),
/// or by <see cref="Emit(int)"/>; each lives its start lifetime, moves with its start velocity (shape
/// direction within <see cref="ShapeAngle"/> degrees of the forward axis, times the start speed) plus
/// gravity, the velocity-over-lifetime ranges and an inherited share of the emitter's own velocity,
/// and changes size and colour over its life. Storage is fixed at <see cref="MaxParticles"/>: births
/// beyond it are dropped and nothing is allocated while it runs. Simulated each frame in scaled time.
/// </summary>
public sealed class ParticleSystem : Renderable
{
    private struct Particle
    {
        public Vector3 Position, Velocity, VolRandom;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    private Particle[] particles = [];
    private int count;
    private int maxParticles = 1000;
    private bool playing, emitting;
    private float time, emitAccumulator, delayLeft;
    private Vector3 lastEmitterPos;
    private bool hasLastEmitterPos;
    private Vector3 emitterVelocity;
    // Seeded in creation order rather than from the clock, so the same run shows the same particles every time.
    private Random random = new(NextSeed());
    private static int seedsHandedOut;

    private static int NextSeed() => unchecked(++seedsHandedOut * 0x2545F491);

    /// <summary>Gravity as a new process has it, and the creation-order seeds start over (a world reset).</summary>
    internal static void ResetSettings()
    {
        Gravity = new Vector3(0, -9.81f, 0);
        seedsHandedOut = 0;
    }
    private Mesh? quadMesh;
    private Bounds bounds;
    private int boundsVersion = -1;
    private int simVersion;

    // ---- main settings ----
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public ParticleRange StartLifetime { get; set; } = 5f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 1f;
    public ParticleColor StartColor { get; set; } = Color.White;
    /// <summary>Multiplies <see cref="Gravity"/> (0: no gravity).</summary>
    public float GravityModifier { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    /// <summary>Scales the system's time.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>The gravity vector particles fall by (physics may replace it).</summary>
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Most particles alive at once; changing it clears the system.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0 || value > 100_000) throw new ArgumentOutOfRangeException(nameof(value), "max particles is 0-100000");
            if (value == maxParticles) return;
            maxParticles = value;
            // Storage is made here, not on the next play: a playing system keeps emitting into it; so are the quads
            // of one already switched on.
            particles = new Particle[value];
            count = 0;
            if (IsActiveAndEnabled && Renderer.DrawsCameras) PrepareDrawing();
        }
    }

    // ---- emission and shape ----
    public float RateOverTime { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = [];
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees (0: straight along forward).</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the disc (cone) or ball (sphere) that particles start in.</summary>
    public float ShapeRadius { get; set; }

    public VelocityOverLifetimeModule VelocityOverLifetime { get; } = new();
    public InheritVelocityModule InheritVelocity { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();

    public sealed class VelocityOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public ParticleSpace Space { get; set; } = ParticleSpace.Local;
        public ParticleRange X { get; set; } = 0f;
        public ParticleRange Y { get; set; } = 0f;
        public ParticleRange Z { get; set; } = 0f;
    }

    public sealed class InheritVelocityModule
    {
        public bool Enabled { get; set; }
        /// <summary>Share of the emitter's velocity given to each new particle.</summary>
        public float Multiplier { get; set; } = 1f;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public Gradient Gradient { get; set; } = new();
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public ParticleCurve Size { get; set; } = ParticleCurve.Constant(1f);
    }

    // ---- state ----
    public int ParticleCount => count;
    /// <summary>Playing: emitting (or waiting for its start delay) and simulating.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;
    public bool IsStopped => !playing && count == 0;
    public bool IsPaused { get; private set; }
    /// <summary>Playing or still showing live particles.</summary>
    public bool IsAliveOrPlaying => playing || count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>Seeds the system's own random numbers (tests, replays).</summary>
    public void SetRandomSeed(int seed) => random = new Random(seed);

    public void Play()
    {
        EnsureStorage();
        if (!playing) { time = 0; emitAccumulator = 0; delayLeft = StartDelay; }
        playing = true; emitting = true; IsPaused = false;
        hasLastEmitterPos = false;
    }

    public void Pause() { IsPaused = true; }

    /// <summary>Stops emitting; live particles go on to the end of their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false; emitting = false; IsPaused = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once (the system keeps playing if it was).</summary>
    public void Clear() { count = 0; simVersion++; }

    public void Emit(int n) => Emit(default, n);

    /// <summary>Emits <paramref name="n"/> particles now, with optional overrides, on top of any live ones.</summary>
    public void Emit(in EmitParams p, int n)
    {
        if (n <= 0) return;
        EnsureStorage();
        for (int i = 0; i < n && count < maxParticles; i++) Spawn(p);
        simVersion++;
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> (the frame step calls this with the frame's scaled time).</summary>
    public void Simulate(float seconds)
    {
        if (IsPaused || seconds <= 0) return;
        float dt = seconds * SimulationSpeed;
        var pos = Transform.Position;
        if (hasLastEmitterPos) emitterVelocity = (pos - lastEmitterPos) / dt;
        lastEmitterPos = pos; hasLastEmitterPos = true;

        UpdateParticles(dt);
        if (playing) Advance(dt);
        simVersion++;
    }

    protected internal override void OnUpdate() => Simulate(Brimlo.Engine.Time.DeltaTime);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake && !playing) Play();
    }

    private void Advance(float dt)
    {
        if (delayLeft > 0) { delayLeft -= dt; if (delayLeft > 0) return; dt = -delayLeft; delayLeft = 0; }
        float duration = MathF.Max(Duration, 0.0001f);
        float remaining = dt;
        while (remaining > 0 && playing)
        {
            float step = MathF.Min(remaining, duration - time);
            float t0 = time, t1 = time + step;
            if (emitting)
            {
                foreach (var b in Bursts)
                    if (b.Time >= t0 && b.Time < t1)
                    {
                        for (int k = 0; k < b.Count && count < maxParticles; k++) Spawn(default);
                    }
                emitAccumulator += RateOverTime * step;
                while (emitAccumulator >= 1f)
                {
                    emitAccumulator -= 1f;
                    if (count < maxParticles) Spawn(default);
                }
            }
            time = t1;
            remaining -= step;
            if (time >= duration)
            {
                if (Looping) time = 0;
                else { emitting = false; playing = false; break; }
            }
            if (step <= 0) break;
        }
    }

    private void UpdateParticles(float dt)
    {
        var g = Gravity * GravityModifier * dt;
        bool vol = VelocityOverLifetime.Enabled;
        var vx = VelocityOverLifetime.X; var vy = VelocityOverLifetime.Y; var vz = VelocityOverLifetime.Z;
        bool volInOtherSpace = vol && VelocityOverLifetime.Space != SimulationSpace;
        var rot = Transform.Rotation;
        var invRot = Quaternion.Inverse(rot);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += SimulationSpace == ParticleSpace.World ? g : Vector3.Transform(g, invRot);
            var v = p.Velocity;
            if (vol)
            {
                var extra = new Vector3(vx.Evaluate(p.VolRandom.X), vy.Evaluate(p.VolRandom.Y), vz.Evaluate(p.VolRandom.Z));
                if (volInOtherSpace) extra = SimulationSpace == ParticleSpace.World ? Vector3.Transform(extra, rot) : Vector3.Transform(extra, invRot);
                v += extra;
            }
            p.Position += v * dt;
            i++;
        }
    }

    private void Spawn(in EmitParams o)
    {
        var t = Transform;
        float r() => (float)random.NextDouble();
        // Direction and offset in the system's local frame.
        Vector3 dir, offset;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit(); offset = dir * ShapeRadius * MathF.Cbrt(r());
                break;
            case ParticleShape.Point:
                dir = Vector3.UnitZ; offset = Vector3.Zero;
                break;
            default:
            {
                float ang = ShapeAngle * MathX.Deg2Rad * MathF.Sqrt(r());
                float phi = r() * MathF.Tau;
                dir = new Vector3(MathF.Sin(ang) * MathF.Cos(phi), MathF.Sin(ang) * MathF.Sin(phi), MathF.Cos(ang));
                float rr = ShapeRadius * MathF.Sqrt(r()), ph2 = r() * MathF.Tau;
                offset = new Vector3(MathF.Cos(ph2) * rr, MathF.Sin(ph2) * rr, 0);
                break;
            }
        }
        var velLocal = dir * StartSpeed.Evaluate(r());
        Vector3 position, velocity;
        if (SimulationSpace == ParticleSpace.World)
        {
            position = o.Position ?? t.TransformPoint(offset);
            velocity = o.Velocity ?? t.TransformDirection(velLocal);
            if (InheritVelocity.Enabled && o.Velocity is null) velocity += emitterVelocity * InheritVelocity.Multiplier;
        }
        else
        {
            position = o.Position ?? offset;
            velocity = o.Velocity ?? velLocal;
            if (InheritVelocity.Enabled && o.Velocity is null) velocity += t.InverseTransformDirection(emitterVelocity) * InheritVelocity.Multiplier;
        }
        particles[count++] = new Particle
        {
            Position = position, Velocity = velocity,
            VolRandom = new Vector3(r(), r(), r()),
            Age = 0,
            Lifetime = MathF.Max(1e-4f, o.StartLifetime ?? StartLifetime.Evaluate(r())),
            Size = o.StartSize ?? StartSize.Evaluate(r()),
            Color = o.StartColor ?? StartColor.Evaluate(r()),
        };
    }

    private Vector3 RandomUnit()
    {
        float z = (float)random.NextDouble() * 2f - 1f, a = (float)random.NextDouble() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private void EnsureStorage()
    {
        if (particles.Length != maxParticles) { particles = new Particle[maxParticles]; count = 0; }
    }

    // ---- drawing ----
    protected internal override bool HasGeometry => count > 0;

    protected override Bounds ComputeWorldBounds()
    {
        int v = simVersion * 397 ^ Transform.Version;
        if (v == boundsVersion) return bounds;
        if (count == 0) { bounds = new Bounds(Transform.Position, Vector3.Zero); boundsVersion = v; return bounds; }
        bool local = SimulationSpace == ParticleSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float maxSize = 0;
        for (int i = 0; i < count; i++)
        {
            var p = local ? Vector3.Transform(particles[i].Position, m) : particles[i].Position;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            maxSize = MathF.Max(maxSize, particles[i].Size);
        }
        float grow = maxSize * (SizeOverLifetime.Enabled ? MaxCurve() : 1f);
        bounds = Bounds.FromMinMax(min - new Vector3(grow), max + new Vector3(grow));
        boundsVersion = v;
        return bounds;
    }

    private float MaxCurve()
    {
        float m = 0;
        for (int i = 0; i <= 8; i++) m = MathF.Max(m, MathF.Abs(SizeOverLifetime.Size.Evaluate(i / 8f)));
        return m;
    }

    internal override void EmitDrawItems(DrawList list, Camera camera, float distance)
    {
        var mesh = BuildQuads(camera);
        list.Add(mesh, 0, MaterialFor(0, DefaultMaterial), Matrix4x4.Identity, distance, this);
    }

    /// <summary>The quad mesh's buffers, with room for every particle the system may hold.</summary>
    private Mesh QuadBuffers(out Vector3[] pos, out Vector3[] nrm, out Color32[] col, out Vector4[] uv, out int[] idx)
    {
        quadMesh ??= new Mesh(Name + " Particles") { IsDynamic = true };
        int vcount = maxParticles * 4, icount = maxParticles * 6;
        pos = quadMesh.PositionBuffer(vcount);
        nrm = quadMesh.NormalBuffer(vcount);
        col = quadMesh.ColorBuffer(vcount);
        uv = quadMesh.UVBuffer(vcount);
        idx = quadMesh.IndexBuffer(0, icount);
        return quadMesh;
    }

    internal override void PrepareDrawing()
    {
        QuadBuffers(out _, out _, out _, out _, out _);
        // The fallback material of a system without one, made once for all.
        _ = DefaultMaterial;
    }

    /// <summary>Writes one camera-facing quad per live particle (world space) into the system's own mesh.</summary>
    internal Mesh BuildQuads(Camera camera)
    {
        var quads = QuadBuffers(out var pos, out var nrm, out var col, out var uv, out var idx);
        var camRot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var back = -Vector3.Transform(Vector3.UnitZ, camRot);
        bool local = SimulationSpace == ParticleSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        bool col2 = ColorOverLifetime.Enabled, size2 = SizeOverLifetime.Enabled;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float life = p.Age / p.Lifetime;
            float half = p.Size * 0.5f * (size2 ? SizeOverLifetime.Size.Evaluate(life) : 1f);
            var c = col2 ? p.Color * ColorOverLifetime.Gradient.Evaluate(life) : p.Color;
            var center = local ? Vector3.Transform(p.Position, m) : p.Position;
            var r = right * half; var u = up * half;
            int v = i * 4;
            // Bottom-left, top-left, top-right, bottom-right: clockwise as the camera sees it.
            pos[v] = center - r - u; pos[v + 1] = center - r + u; pos[v + 2] = center + r + u; pos[v + 3] = center + r - u;
            uv[v] = new Vector4(0, 0, 0, 0); uv[v + 1] = new Vector4(0, 1, 0, 0); uv[v + 2] = new Vector4(1, 1, 0, 0); uv[v + 3] = new Vector4(1, 0, 0, 0);
            Color32 cc = c;
            col[v] = col[v + 1] = col[v + 2] = col[v + 3] = cc;
            nrm[v] = nrm[v + 1] = nrm[v + 2] = nrm[v + 3] = back;
            int k = i * 6;
            idx[k] = v; idx[k + 1] = v + 1; idx[k + 2] = v + 2; idx[k + 3] = v; idx[k + 4] = v + 2; idx[k + 5] = v + 3;
            min = Vector3.Min(min, center - new Vector3(half)); max = Vector3.Max(max, center + new Vector3(half));
        }
        quads.SetDynamicCounts(count * 4, count * 6);
        quads.Bounds = count > 0 ? Bounds.FromMinMax(min, max) : default;
        return quads;
    }

    private static Material? defaultMaterial;
    private static Texture2D? defaultTexture;

    /// <summary>Soft round white dot: the texture of the default particle material.</summary>
    public static Texture2D DefaultTexture
    {
        get
        {
            if (defaultTexture is not null && !defaultTexture.IsDestroyed) return defaultTexture;
            return defaultTexture = Texture2D.SoftDisc("ParticleDot", 0f);
        }
    }

    /// <summary>Unlit, alpha-blended, vertex-coloured material with the soft dot texture.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial is not null && !defaultMaterial.IsDestroyed) return defaultMaterial;
            var m = new Material(Material.DefaultParticle) { Name = "Default-ParticleDot" };
            m.MainTexture = DefaultTexture;
            return defaultMaterial = m;
        }
    }
}
