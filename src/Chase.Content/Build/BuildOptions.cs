namespace Chase.Content.Build;

/// <summary>What a build reads and where it writes.</summary>
public sealed record BuildOptions(string SourceDir, string OutputDir)
{
    /// <summary>When set, contact sheets of the drawn sprites are written into this folder.</summary>
    public string? SheetDir { get; init; }
    /// <summary>When set, the contact sheet shows only these sprites, at their own size.</summary>
    public IReadOnlyCollection<string>? SheetOnly { get; init; }
    /// <summary>Receives warnings (a missing font, for instance); the build goes on.</summary>
    public Action<string> Warn { get; init; } = _ => { };
}
