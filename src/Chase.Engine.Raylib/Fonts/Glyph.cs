namespace Chase.Engine.Raylib;

/// <summary>A rasterised glyph: where it lies in the atlas and its metrics, in pixels at its bucket size.</summary>
public readonly record struct Glyph(int Face, int Bucket, float Advance, int OffsetX, int OffsetY, int X, int Y, int Width, int Height);
