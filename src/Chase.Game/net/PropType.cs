namespace Chase.Game;

/// <summary>How a prop's battle button reacts.</summary>
public enum PropType
{
    noClick = 0,
    click = 1,
    click_up = 2,
}
