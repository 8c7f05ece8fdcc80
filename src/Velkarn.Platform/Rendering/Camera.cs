namespace Velkarn.Platform;

/// <summary>The one view of the game; its background colour clears the window and fills the letterbox.</summary>
public sealed class Camera
{
    sealed class State
    {
        public Camera? _main;
    }

    static State S => AppInstance.Current.Part<State>();

    public static Camera main => S._main ??= new Camera();

    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);
}
