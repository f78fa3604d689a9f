namespace Chase.App.Desktop;

/// <summary>Frame-time benchmark in the real window (see the bench section of the README).</summary>
public static class FrameBench
{
    public static int Run(AppOptions options) => 0;
}
