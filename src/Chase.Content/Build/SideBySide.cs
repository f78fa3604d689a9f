namespace Chase.Content.Build;

/// <summary>Runs independent pieces of a build in parallel; a source mistake in any of them surfaces as itself.</summary>
public static class SideBySide
{
    public static void For(int count, Action<int> body)
    {
        try
        {
            Parallel.For(0, count, body);
        }
        catch (AggregateException e) when (e.Flatten().InnerExceptions.FirstOrDefault(x => x is ContentException) is ContentException ce)
        {
            throw ce;
        }
    }
}
