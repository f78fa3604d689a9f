namespace Chase.Engine;

/// <summary>
/// What the backend implements to draw canvases. Everything arrives in window pixels with the origin at the
/// top-left corner and y growing downwards; texture coordinates have v up (0 = bottom row). Items arrive in
/// drawing order (back to front) and must be drawn in that order. A clip rectangle, when given, is in window
/// pixels too: nothing outside it may be drawn.
/// Call <see cref="UiRenderer.PaintAll"/> once per frame after the world is drawn.
/// </summary>
public interface IUiPainter
{
    /// <summary>Starts the overlay of one frame on a target of the given size.</summary>
    void Begin(int width, int height);

    /// <summary>A textured or plain quad (texture null: solid colour).</summary>
    void DrawQuad(in UiQuad quad);

    /// <summary>One run of text in one colour, size and style on one line.</summary>
    void DrawText(in UiTextRun run);

    /// <summary>Triangles with per-vertex colour and texture coordinates (texture null: solid colours).</summary>
    void DrawMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Rect? clip);

    void End();
}
