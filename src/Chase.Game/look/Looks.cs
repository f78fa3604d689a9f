namespace Chase.Game;

/// <summary>
/// Whether a match is drawn at all. A run that draws nothing (the simulator) leaves out the looks that only shape
/// what is drawn (progress and rescue rings, mates' name tags, hit flashes); nothing of play reads them.
/// </summary>
public static class Looks
{
    public static bool drawn = true;
}
