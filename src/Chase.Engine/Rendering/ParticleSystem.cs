namespace Chase.Engine;

/// <summary>
/// A simple emitter. Emission, motion, ageing and colour over life are simulated by the engine each frame
/// (game time), so an effect behaves the same headless; the backend only draws <see cref="Particles"/>.
/// </summary>
public class ParticleSystem : Component
{
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetime = 1f;
    public float startSpeed = 2f;
    /// <summary>Random spread added to the start speed: each particle gets speed ± this.</summary>
    public float startSpeedRandom;
    public float startSize = 0.2f;
    public Color startColor = Color.white;
    /// <summary>Colour multiplied in at the end of life (with its alpha): a fade by default.</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Size factor at the end of life (1 keeps the start size).</summary>
    public float endSizeFactor = 1f;
    /// <summary>Scale of the world gravity (9.81 down) applied to particles.</summary>
    public float gravityModifier;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle = 25f;
    public Vector3 shapeBoxSize = Vector3.One;
    public int maxParticles = 1000;
    /// <summary>World space: particles stay where they were born when the emitter moves.</summary>
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public ParticleStopAction stopAction = ParticleStopAction.None;
    /// <summary>Seed of this emitter's own random stream (0: a fresh stream); keeps the game's random untouched.</summary>
    public int randomSeed;
    /// <summary>Tints every particle (its colour) when set.</summary>
    public Material? material;

    [NonSerialized] private readonly List<Particle> _particles = new();
    [NonSerialized] private System.Random? _rng;
    [NonSerialized] private float _time, _delayLeft, _emitCarry;
    [NonSerialized] private bool _playing, _emitting;
    [NonSerialized] private int _loopCount;
    private static int s_seedCounter = 1;

    /// <summary>Live particles; positions in world space when simulating in world space, else local to the emitter.</summary>
    public IReadOnlyList<Particle> Particles => _particles;
    public int particleCount => _particles.Count;
    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _particles.Count == 0;
    public bool isPaused { get; private set; }
    /// <summary>Seconds into the current cycle of <see cref="duration"/>.</summary>
    public float time => _time;

    protected internal override void EngineEnable()
    {
        ParticleSimulation.For(World.Current).Add(this);
        if (playOnAwake) Play(false);
    }

    protected internal override void EngineDisable()
    {
        _playing = _emitting = false;
        _particles.Clear();
        World.CurrentOrNull?.GetSystem<ParticleSimulation>()?.Remove(this);
    }

    public void Play(bool withChildren = true)
    {
        if (withChildren) foreach (var ps in ChildSystems()) ps.Play(false);
        if (isPaused) { isPaused = false; return; }
        if (_playing && _emitting) return;
        _playing = _emitting = true;
        _time = 0f;
        _delayLeft = startDelay;
        _emitCarry = 0f;
        _loopCount = 0;
        _rng ??= new System.Random(randomSeed != 0 ? randomSeed : Interlocked.Increment(ref s_seedCounter));
        // An enabled-but-not-yet-simulated system must be known to the simulation.
        if (World.HasCurrent && _live) ParticleSimulation.For(World.Current).Add(this);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) foreach (var ps in ChildSystems()) ps.Stop(false, behavior);
        _emitting = false;
        isPaused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _particles.Clear();
        if (_particles.Count == 0) Finish();
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren) foreach (var ps in ChildSystems()) ps.Pause(false);
        if (_playing) isPaused = true;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) foreach (var ps in ChildSystems()) ps.Clear(false);
        _particles.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        _rng ??= new System.Random(randomSeed != 0 ? randomSeed : Interlocked.Increment(ref s_seedCounter));
        for (int i = 0; i < count && _particles.Count < maxParticles; i++) _particles.Add(Spawn());
        if (World.HasCurrent && _live) ParticleSimulation.For(World.Current).Add(this);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the engine calls this each frame).</summary>
    public void Simulate(float dt)
    {
        if (isPaused || dt <= 0f) return;
        Age(dt);
        if (!_emitting) { if (_playing && _particles.Count == 0) Finish(); return; }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float cycle = MathF.Max(duration, 1e-3f);
        float remaining = dt;
        while (remaining > 0f && _emitting)
        {
            float step = MathF.Min(remaining, cycle - _time);
            EmitOver(_time, _time + step, step);
            _time += step;
            remaining -= step;
            if (_time >= cycle - 1e-6f)
            {
                if (looping) { _time = 0f; _loopCount++; }
                else { _time = cycle; _emitting = false; }
            }
        }
        if (!_emitting && _particles.Count == 0) Finish();
    }

    private void EmitOver(float from, float to, float step)
    {
        foreach (var b in bursts)
            if (b.time >= from && b.time < to || from == 0f && b.time < 0f) Emit(b.count);
        _emitCarry += rateOverTime * step;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        if (n > 0) Emit(n);
    }

    private void Age(float dt)
    {
        var g = new Vector3(0f, -9.81f * gravityModifier, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local) g = transform.InverseTransformDirection(g);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) { _particles.RemoveAt(i); continue; }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            float life = 1f - p.remainingLifetime / p.startLifetime;
            p.color = p.startColor * Color.Lerp(Color.white, endColor, life);
            p.size = p.startSize * Mathf.Lerp(1f, endSizeFactor, life);
            _particles[i] = p;
        }
    }

    private Particle Spawn()
    {
        var rng = _rng!;
        float F() => (float)rng.NextDouble();
        Vector3 dir, pos;
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = RandomUnit(F);
                if (shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                pos = dir * shapeRadius * F();
                break;
            case ParticleShape.Box:
                pos = new Vector3((F() - 0.5f) * shapeBoxSize.X, (F() - 0.5f) * shapeBoxSize.Y, (F() - 0.5f) * shapeBoxSize.Z);
                dir = Vector3.UnitY;
                break;
            case ParticleShape.Circle:
            {
                float a = F() * MathF.Tau;
                dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                pos = dir * shapeRadius * F();
                break;
            }
            case ParticleShape.Point:
                pos = Vector3.Zero;
                dir = Vector3.UnitY;
                break;
            default: // cone opening along the emitter's up axis
            {
                float a = F() * MathF.Tau;
                float r = MathF.Sqrt(F());
                float spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                var radial = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                pos = radial * shapeRadius;
                dir = Vector3.Normalize(Vector3.UnitY + radial * spread);
                break;
            }
        }
        float speed = startSpeed + (F() * 2f - 1f) * startSpeedRandom;
        var vel = dir * speed;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            vel = transform.TransformDirection(vel);
        }
        float life = MathF.Max(startLifetime, 1e-3f);
        return new Particle
        {
            position = pos, velocity = vel, startLifetime = life, remainingLifetime = life,
            startSize = startSize, size = startSize, startColor = startColor, color = startColor,
        };
    }

    private static Vector3 RandomUnit(Func<float> f)
    {
        float z = f() * 2f - 1f, a = f() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private void Finish()
    {
        if (!_playing) return;
        _playing = false;
        switch (stopAction)
        {
            case ParticleStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(gameObject); break;
        }
    }

    private IEnumerable<ParticleSystem> ChildSystems()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            if (ps != this) yield return ps;
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    internal int LoopCount => _loopCount;
}
