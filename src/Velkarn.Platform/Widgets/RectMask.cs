namespace Velkarn.Platform;

/// <summary>Clips the node's children to its rect, for drawing and for clicks (a list inside a panel).</summary>
public class RectMask : Behaviour
{
}
