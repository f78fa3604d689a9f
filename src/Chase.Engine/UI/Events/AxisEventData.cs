namespace Chase.Engine;

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>One navigation step; a widget that takes it (a slider moving its handle) calls <see cref="BaseEventData.Use"/>.</summary>
public sealed class AxisEventData : BaseEventData
{
    public MoveDirection moveDir;

    public Vector2 moveVector => moveDir switch
    {
        MoveDirection.Left => new Vector2(-1, 0),
        MoveDirection.Right => new Vector2(1, 0),
        MoveDirection.Up => new Vector2(0, 1),
        MoveDirection.Down => new Vector2(0, -1),
        _ => Vector2.Zero,
    };
}
