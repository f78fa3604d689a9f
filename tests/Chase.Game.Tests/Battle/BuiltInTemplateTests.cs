using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

/// <summary>The built-in seat and chaser stand in for content in tests; they must hold what the controllers need.</summary>
public sealed class BuiltInTemplateTests : IDisposable
{
    private readonly World _world = World.Create();

    public void Dispose() => _world.Shutdown();

    [Theory]
    [InlineData(typeof(Runaway), true)]
    [InlineData(typeof(Ai_runaway), true)]
    [InlineData(typeof(Zhui), false)]
    [InlineData(typeof(Ai_zhui), false)]
    public void BuiltInFormHoldsThePartsOfItsController(Type controller, bool escaper)
    {
        Assert.NotEmpty(RequiredParts.Of(controller));
        Assert.Empty(RequiredParts.Missing(controller, escaper ? BuiltIn.Seat() : BuiltIn.Chaser()));
    }
}
