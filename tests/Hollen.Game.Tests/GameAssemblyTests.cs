/*
 * Pins the simple name the tests find the game assembly by.
 */
namespace Hollen.Game.Tests;

public class GameAssemblyTests
{
    [Fact]
    public void GameAssemblyIsReachable() => Assert.Equal("Hollen.Game", GameAssembly.Assembly.GetName().Name);
}
