namespace Velkarn.Platform;

/// <summary>What a point on screen lands on: the topmost node that takes rays, and the widget the click goes to (null when swallowed).</summary>
public readonly record struct HitResult(Node? node, Selectable? target);
