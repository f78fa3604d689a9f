/*
 * Compares the layer numbers and names that assembly attributes declare in the game with those in
 * the preview, and with the constants of BattleLayers.
 */
using System.Reflection;
using Chase.Content.Preview;
using Chase.Engine;
using Chase.Game;

namespace Chase.Content.Tests;

public class LayerNameTests
{
    private static Dictionary<int, string> Declared(Assembly a) =>
        a.GetCustomAttributes<LayerNameAttribute>().ToDictionary(x => x.Layer, x => x.Name);

    [Fact]
    public void ThePreviewNamesTheContentLayersAsTheGameDoes() =>
        Assert.Equal(Declared(typeof(BattleLayers).Assembly).OrderBy(p => p.Key), Declared(typeof(PreviewScene).Assembly).OrderBy(p => p.Key));

    [Fact]
    public void TheGameDeclaresEveryBattleLayerByItsConstant()
    {
        // GetRawConstantValue works on constants alone, so each public field of BattleLayers has
        // to be an integer const named exactly like its layer.
        var constants = typeof(BattleLayers).GetFields().ToDictionary(f => (int)f.GetRawConstantValue()!, f => f.Name);
        Assert.Equal(constants.OrderBy(p => p.Key), Declared(typeof(BattleLayers).Assembly).OrderBy(p => p.Key));
        foreach (var (layer, name) in constants) Assert.Equal(layer, Layers.NameToLayer(name));
    }
}
