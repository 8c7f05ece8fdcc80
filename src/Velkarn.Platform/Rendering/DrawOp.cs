using System.Numerics;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RRect = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;

namespace Velkarn.Platform;

/// <summary>One recorded draw call: what to draw, with which texture, under which node transform.</summary>
internal struct DrawOp
{
    public DrawOpKind kind;
    /// <summary>The texture the call samples; calls on one texture go to the GPU as one batch.</summary>
    public uint texture;
    public Matrix3x2 matrix;
    /// <summary>Reference-space bounds after the transform, for the overlap test.</summary>
    public RectF bounds;
    public RectF rect;
    public float roundness;
    public int segments;
    public float thickness;
    public float angleFrom;
    public float angleTo;
    public RColor color;
    /// <summary>Drawn with blending off: the texture and tint are fully opaque, so the result is the same.</summary>
    public bool opaque;
    public Texture2D image;
    public RRect source;
    public RFont font;
    public string? text;
    public float size;
    /// <summary>Reference-space rectangle the call is clipped to (a RectMask above it), if any.</summary>
    public RectF? clip;
}

internal enum DrawOpKind
{
    Rect,
    RoundedRect,
    RoundedLines,
    Sector,
    Texture,
    Text,
}
