namespace Chase.Engine;

/// <summary>One start of a sound on the silent device, kept for tests and diagnostics.</summary>
public readonly record struct PlayedSound(int Voice, string ClipName, float Volume, float Pitch, bool Loop, float StartTime, float At);
