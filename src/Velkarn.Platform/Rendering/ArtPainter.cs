namespace Velkarn.Platform;

/// <summary>Paints one piece of art into the given area of a canvas.</summary>
public delegate void ArtPainter(ICanvas canvas, RectF area);
