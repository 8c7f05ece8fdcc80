/*
 * Names nine text positions, row by row from the top; the three short names equal the middle row's
 * values.
 */
namespace Velkarn.Platform;

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,

    /// <summary>Short names: vertically centred.</summary>
    Left = MiddleLeft,
    Center = MiddleCenter,
    Right = MiddleRight,
}
