using Chase.Engine;
using Chase.Game;

namespace Chase.App;

/// <summary>Runs the game without a window at a fixed frame time, as fast as it goes.</summary>
public static class HeadlessApp
{
    public static int Run(AppOptions options)
    {
        var world = World.Create();
        if (options.Seed is int seed) Chase.Engine.Random.InitState(seed);
        GameScenes.RegisterAll();
        world.LoadSceneNow(GameScenes.StartUpScene);
        var runner = new HeadlessRunner(world, options.FrameTime);
        int frames = options.Frames < 0 ? 60 : options.Frames;
        runner.Frames(frames);
        Debug.Log($"headless run finished: {Time.frameCount} frames, {Time.time:0.00} s of game time");
        world.Shutdown();
        return 0;
    }
}
