namespace Velkarn.Platform;

/// <summary>The one view of the game; its background colour clears the window and fills the letterbox.</summary>
public sealed class Camera
{
    static Camera? _main;

    public static Camera main => _main ??= new Camera();

    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);

    internal static void ResetForTests() => _main = null;
}
