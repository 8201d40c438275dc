namespace StudioLurvo.LurvoNimbel;

/// <summary>Names the game's assembly for registration with the engine.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
