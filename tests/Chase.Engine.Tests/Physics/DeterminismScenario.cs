/*
 * Builds a fixed scene in a world of its own, steps it 400 times and returns the contact notes
 * followed by the final positions as one string. Creating and shutting down the world here lets it
 * run without a test fixture, in a test or in a child process. Two runs agree only if the seed,
 * the creation order and the order of random draws stay the same.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Chase.Engine;

namespace Chase.Engine.Tests.PhysicsLayer;

/// <summary>A busy little match: characters wandering by seeded random among turned walls, shots, triggers.</summary>
internal static class DeterminismScenario
{
    public static string Run()
    {
        var world = World.Create();
        Chase.Engine.Random.InitState(99);
        for (int i = 0; i < 12; i++)
            PhysicsScene.Wall(new Vector3(-4f + i * 0.7f, 1f, (i % 3 - 1) * 1.7f), new Vector3(0.6f, 2f, 0.2f), yaw: i * 29f);
        for (int i = 0; i < 4; i++)
            PhysicsScene.Wall(new Vector3(-3f + i * 2f, 1f, 3f), new Vector3(1f, 2f, 1f), layer: "Cao", trigger: true, name: "grass" + i);
        var bodies = new List<Rigidbody>();
        // Characters go into the list before the balls, because the step loop moves indexes 0 to 4
        // as characters.
        for (int i = 0; i < 5; i++) bodies.Add(PhysicsScene.Character(new Vector3(-3f + i * 1.5f, 0f, -3f), name: "c" + i));
        for (int i = 0; i < 6; i++) bodies.Add(PhysicsScene.Ball(new Vector3(-4f + i, 1f, -4f), 0.05f, new Vector3(i - 2.5f, 0f, 9f), "s" + i));
        var log = new StringBuilder();
        var sink = new ContactCounter(log);
        foreach (var b in bodies) b.gameObject.AddComponent<ContactRelay>().sink = sink;
        var runner = new HeadlessRunner(world, 0.02f);
        for (int step = 0; step < 400; step++)
        {
            for (int i = 0; i < 5; i++)
            {
                var rb = bodies[i];
                // Two draws per character per step, X before Z; one more draw anywhere would shift
                // every later move.
                var dir = new Vector3(Chase.Engine.Random.Range(-1f, 1f), 0f, Chase.Engine.Random.Range(-1f, 1f));
                rb.MovePosition(rb.position + dir * 0.08f);
            }
            runner.Step();
        }
        foreach (var b in bodies)
        {
            var p = b.position;
            // The round-trip format exposes even a last-digit difference, and the invariant
            // culture keeps the machine's locale out of the text.
            log.Append(b.name).Append(' ').Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
                .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(' ').Append(p.Z.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        world.Shutdown();
        return log.ToString();
    }
}
