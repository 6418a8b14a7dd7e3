namespace Velmora.Desktop.Tests;

public sealed class WarmUpTests
{
    /// <summary>
    /// The start-up warm-up compiles every method of the game and the engine. One method the runtime refuses
    /// would end it early and silently (it runs unobserved on its own thread), so every one must compile.
    /// </summary>
    [Fact]
    public void Every_method_of_the_game_and_the_engine_compiles_ahead()
    {
        foreach (var assembly in WarmUp.Assemblies)
        {
            Assert.True(WarmUp.Compile(assembly) > 500, $"{assembly.GetName().Name} had hardly any methods to compile");
        }
    }
}
