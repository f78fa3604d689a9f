namespace Chase.Engine;

/// <summary>An off-mesh link as the router sees it: two ends snapped onto the grid.</summary>
internal readonly record struct NavLink(Vector3 Start, Vector3 End, int StartCell, int EndCell, bool BiDirectional, float Cost, OffMeshLink? Source);
