namespace Chase.Content.Build;

/// <summary>A source file is wrong; the message names the file and the thing that is wrong.</summary>
public sealed class ContentException(string message) : Exception(message);
