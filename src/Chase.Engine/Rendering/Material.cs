/*
 * Stores the values a surface is drawn with and tells whether it is drawn blended. Colour and main
 * texture are properties of their own, while other named values sit in three dictionaries, one per
 * type. The colour and texture accessors send "_Color" and "_MainTex" to those properties, so
 * either way of access sees the same value.
 */
namespace Chase.Engine;

/// <summary>
/// How a surface looks: a shader by name ("Lit", "Unlit", "Transparent", "Particle"), a colour, a main
/// texture and further named properties. "_Color" and "_MainTex" are the colour and main texture.
/// </summary>
public sealed class Material : EngineObject
{
    public const string Lit = "Lit", Unlit = "Unlit", Transparent = "Transparent", ParticleShader = "Particle";

    private string _name = "Material";
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture?> _textures = new();

    public Material() : this(Lit) { }
    public Material(string shaderName) { shader = shaderName; }

    /// <summary>A copy with its own property values.</summary>
    public Material(Material source)
    {
        _name = source._name;
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        renderQueue = source.renderQueue;
        // Entries are copied one by one so that a later change to either material leaves the other
        // alone; the textures themselves stay shared.
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var p in source._colors) _colors[p.Key] = p.Value;
        foreach (var p in source._textures) _textures[p.Key] = p.Value;
    }

    public override string name { get => _name; set => _name = value ?? ""; }
    public string shader { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    public Vector2 mainTextureOffset { get; set; }
    /// <summary>Drawing order among transparent surfaces (lower first); opaque ones ignore it.</summary>
    public int renderQueue { get; set; } = 2000;

    /// <summary>Drawn after the opaque surfaces, blended and without writing depth.</summary>
    public bool IsTransparent => shader == Transparent || shader == ParticleShader || color.a < 0.999f || renderQueue >= 3000;

    public void SetFloat(string property, float value) => _floats[property] = value;
    /// <summary>
    /// An unset property reads as 0, so only HasProperty can tell it from a stored 0.
    /// </summary>
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);
    /// <summary>
    /// Integers share the float table, so they are exact only up to 16777216 in size: 16777217
    /// reads back as 16777216.
    /// </summary>
    public void SetInt(string property, int value) => _floats[property] = value;
    public int GetInt(string property) => (int)_floats.GetValueOrDefault(property);

    public void SetColor(string property, Color value)
    {
        if (property == "_Color") color = value;
        else _colors[property] = value;
    }

    /// <summary>
    /// An unset named colour is black, whereas "_Color" starts out white.
    /// </summary>
    public Color GetColor(string property) => property == "_Color" ? color : _colors.GetValueOrDefault(property, Color.black);

    public void SetTexture(string property, Texture? value)
    {
        if (property == "_MainTex") mainTexture = value;
        else _textures[property] = value;
    }

    public Texture? GetTexture(string property) => property == "_MainTex" ? mainTexture : _textures.GetValueOrDefault(property);

    /// <summary>
    /// The two built-in names count as present even while the main texture is null, and so does a
    /// texture name stored with null.
    /// </summary>
    public bool HasProperty(string property) =>
        property is "_Color" or "_MainTex" || _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property);

    /// <summary>
    /// These are live views of the tables, so later changes show through them.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
}
