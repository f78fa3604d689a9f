namespace Chase.Engine;

/// <summary>Steps a world with a fixed frame time and never waits: simulated time runs as fast as the CPU allows.</summary>
public sealed class HeadlessRunner
{
    public World World { get; }
    public float FrameTime { get; }

    public HeadlessRunner(World world, float frameTime = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(frameTime, 0f);
        World = world;
        FrameTime = frameTime;
    }

    public void Step() => World.Frame(FrameTime);

    public void Frames(int count)
    {
        for (int i = 0; i < count && !Application.quitRequested; i++) World.Frame(FrameTime);
    }

    /// <summary>Runs for the given seconds of frame time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs until the condition holds or the time limit passes; true when the condition held.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            if (Application.quitRequested) return false;
            World.Frame(FrameTime);
        }
        return condition();
    }
}
