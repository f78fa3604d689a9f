/*
 * Checks when renderers share a material and when they own one, how named properties relate to
 * color and mainTexture, what makes a material transparent, and which renderers RenderRegistry
 * lists. Each test builds its own materials and objects, and only the registry test has to step
 * the Runner.
 */
namespace Chase.Engine.Tests.Rendering;

public class MaterialTests : EngineFixture
{
    [Fact]
    public void RendererMaterialIsItsOwnCopyOnce()
    {
        var shared = new Material { color = Color.red };
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterial = b.sharedMaterial = shared;
        // Reading material gives this renderer a copy of its own. Later reads must return that
        // same copy, or changes made through it would be lost.
        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        own.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void NamedPropertiesAndTheWellKnownOnes()
    {
        var m = new Material(Material.Unlit);
        var tex = new Texture2D(2, 2);
        // "_Color" and "_MainTex" must reach the same values as color and mainTexture, while
        // "_Glow" and "_Rim" are free names.
        m.SetColor("_Color", Color.green);
        m.SetTexture("_MainTex", tex);
        m.SetFloat("_Glow", 2.5f);
        m.SetColor("_Rim", Color.yellow);
        Assert.Equal(Color.green, m.color);
        Assert.Same(tex, m.mainTexture);
        Assert.Equal(2.5f, m.GetFloat("_Glow"));
        Assert.Equal(Color.yellow, m.GetColor("_Rim"));
        Assert.True(m.HasProperty("_Rim"));
        Assert.False(m.HasProperty("_Missing"));
        var copy = new Material(m);
        copy.SetFloat("_Glow", 1f);
        Assert.Equal(2.5f, m.GetFloat("_Glow"));
        Assert.Equal(Material.Unlit, copy.shader);
    }

    /// <summary>
    /// Lit turns transparent once alpha drops below 1; the other two shaders count as transparent
    /// even at alpha 1.
    /// </summary>
    [Theory]
    [InlineData(Material.Lit, 1f, false)]
    [InlineData(Material.Lit, 0.5f, true)]
    [InlineData(Material.Transparent, 1f, true)]
    [InlineData(Material.ParticleShader, 1f, true)]
    public void TransparencyFollowsShaderAndAlpha(string shader, float alpha, bool transparent)
    {
        var m = new Material(shader) { color = new Color(1, 1, 1, alpha) };
        Assert.Equal(transparent, m.IsTransparent);
    }

    [Fact]
    public void RegistryKnowsLiveRenderersOnly()
    {
        var go = new GameObject("Box");
        go.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
        var r = go.AddComponent<MeshRenderer>();
        var reg = World.GetSystem<RenderRegistry>()!;
        Assert.Contains(r, reg.Renderers);
        Assert.Same(MeshPrimitives.Shared(PrimitiveType.Cube), r.Mesh);
        go.SetActive(false);
        Assert.DoesNotContain(r, reg.Renderers);
        // Switched on again first, since an inactive renderer is already off the list and the last
        // check would prove nothing about Destroy.
        go.SetActive(true);
        EngineObject.Destroy(go);
        Runner.Step();
        Assert.DoesNotContain(r, reg.Renderers);
    }
}
