using RRect = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;

namespace Velkarn.Platform;

/// <summary>
/// Where painted art sits: a texture and the art's rectangle in it (y counted in texture rows, bottom-up).
/// <paramref name="opaque"/> is true when every pixel of the piece is fully opaque, so it may be drawn
/// without blending.
/// </summary>
internal readonly record struct ArtSprite(Texture2D texture, RRect region, bool opaque = false);
