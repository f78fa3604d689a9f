/*
 * Drives characters, balls and scripted obstacles against walls and checks where they come to
 * rest. Each test builds its scene with PhysicsScene, sets velocities or calls MovePosition,
 * advances the fixture's Runner, then compares positions or ContactLog.Journal. Expected stops
 * share one sum: wall centre minus half the wall's thickness minus the body's radius, for example
 * 3 - 0.1 - 0.3 = 2.6.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.PhysicsLayer;

public class MovementTests : EngineFixture
{
    public MovementTests() => ContactLog.Journal.Clear();

    // A wall turned by `yaw` with its face towards -Z in its own frame; the character pushes into it at an angle.
    [Theory]
    [InlineData(0f, 2f, 1f, false)]
    [InlineData(0f, -3f, 2f, true)]
    [InlineData(30f, 2f, 1f, false)]
    [InlineData(-55f, 1.5f, 3f, true)]
    public void SlidingAlongAWallKeepsTheAlongWallSpeed(float yaw, float along, float into, bool useMovePosition)
    {
        var rot = Quaternion.Euler(0f, yaw, 0f);
        // The wall's own axes in world space; measuring along them lets one set of limits serve
        // for any yaw.
        Vector3 alongDir = Vector3.Transform(Vector3.UnitX, rot), intoDir = Vector3.Transform(Vector3.UnitZ, rot);
        PhysicsScene.Wall(intoDir * 1f, new Vector3(40f, 2f, 0.2f), yaw);
        var rb = PhysicsScene.Character(Vector3.Zero, radius: 0.3f);
        Vector3 v = alongDir * along + intoDir * into;

        const int steps = 100; // 2 s at 0.02
        for (int i = 0; i < steps; i++)
        {
            // Velocity is set again before each step because ground damping would otherwise drain
            // it, as APushVelocityDiesOutOnTheGround shows.
            if (useMovePosition) rb.MovePosition(rb.position + v * 0.02f);
            else rb.velocity = v;
            Runner.Step();
        }

        var p = rb.position;
        float alongTravel = Vector3.Dot(p, alongDir), depth = Vector3.Dot(p, intoDir);
        // Allows 1 % of the free travel plus 0.001. For along = -3 the target is -6 and the range
        // -6.031 to -5.969; the absolute value keeps the lower limit below the upper one when
        // along is negative.
        Assert.InRange(alongTravel, along * 2f - 0.01f * MathF.Abs(along) - 0.001f, along * 2f + 0.01f * MathF.Abs(along) + 0.001f);
        Assert.InRange(depth, 1f - 0.1f - 0.3f - 0.01f, 1f - 0.1f - 0.3f + 0.001f); // resting against the face
        Assert.Equal(0f, p.Y, 3);
    }

    /// <summary>
    /// At 0.02 s a step these speeds cover 0.4, 1.2 and 6 units, each more than the wall's 0.2 plus
    /// the ball's 0.1 diameter. A check of end positions alone could therefore miss the wall; the
    /// path between them has to be tested.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(60f, 37f)]
    [InlineData(300f, 0f)]
    public void FastProjectilesDoNotTunnelThroughThinWalls(float speed, float yaw)
    {
        var rot = Quaternion.Euler(0f, yaw, 0f);
        Vector3 normal = Vector3.Transform(Vector3.UnitZ, rot);
        PhysicsScene.Wall(normal * 3f + new Vector3(0, 1, 0), new Vector3(10f, 2f, 0.2f), yaw);
        var ball = PhysicsScene.Ball(new Vector3(0, 1, 0), 0.05f, normal * speed, "bullet");
        ball.gameObject.AddComponent<ContactLog>().label = "bullet";

        Runner.Seconds(1f);

        float depth = Vector3.Dot(ball.position - new Vector3(0, 1, 0), normal);
        Assert.True(depth <= 3f - 0.1f - 0.05f + 1e-3f, $"the ball went through: depth {depth}");
        // Exactly one entry: a ball held against the wall must not report the same contact again.
        Assert.Equal(new[] { "bullet:Hit:wall" }, ContactLog.Journal);
    }

    /// <summary>
    /// Two radii of 0.3 need a gap of 0.6, but the pair starts 0.2 apart. The wall's face is at X
    /// 0.5, so a has room only up to 0.2 and b must take up whatever a cannot.
    /// </summary>
    [Fact]
    public void CharactersPushEachOtherApartButNotIntoWalls()
    {
        PhysicsScene.Wall(new Vector3(0.75f, 1, 0), new Vector3(0.5f, 2f, 4f));
        var a = PhysicsScene.Character(new Vector3(0f, 0, 0), name: "a");
        var b = PhysicsScene.Character(new Vector3(-0.2f, 0, 0), name: "b");
        Runner.Frames(5);
        float gap = Vector3.Distance(a.position, b.position);
        Assert.True(gap >= 0.6f - 1e-3f, $"still overlapping: {gap}");
        Assert.True(a.position.X <= 0.5f - 0.3f + 1e-3f, $"pushed into the wall: {a.position.X}");
    }

    // Bullets come and go every step, which the static grids need not follow; a wall that changes in the same steps must
    // still be met where it is now.
    [Theory]
    [InlineData("grown")]
    [InlineData("moved")]
    [InlineData("added")]
    public void AWallChangedWhileBulletsComeAndGoStopsACharacter(string change)
    {
        // Starts at X 5.5 to 6.5, clear of the character walking along X 0. Each change puts a
        // wall across that line at the same Z, so one expected stop of 2.6 fits all three cases.
        var wall = PhysicsScene.Wall(new Vector3(6f, 1f, 3f), new Vector3(1f, 2f, 0.2f));
        // Posts far apart, so the grid has cells of its own round the character's way.
        PhysicsScene.Wall(new Vector3(-6f, 1f, -4f), new Vector3(0.5f, 2f, 0.5f), name: "post");
        PhysicsScene.Wall(new Vector3(6f, 1f, 8f), new Vector3(0.5f, 2f, 0.5f), name: "post");
        var rb = PhysicsScene.Character(Vector3.Zero, radius: 0.3f);
        var bullets = new Queue<GameObject>();
        for (int i = 0; i < 100; i++)
        {
            bullets.Enqueue(PhysicsScene.Ball(new Vector3(-8f, 1f, i * 0.01f), 0.05f, Vector3.Zero).gameObject);
            // From the third pass on, each step both adds and destroys a ball, so the set of
            // colliders changes in the very step that alters the wall.
            if (bullets.Count > 2) EngineObject.Destroy(bullets.Dequeue());
            if (i == 10)
            {
                if (change == "grown") wall.GetComponent<BoxCollider>()!.size = new Vector3(14f, 2f, 0.2f);
                else if (change == "moved") wall.transform.position = new Vector3(0f, 1f, 3f);
                else PhysicsScene.Wall(new Vector3(0f, 1f, 3f), new Vector3(2f, 2f, 0.2f));
            }
            // 100 steps at speed 2 would reach Z 4, well past the stop; at the change the
            // character is only near 0.4.
            rb.velocity = new Vector3(0f, 0f, 2f);
            Runner.Step();
        }

        Assert.InRange(rb.position.Z, 3f - 0.1f - 0.3f - 0.01f, 3f - 0.1f - 0.3f + 0.001f);
    }

    [Fact]
    public void AMovingObstaclePushesACharacterAndTheWallWinsWhenSqueezed()
    {
        PhysicsScene.Wall(new Vector3(0f, 1f, 2f), new Vector3(6f, 2f, 0.2f));
        var ch = PhysicsScene.Character(Vector3.Zero);
        ch.gameObject.AddComponent<ContactLog>().label = "ch";
        var obstacle = new GameObject("obstacle") { layer = Layers.NameToLayer("Mechworks") };
        obstacle.transform.position = new Vector3(0f, 0.5f, -1f);
        obstacle.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.4f);

        // The obstacle moves by script (like an agent): it shoves the character towards the wall.
        for (int i = 0; i < 150; i++)
        {
            // The box has no Rigidbody and is moved by its transform alone. Its front reaches the
            // character after about 25 steps and has it against the wall after about 105; the
            // remaining steps squeeze it, and its Z must stay at or below 1.6.
            obstacle.transform.position += new Vector3(0f, 0f, 0.02f);
            Runner.Step();
        }

        Assert.True(ch.position.Z <= 2f - 0.1f - 0.3f + 1e-3f, $"character pushed through the wall: {ch.position.Z}");
        Assert.True(ch.position.Z > 1f, "the obstacle did not push the character");
        Assert.True(ContactLog.Journal.Contains("ch:Hit:obstacle"), string.Join(",", ContactLog.Journal));
    }

    [Fact]
    public void AHopLandsBackOnTheFloorAndOnABoxTopItClears()
    {
        var box = PhysicsScene.Wall(new Vector3(0f, 0.1f, 1f), new Vector3(2f, 0.2f, 1f), name: "step");
        var rb = PhysicsScene.Character(Vector3.Zero);
        rb.velocity = new Vector3(0f, 2.5f, 0f);
        Runner.Frames(10);
        Assert.True(rb.position.Y > 0.1f, "no hop");
        Runner.Seconds(1f);
        Assert.Equal(0f, rb.position.Y, 4);
        Assert.True(rb.isGrounded);

        // Walking into the low box is blocked; hopping onto it lands on its top.
        for (int i = 0; i < 50; i++) { rb.MovePosition(rb.position + new Vector3(0, 0, 0.02f)); Runner.Step(); }
        // 50 steps of 0.02 would cover a full unit, but the box's face at Z 0.5 holds the centre
        // at 0.2.
        Assert.True(rb.position.Z <= 0.5f - 0.3f + 1e-3f);
        rb.velocity = new Vector3(0f, 3f, 1.5f);
        // Only the horizontal part is renewed; keeping the current Y lets gravity shape the arc.
        // 30 steps at 1.5 cover at most 0.9, from Z 0.2 to 1.1, which is still over the box.
        for (int i = 0; i < 30; i++) { rb.velocity = new Vector3(0f, rb.velocity.Y, 1.5f); Runner.Step(); }
        rb.velocity = Vector3.Zero;
        Runner.Seconds(0.5f);
        Assert.InRange(rb.position.Z, 0.5f, 1.5f);
        Assert.Equal(0.2f, rb.position.Y, 3);
        Assert.True(box.IsAlive);
    }

    /// <summary>
    /// Undamped, the character would slide 30 units in 3 seconds. The lower limit on travel also
    /// catches damping that kills the push too early.
    /// </summary>
    [Fact]
    public void APushVelocityDiesOutOnTheGround()
    {
        var rb = PhysicsScene.Character(Vector3.Zero);
        rb.velocity = new Vector3(10f, 0f, 0f);
        Runner.Seconds(3f);
        Assert.True(rb.velocity.Length() < 0.01f);
        Assert.InRange(rb.position.X, 0.8f, 2f);
    }

    [Fact]
    public void IgnoredLayerPairsPassThrough()
    {
        Physics.IgnoreLayerCollision(Layers.NameToLayer("Player"), Layers.NameToLayer("Wall"));
        PhysicsScene.Wall(new Vector3(0f, 1f, 1f), new Vector3(4f, 2f, 0.2f));
        var rb = PhysicsScene.Character(Vector3.Zero);
        // Without damping the speed of 2 lasts the whole second, so the character ends near Z 2,
        // beyond the wall's far face at 1.1.
        rb.groundDamping = 0f;
        rb.velocity = new Vector3(0, 0, 2f);
        Runner.Seconds(1f);
        Assert.True(rb.position.Z > 1.5f);
    }
}
