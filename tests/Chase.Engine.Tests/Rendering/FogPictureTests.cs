namespace Chase.Engine.Tests.Rendering;

/// <summary>The fog picture read on the CPU as the lit shader reads it, and the rule that hides effects.</summary>
public sealed class FogPictureTests : EngineFixture
{
    // A 4×4 fog over world x, z in 0..8: the low-Z half (rows z 0..4) seen, the high-Z half fully dark.
    public FogPictureTests()
    {
        var tex = new Texture2D(4, 4);
        // Texture rows are stored bottom-up; the GPU (and so the shader's rectangle) starts with the top row at low Z.
        for (int row = 0; row < 4; row++)
            for (int x = 0; x < 4; x++)
                tex.pixels[row * 4 + x] = new Color32(0, 0, 0, (byte)(row >= 2 ? 0 : 160));
        tex.Apply();
        RenderSettings.fogTexture = tex;
        RenderSettings.fogRect = new Rect(0, 0, 8, 8);
        RenderSettings.fogHiddenAlpha = 160 / 255f;
    }

    public override void Dispose()
    {
        RenderSettings.fogTexture = null;
        RenderSettings.fogHides = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]    // deep in the seen half
    [InlineData(7f, 7f, 1f)]    // deep in the unseen half
    [InlineData(4f, 4f, 0.5f)]  // on the line between, filtered like the GPU
    [InlineData(-1f, 1f, 1f)]   // beyond the grid nothing is seen
    [InlineData(1f, 9f, 1f)]
    public void DarknessFollowsThePictureAsTheShaderReadsIt(float x, float z, float darkness)
    {
        Assert.Equal(darkness, FogPicture.Darkness(new Vector3(x, 0, z)), 3);
    }

    [Fact]
    public void EffectsVanishInUnseenCellsAndFadeAtTheEdgeOfSight()
    {
        Assert.Equal(1f, FogPicture.Visibility(new Vector3(1, 0, 1)), 3);
        Assert.Equal(0f, FogPicture.Visibility(new Vector3(7, 0, 7)), 3);
        float edge = FogPicture.Visibility(new Vector3(4, 0, 3.8f));
        Assert.InRange(edge, 0.05f, 0.95f);

        // A cell the side does not see hides an effect even where the soft picture is still light.
        RenderSettings.fogHides = p => p.X < 2f;
        Assert.Equal(0f, FogPicture.Visibility(new Vector3(1, 0, 1)));
        Assert.Equal(1f, FogPicture.Visibility(new Vector3(3, 0, 1)), 3);
    }

    [Fact]
    public void WithoutAFogEverythingShows()
    {
        RenderSettings.fogTexture = null;
        Assert.Equal(1f, FogPicture.Visibility(new Vector3(100, 0, -50)));
    }
}
