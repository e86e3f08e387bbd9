namespace Hollen.Game;

/// <summary>Handle on the game's assembly, for registering its component types with the loader.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
