using Chase.Engine;

namespace Chase.Bench.Ui;

/// <summary>A painter that only counts what it is handed, so a UI bench measures the UI and not the drawing.</summary>
internal sealed class CountingPainter : IUiPainter
{
    public int Items;
    public void Begin(int width, int height) => Items = 0;
    public void DrawQuad(in UiQuad quad) => Items++;
    public void DrawText(in UiTextRun run) => Items++;
    public void DrawMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Rect? clip) => Items++;
    public void End() { }
}
