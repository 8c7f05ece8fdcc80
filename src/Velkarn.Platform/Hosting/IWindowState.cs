namespace Velkarn.Platform;

/// <summary>Window facts a windowed renderer reports to the host.</summary>
public interface IWindowState
{
    bool isFocused { get; }
    bool isMinimized { get; }
}
