namespace Chase.Content.Authoring.Maps;

/// <summary>Stable pseudo-random numbers from cell coordinates, so a rebuilt map looks the same every time.</summary>
public static class Hash
{
    public static float Unit(int a, int b, int salt)
    {
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ (uint)(salt * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
