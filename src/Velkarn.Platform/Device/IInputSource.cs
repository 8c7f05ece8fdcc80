namespace Velkarn.Platform;

/// <summary>Delivers the input of the next frame.</summary>
public interface IInputSource
{
    InputFrame Poll();
}
