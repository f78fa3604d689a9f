namespace Chase.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached: the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    PathInvalid,
}
