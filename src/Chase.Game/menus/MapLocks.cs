namespace Chase.Game;

/// <summary>The rank each map needs: map 1 is always open, map 2 opens at rank 3, map 3 at rank 5.</summary>
public static class MapLocks
{
    public static readonly int[] unlockList = { 0, 3, 5 };

    public static int MapCount => unlockList.Length;

    /// <summary>True for a map number 1–3 whose rank the player has reached.</summary>
    public static bool IsOpen(int map, int dan) => map >= 1 && map <= unlockList.Length && dan >= unlockList[map - 1];
}
