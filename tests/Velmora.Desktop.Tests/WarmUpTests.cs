namespace Velmora.Desktop.Tests;

public sealed class WarmUpTests
{
    /// <summary>
    /// The start-up warm-up of a windowed run compiles every method of the game and the engine (a headless one
    /// the game's only). One method the runtime refuses
    /// would end it early and silently (it runs unobserved on its own thread), so every one must compile.
    /// </summary>
    [Fact]
    public void Every_method_of_the_game_and_the_engine_compiles_ahead()
    {
        Assert.Equal([GameAssembly.Assembly], WarmUp.Assemblies(window: false));
        foreach (var assembly in WarmUp.Assemblies(window: true))
        {
            Assert.True(WarmUp.Compile(assembly) > 500, $"{assembly.GetName().Name} had hardly any methods to compile");
        }
    }
}
