/*
 * Checks that a system may add another system to the world while a frame is walking the systems.
 * The spawner adds its counter from one chosen phase, once, and the counter then records how often
 * each phase reaches it.
 */
namespace Chase.Engine.Tests;

/// <summary>Systems made while the frame walks the systems (a first sound played from an animation event, say).</summary>
public class SystemListTests : EngineFixture
{
    private sealed class Counting : IEngineSystem
    {
        public int fixedSteps, afterUpdates, renders;
        public void OnFixedStep(float dt) => fixedSteps++;
        public void OnAfterUpdate() => afterUpdates++;
        public void OnRender() => renders++;
    }

    private sealed class Spawner(World world, int phase) : IEngineSystem
    {
        public readonly Counting made = new();
        private bool _done;
        private void Make()
        {
            if (_done) return;
            // Set before the add, so later frames can't register the same counter again.
            _done = true;
            world.AddSystem(made);
        }
        public void OnFixedStep(float dt) { if (phase == 0) Make(); }
        public void OnAfterUpdate() { if (phase == 1) Make(); }
        public void OnRender() { if (phase == 2) Make(); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ASystemAddedDuringAPhaseJoinsFromTheNextWalk(int phase)
    {
        var spawner = new Spawner(World, phase);
        World.AddSystem(spawner);
        Runner.Frames(3);
        Assert.DoesNotContain(Log.Lines, l => l.Type == LogType.Exception);
        // The add falls in the first of the three frames, so frames two and three must reach the
        // counter. The bound is a minimum because a later phase of the first frame may reach it as
        // well.
        Assert.True(spawner.made.renders >= 2);
        Assert.True(spawner.made.afterUpdates >= 2);
    }
}
