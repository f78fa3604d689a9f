namespace Chase.Engine;

/// <summary>Sizes a component asks layout groups and fitters for, in canvas units (negative: no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Higher priorities win when several components of one object answer.</summary>
    int layoutPriority { get; }
}
