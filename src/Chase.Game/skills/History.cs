namespace Chase.Game;

/// <summary>The most recent things a skill object did (triggers raised, props used), kept for the log viewer and checks; bounded.</summary>
public sealed class History<T> : List<T>
{
    public const int Limit = 256;

    public void Note(T item)
    {
        if (Count >= Limit) RemoveAt(0);
        Add(item);
    }
}
