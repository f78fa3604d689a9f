namespace Chase.Content.Authoring;

/// <summary>One compiled asset: its path as the game loads it (e.g. "Maps/1.prefab") and its text.</summary>
public sealed record ContentAsset(string Path, string Text)
{
    /// <summary>The entry name inside an asset bundle.</summary>
    public string BundleEntry => "Assets/GameRes/" + Path;
}
