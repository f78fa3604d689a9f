/*
 * Times one 0.02 s physics step over a crowd that keeps moving, and can also report the bytes each
 * step allocates. Setup must run before Step: it builds the world, fills the two body lists that
 * Step drives, and finds the PhysicsWorld of the current world. Step moves the characters,
 * relaunches spent shots and then advances the simulation, with a shared tick counter as its
 * clock. ReportBytesPerStep runs the same two methods by hand, without the benchmark runner.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chase.Engine;

namespace Chase.Bench.Physics;

/// <summary>One physics step of a match-like scene: 150 static boxes, 20 triggers, 5 characters, 10 projectiles.</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private PhysicsWorld _physics = null!;
    private readonly List<Rigidbody> _characters = new();
    private readonly List<Rigidbody> _shots = new();
    private int _tick;

    /// <summary>Whether behaviours listen to the contacts; without them no report needs to be made.</summary>
    [Params(true, false)]
    public bool Listening { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        World.Create();
        BenchMap.Build(150, 20);
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("character") { layer = Layers.NameToLayer("Player") };
            go.transform.position = new Vector3(-5f + i * 2.3f, 0f, -6.5f + i * 0.3f);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f; cap.height = 1.6f; cap.center = new Vector3(0, 0.8f, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            // The body is the same with or without the listener, so the gap between the two
            // parameter values is the cost of reporting contacts.
            if (Listening) go.AddComponent<TriggerCounter>();
            _characters.Add(rb);
        }
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("shot");
            go.AddComponent<SphereCollider>().radius = 0.05f;
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            if (Listening) go.AddComponent<TriggerCounter>();
            _shots.Add(rb);
            Launch(rb, i);
        }
        _physics = PhysicsWorld.For(World.Current);
        for (int i = 0; i < 200; i++) Step(); // settle: grids built, contact lists grown
    }

    private static void Launch(Rigidbody shot, int i)
    {
        shot.position = new Vector3(-6.5f + (i % 5) * 3f, 1f, -6.8f + (i / 5) * 0.1f);
        // Whole-number arithmetic spreads the directions repeatably: i = 7 gives 259 degrees,
        // column 2 (x = -0.5) and row 1 (z = -6.7).
        float angle = (i * 37 % 360) * MathF.PI / 180f;
        shot.velocity = new Vector3(MathF.Sin(angle) * 0.3f, 0f, 1f) * 20f;
    }

    [Benchmark]
    public void Step()
    {
        _tick++;
        float t = _tick * 0.02f;
        for (int i = 0; i < _characters.Count; i++)
        {
            var rb = _characters[i];
            // The heading turns by 0.7 rad per second and is offset by i radians, so the
            // characters walk different circles. Each step covers 3 * 0.02 = 0.06 units.
            float a = t * 0.7f + i;
            rb.MovePosition(rb.position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (3f * 0.02f));
        }
        for (int i = 0; i < _shots.Count; i++)
        {
            var s = _shots[i];
            var p = s.position;
            // A launch gives a speed of at least 20, or 400 squared, so a value under 100 means
            // that contacts have slowed the shot to less than half.
            if (s.velocity.LengthSquared() < 100f || p.Z > 6.8f || MathF.Abs(p.X) > 6.8f) Launch(s, i + _tick);
        }
        _physics.Step(0.02f);
    }

    /// <summary>Bytes allocated per step over <paramref name="steps"/> settled steps, with and without listeners.</summary>
    public static int ReportBytesPerStep(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20000;
        foreach (bool listening in new[] { true, false })
        {
            var bench = new PhysicsStepBench { Listening = listening };
            bench.Setup();
            // Read after Setup so that building and settling the scene are left out. The counter
            // covers the calling thread, not work done on others.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++) bench.Step();
            double perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
            Console.WriteLine($"physics step, listeners {(listening ? "on" : "off")}: {perStep:0.00} B per step over {steps} steps");
        }
        return 0;
    }
}
