namespace Chase.Game;

/// <summary>
/// The rules of the two prop slots shared by the loadout and the battle's prop box: a new prop goes to slot 1
/// when it is empty, else to slot 2; with both filled nothing more can be taken. The box's first pick of a battle
/// is free, later ones cost a video.
/// </summary>
public static class PropSlots
{
    /// <summary>The slot (1 or 2) a new prop goes to, or 0 when both are filled.</summary>
    public static int TargetSlot(int[] slots)
    {
        if (slots.Length < 2) return 0;
        if (slots[0] == 0) return 1;
        return slots[1] == 0 ? 2 : 0;
    }

    /// <summary>An entry whose prop is in a slot can no longer be taken (state 0); any other can (state 1).</summary>
    public static int EntryState(int propId, int[] slots) => Array.IndexOf(slots, propId) >= 0 && propId != 0 ? 0 : 1;

    /// <summary>A pick in the box asks for a video once the battle's free pick is used.</summary>
    public static bool BoxPickNeedsVideo(int freePropNum) => freePropNum <= 0;

    /// <summary>The box shows no video marks while a free pick is left and slot 1 is empty; else on every entry that can be taken.</summary>
    public static bool BoxVideoMarkShown(int freePropNum, int[] slots, int state) =>
        !(freePropNum > 0 && slots.Length > 0 && slots[0] == 0) && state == 1;
}
