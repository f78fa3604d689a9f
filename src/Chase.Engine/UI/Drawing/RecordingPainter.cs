/*
 * Turns each draw call into an immutable record appended to one list, so list order is paint order
 * across quads, texts and meshes. Begin empties the list, so after End it holds just the latest
 * frame.
 */
namespace Chase.Engine;

/// <summary>A painter that keeps what it was asked to draw, in order: for tests and headless checks.</summary>
public sealed class RecordingPainter : IUiPainter
{
    public abstract record Item(Rect? Clip);
    public sealed record QuadItem(UiQuad Quad) : Item(Quad.Clip);
    public sealed record TextItem(string Text, UiTextRun Run) : Item(Run.Clip);
    public sealed record MeshItem(UiVertex[] Vertices, int[] Indices, Texture? Texture, Rect? MeshClip) : Item(MeshClip);

    public readonly List<Item> Items = new();
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Frames { get; private set; }

    /// <summary>
    /// Filtered lazily from Items on each enumeration, so a kept reference shows the next frame's
    /// quads after Begin.
    /// </summary>
    public IEnumerable<QuadItem> Quads => Items.OfType<QuadItem>();
    public IEnumerable<TextItem> Texts => Items.OfType<TextItem>();
    public IEnumerable<MeshItem> Meshes => Items.OfType<MeshItem>();

    public void Begin(int width, int height)
    {
        Items.Clear();
        Width = width;
        Height = height;
    }

    public void DrawQuad(in UiQuad quad) => Items.Add(new QuadItem(quad));
    /// <summary>
    /// The run holds only a view of its characters; the string keeps them readable if that memory
    /// changes.
    /// </summary>
    public void DrawText(in UiTextRun run) => Items.Add(new TextItem(run.Text.ToString(), run));
    /// <summary>
    /// Spans cannot be stored, and UiPaintContext refills its vertex buffer for the next mesh,
    /// hence the copies.
    /// </summary>
    public void DrawMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Rect? clip) =>
        Items.Add(new MeshItem(vertices.ToArray(), indices.ToArray(), texture, clip));
    /// <summary>
    /// Begin leaves this count alone, so it runs across frames.
    /// </summary>
    public void End() => Frames++;

    /// <summary>All text drawn, runs joined in drawing order.</summary>
    public string AllText => string.Concat(Texts.Select(t => t.Text));
}
