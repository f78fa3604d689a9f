namespace Chase.Engine;

/// <summary>Simulates every live particle system once per frame, after the scripts moved their emitters.</summary>
public sealed class ParticleSimulation : IEngineSystem
{
    private readonly List<ParticleSystem> _systems = new();
    private readonly HashSet<ParticleSystem> _known = new(ReferenceEqualityComparer.Instance);

    int IEngineSystem.Order => SystemOrder.Particles;

    public static ParticleSimulation For(World world)
    {
        var s = world.GetSystem<ParticleSimulation>();
        if (s == null) { s = new ParticleSimulation(); world.AddSystem(s); }
        return s;
    }

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem ps) { if (_known.Add(ps)) _systems.Add(ps); }
    internal void Remove(ParticleSystem ps) { if (_known.Remove(ps)) _systems.Remove(ps); }

    // The systems as they were when the pass began (a pass may add or remove some); reused from frame to frame.
    private ParticleSystem[] _pass = Array.Empty<ParticleSystem>();

    public void OnAfterUpdate()
    {
        float dt = Time.deltaTime;
        int n = _systems.Count;
        if (_pass.Length < n) _pass = new ParticleSystem[Math.Max(n, _pass.Length * 2)];
        _systems.CopyTo(_pass);
        for (int i = 0; i < n; i++)
        {
            var ps = _pass[i];
            _pass[i] = null!;
            if (!ps.IsAlive) { Remove(ps); continue; }
            ps.Simulate(dt);
        }
    }
}
