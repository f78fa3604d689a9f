namespace Chase.Engine;

/// <summary>
/// Base of every image the backend can draw. Texture coordinates have u to the right and v up: (0, 0) is the
/// bottom-left corner. <see cref="updateCount"/> changes whenever the content or size changes, so the backend
/// re-uploads a texture when the count differs from the one it uploaded.
/// </summary>
public abstract class Texture : EngineObject
{
    private string _name = "";

    public override string name { get => _name; set => _name = value ?? ""; }
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    /// <summary>Bumped by every change of pixels or size.</summary>
    public int updateCount { get; protected set; }

    /// <summary>The backend's own handle for this texture (GPU id, cache entry). The engine never reads it.</summary>
    [NonSerialized] public object? nativeHandle;

    public Vector2 texelSize => new(width == 0 ? 0 : 1f / width, height == 0 ? 0 : 1f / height);

    /// <summary>Marks the content changed without touching the pixels (render targets drawn by the backend).</summary>
    public void IncrementUpdateCount() => updateCount++;
}
