namespace Numbrise.Game.Scene;

/// <summary>Block face sprites (the packaged assets' sprites/ folder).</summary>
public static class Faces
{
    /// <summary>The face every block wears until the player picks another.</summary>
    public const string Default = "face0";
}
