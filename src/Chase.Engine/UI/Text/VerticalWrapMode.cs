namespace Chase.Engine;

/// <summary>Drop lines below the rect, or let them run past it.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
