using Chase.Engine.Tests.PhysicsLayer;

/// <summary>
/// Lets a test run a scenario in a second process: started as "dotnet Chase.Engine.Tests.dll" with this assembly as
/// its startup hook and CHASE_TEST_PROBE set, it prints the scenario's result and exits. Without the variable it does nothing.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable("CHASE_TEST_PROBE") != "physics-determinism") return;
        Console.Out.Write(DeterminismScenario.Run());
        Console.Out.Flush();
        Environment.Exit(0);
    }
}
