namespace Chase.Engine;

/// <summary>
/// A font the backend draws with, known by name ("" or "Default" is the backend's default font chain).
/// The engine never rasterises: it only measures through <see cref="TextMeasurer"/>.
/// </summary>
public sealed class Font : EngineObject
{
    private string _name;

    public Font(string name = "Default") { _name = name; }

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Optional font file the backend loads instead of looking the name up.</summary>
    public string? path;

    /// <summary>The backend's own handle for this font. The engine never reads it.</summary>
    [NonSerialized] public object? nativeHandle;
}
