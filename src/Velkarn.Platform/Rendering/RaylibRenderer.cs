using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Velkarn.Platform;

/// <summary>
/// Draws the node tree in a resizable Raylib window. Layout is in reference units (1920 x 1080 by default),
/// fitted into the window by the canvas scaler and letterboxed with the camera's background colour. Nodes
/// draw in tree order; scale and rotation apply about each pivot; inactive subtrees are skipped.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IInputSource, IWindowState, IWindowControl, IAudioBackendProvider, IClipboardBackend
{
    FontOwner? _fonts;
    ArtCache? _art;
    CanvasFit _fit = new(1, Vector2.Zero, CanvasFit.DefaultReference);
    readonly MemoryClipboard _fallbackClipboard = new();
    readonly DrawList _list = new();
    readonly TextLayoutCache _layouts = new();
    bool _windowOpen;

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    public bool CloseRequested => _windowOpen && RL.WindowShouldClose();

    public bool isFocused => !_windowOpen || RL.IsWindowFocused();

    public bool isMinimized => _windowOpen && RL.IsWindowMinimized();

    /// <summary>Draw calls and GPU batches of the last frame.</summary>
    public (int calls, int batches) LastFrameDraws => (_frameOps.Count, _lastBatches);

    /// <summary>
    /// Whether calls that have settled are drawn once into a window-sized layer and the layer reused while
    /// they stay the same (on by default; off draws every call every frame, for comparison).
    /// </summary>
    public bool UseStaticLayer { get; set; } = true;

    /// <summary>Times the settled part of the picture was drawn into the static layer.</summary>
    public long StaticLayerBakes { get; private set; }

    /// <summary>Calls of the last frame that came from the static layer instead of being drawn.</summary>
    public int LastFrameLayerCalls => _plan.hasLayer && _layer is { valid: true } ? _plan.layerOps.Count : 0;

    readonly StaticLayerPlan _plan = new();
    readonly List<DrawOp> _frameOps = new(1024);
    readonly List<(object source, int part)> _frameKeys = new(1024);
    readonly List<bool> _inLayer = new(1024);
    readonly DrawList _layerList = new();
    RenderTextureOwner? _layer;
    CanvasFit _layerFit;
    int _lastBatches;
    object? _source;
    int _part;

    /// <summary>
    /// Where the last frame's render time went, in milliseconds of wall time on the render thread: painting
    /// missing art; walking the tree into draw calls, planning the static layer and baking it when needed;
    /// submitting the live calls (rlgl builds vertices; each mid-frame flush, such as the one after the
    /// layer blit, is where software GL rasterises); and presenting (EndDrawing: the last flush and the buffer
    /// swap). A screenshot's capture falls between submit and present and is in none of them.
    /// </summary>
    public RenderPhases LastFramePhases { get; private set; }

    /// <summary>Textures of painted art currently kept.</summary>
    public int CachedArtCount => _art?.count ?? 0;

    /// <summary>Art pieces painted since the window opened.</summary>
    public long ArtPaints => _art?.paints ?? 0;

    public void Initialize(GameHostOptions options)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The font atlases are rasterised on the pool while the window and its GL context come up.
        var fonts = new FontOwner();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        MinimumSize = new Vector2(Math.Max(1, options.MinWindowWidth), Math.Max(1, options.MinWindowHeight));
        _minTextPixels = options.MinTextPixels;
        var (width, height) = AtLeastMinimum(options.WindowWidth, options.WindowHeight);
        RL.InitWindow(width, height, options.Title);
        if (!RL.IsWindowReady())
        {
            fonts.Dispose();
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        }
        _windowOpen = true;
        RL.SetWindowMinSize((int)MinimumSize.X, (int)MinimumSize.Y);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        RL.SetTargetFPS(0);              // the host paces frames itself, so frame times exclude the wait
        ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        NoteWindowedGeometry();
        fonts.Open();
        _fonts = fonts;
        _input.tapSource = X11MouseTaps.TryOpen();
        _art = new ArtCache(_fonts);
    }

    /// <summary>The window is never smaller than this (set on the window, and held where the desktop ignores it).</summary>
    public Vector2 MinimumSize { get; private set; } = new(1024, 576);

    float _minTextPixels = 11;

    /// <summary>Height in window pixels of the smallest text drawn in the last frame (0: none was drawn).</summary>
    public float LastFrameSmallestTextPixels { get; private set; }

    /// <summary>Labels of the last frame whose text did not fit their box, by node path.</summary>
    public IReadOnlyList<string> LastFrameTextOverflows => _overflows;

    readonly List<string> _overflows = new();

    (int w, int h) AtLeastMinimum(int w, int h) => (Math.Max(w, (int)MinimumSize.X), Math.Max(h, (int)MinimumSize.Y));

    /// <summary>
    /// A desktop without a window manager, or one that ignores size hints, lets the window shrink below the
    /// minimum; it is put back, since the text floor only holds at the minimum's scale.
    /// </summary>
    void HoldMinimumSize()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w <= 0 || h <= 0 || RL.IsWindowMinimized() || RL.IsWindowFullscreen() || isFullscreen) return;
        var (mw, mh) = AtLeastMinimum(w, h);
        if (mw != w || mh != h) RL.SetWindowSize(mw, mh);
    }

    // ---- window control ----

    WindowGeometry _windowed;
    WindowGeometry? _beforeFullscreen;

    public bool isFullscreen => _windowOpen && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public WindowGeometry geometry => _beforeFullscreen ?? _windowed with { maximized = _windowOpen && RL.IsWindowMaximized() };

    public IReadOnlyList<RectF> monitors
    {
        get
        {
            if (!_windowOpen) return [];
            var list = new List<RectF>();
            for (int i = 0; i < RL.GetMonitorCount(); i++)
            {
                var at = RL.GetMonitorPosition(i);
                list.Add(new RectF(at.X, at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
            }
            return list;
        }
    }

    /// <summary>The last place and size of the window as a plain window (neither maximised nor fullscreen).</summary>
    void NoteWindowedGeometry()
    {
        if (!_windowOpen || isFullscreen || RL.IsWindowMaximized() || RL.IsWindowMinimized()) return;
        var at = RL.GetWindowPosition();
        _windowed = new WindowGeometry((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
    }

    public void SetFullscreen(bool on)
    {
        if (!_windowOpen || on == isFullscreen) return;
        if (on)
        {
            NoteWindowedGeometry();
            _beforeFullscreen = geometry;
            RL.ToggleBorderlessWindowed();
        }
        else
        {
            RL.ToggleBorderlessWindowed();
            var back = _beforeFullscreen;
            _beforeFullscreen = null;
            if (back is { } g) Apply(g);
        }
        ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    public void Apply(WindowGeometry g)
    {
        if (!_windowOpen || isFullscreen) return;
        if (RL.IsWindowMaximized()) RL.RestoreWindow();
        var (w, h) = AtLeastMinimum(g.width, g.height);
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(g.x, g.y);
        _windowed = g with { width = w, height = h, maximized = false };
        if (g.maximized) RL.MaximizeWindow();
        ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    readonly RaylibInput _input = new();

    public InputFrame Poll() => _windowOpen ? _input.Poll(_fit) : new InputFrame();

    public IAudioBackend CreateAudioBackend() => new RaylibAudio();

    public void SetText(string text)
    {
        if (_windowOpen) RL.SetClipboardText(text);
        else _fallbackClipboard.SetText(text);
    }

    public string GetText() => _windowOpen ? RL.GetClipboardText_() ?? "" : _fallbackClipboard.GetText();

    public bool Render(IReadOnlyList<Node> roots, string? screenshotPath = null)
    {
        if (!_windowOpen || _fonts == null || _art == null) return false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        HoldMinimumSize();
        NoteWindowedGeometry();
        ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        _fit = CanvasFit.ForRoots(roots, ScreenSize);
        LastFrameSmallestTextPixels = 0;
        _overflows.Clear();
        bool fontsChanged = _fonts.ApplyWanted();
        if (fontsChanged) _art.Clear(); // art text drawn before the new glyphs came showed placeholders
        _art.BeginFrame();
        _layouts.NextFrame();
        long paintsBefore = _art.paints;
        foreach (var root in roots) PaintArt(root, root.RootRect());
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        _frameOps.Clear();
        _frameKeys.Clear();
        _clip = null;
        foreach (var root in roots) DrawNode(root, root.RootRect(), Matrix3x2.Identity);
        // The held layer's pixels are stale once any texture it sampled may have been painted over, or the
        // window mapping changed.
        int w = (int)ScreenSize.X, h = (int)ScreenSize.Y;
        if (!UseStaticLayer || fontsChanged || _art.paints != paintsBefore || _layerFit != _fit || _layer == null || _layer.width != w || _layer.height != h)
            _plan.Invalidate();
        _layerFit = _fit;
        var background = Camera.main.backgroundColor.ToRaylib();
        if (UseStaticLayer && _plan.Plan(_frameOps, _frameKeys, _inLayer)) BakeLayer(w, h, background);
        bool useLayer = UseStaticLayer && _plan.hasLayer && _layer is { valid: true };
        _list.Clear();
        for (int i = 0; i < _frameOps.Count; i++)
            if (!useLayer || !_inLayer[i]) _list.Add(_frameOps[i]);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        RL.BeginDrawing();
        RL.ClearBackground(background);
        if (useLayer)
        {
            // The layer is in window pixels, one texel per pixel, already in the window's row order; it
            // replaces exactly what it holds.
            // A framebuffer blit is a plain copy in software GL, far cheaper than a textured quad; the
            // reversed rows undo the layer's upside-down drawing.
            Rlgl.BindFramebuffer(GlReadFramebuffer, _layer!.texture.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            BlitFramebuffer(0, 0, w, h, 0, h, w, 0, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(_fit.offset.X, _fit.offset.Y, 0);
        Rlgl.Scalef(_fit.scale, _fit.scale, 1);
        _list.Execute(_fit);
        Rlgl.PopMatrix();
        _lastBatches = _list.batches + (useLayer ? 1 : 0);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The batch is only flushed in EndDrawing; flush first so the capture sees this frame.
        if (screenshotPath != null) Rlgl.DrawRenderBatchActive();
        bool saved = screenshotPath != null && Capture(screenshotPath);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFramePhases = new RenderPhases(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t4, t5));
        return saved;
    }

    /// <summary>Draws the settled calls into the layer texture, over the background, as the frame would.</summary>
    void BakeLayer(int w, int h, RColor background)
    {
        if (_layer == null || _layer.width != w || _layer.height != h)
        {
            _layer?.Dispose();
            _layer = new RenderTextureOwner(w, h);
        }
        if (!_layer.valid)
        {
            _plan.Invalidate();
            return;
        }
        _layerList.Clear();
        foreach (var op in _plan.layerOps) _layerList.Add(op);
        RL.BeginTextureMode(_layer.texture);
        RL.ClearBackground(background);
        // The window's framebuffer is stored bottom row first, a texture top row first. Drawing the layer
        // upside down puts its rows in the window's order, so the rasteriser meets exactly the same edges and
        // sample positions as when the calls are drawn to the window (the right way up, slanted edges and
        // filtered texels come out a shade different). The flip reverses the winding, so culling is off.
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.Translatef(_fit.offset.X, _fit.offset.Y, 0);
        Rlgl.Scalef(_fit.scale, _fit.scale, 1);
        _layerList.Execute(_fit, rowsTopDown: true);
        Rlgl.PopMatrix();
        RL.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        StaticLayerBakes++;
    }

    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    const int GlColorBufferBit = 0x4000;

    // glBlitFramebuffer through rlgl (nearest filtering); the binding's own declaration lacks the arguments.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    static bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = RL.LoadImageFromScreen();
            try
            {
                return RL.ExportImage(image, path);
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Screenshot to {path} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Paints missing art before the frame starts (render-texture passes cannot nest in the frame).</summary>
    void PaintArt(Node n, RectF parentRect)
    {
        if (!n.activeSelf || n.isDestroyed) return;
        var rect = n.LayoutRectIn(parentRect);
        var img = n.GetComponent<Image>();
        if (img != null && img.enabled && img.sprite != null && ArtRegistry.Has(img.sprite))
        {
            var (w, h) = ArtPixels(img, rect);
            _art!.Get(img.sprite, w, h, paintIfMissing: true);
        }
        foreach (var c in n.children) PaintArt(c, rect);
    }

    (int w, int h) ArtPixels(Image img, RectF rect)
    {
        var r = img.preserveAspect ? Square(rect) : rect;
        return ArtCache.PixelSize(r.Width * _fit.scale, r.Height * _fit.scale);
    }

    static RectF Square(RectF r)
    {
        float s = Math.Min(r.Width, r.Height);
        return new RectF(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s);
    }

    void DrawNode(Node n, RectF parentRect, Matrix3x2 parentMatrix)
    {
        if (!n.activeSelf || n.isDestroyed) return;
        var rect = n.LayoutRectIn(parentRect);
        var selectable = n.GetComponent<Selectable>();
        bool live = selectable != null && selectable.IsInteractable();
        bool pressed = live && selectable!.isPressed && selectable.isHovered;
        // A control under the mouse grows a little; pressed it sinks. The cue keeps the control's own shape.
        bool hovered = live && !pressed && selectable!.isHovered && !selectable.isPressed;
        float feedbackScale = pressed ? 0.97f : hovered ? 1.03f : 1f;
        float sx = n.localScale.X * feedbackScale;
        float sy = n.localScale.Y * feedbackScale;
        var matrix = parentMatrix;
        if (sx != 1 || sy != 1 || n.localRotation != 0)
        {
            var p = new Vector2(rect.X + n.pivot.X * rect.Width, rect.Y + n.pivot.Y * rect.Height);
            matrix = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(n.localRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p) * parentMatrix;
        }
        // A node scaled to nothing (a closed dialog mid-animation) draws nothing, nor do its children.
        if (MathF.Abs(matrix.GetDeterminant()) < 1e-8f) return;
        _matrix = matrix;

        foreach (var c in n.components)
        {
            if (c.isDestroyed || !c.enabled) continue;
            _source = c;
            _part = 0;
            switch (c)
            {
                case Image img:
                    DrawImage(img, rect, selectable);
                    break;
                case Text text:
                    DrawText(text.text, rect, text.fontSize, text.color, text.alignment, text.bold, text.wrap, text.autoFit, text.minFontSize);
                    break;
                case InputField field:
                    DrawField(field, rect);
                    break;
                case Dropdown dd when dd.captionText == null:
                    DrawDropdown(dd, rect);
                    break;
                case Toggle toggle when toggle.graphic == null:
                    DrawToggle(toggle, rect);
                    break;
            }
        }
        var outerClip = _clip;
        var mask = n.GetComponent<RectMask>();
        if (mask != null && mask.enabled)
        {
            var bounds = NodeLayout.Bounds(rect, matrix);
            _clip = _clip is RectF c ? Intersect(c, bounds) : bounds;
        }
        foreach (var child in n.children) DrawNode(child, rect, matrix);
        _clip = outerClip;
    }

    Matrix3x2 _matrix = Matrix3x2.Identity;
    RectF? _clip;

    static RectF Intersect(RectF a, RectF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        return new RectF(x, y, Math.Max(0, Math.Min(a.Right, b.Right) - x), Math.Max(0, Math.Min(a.Bottom, b.Bottom) - y));
    }

    void Emit(DrawOp op)
    {
        op.matrix = _matrix;
        op.clip = _clip;
        if (_clip is RectF c && (c.Width <= 0 || c.Height <= 0)) return;
        op.bounds = DrawList.BoundsOf(op);
        _frameOps.Add(op);
        _frameKeys.Add((_source ?? this, _part++));
    }

    void DrawImage(Image img, RectF rect, Selectable? selectable)
    {
        var color = img.color;
        bool feedback = selectable != null && selectable.node == img.node;
        if (feedback && !selectable!.IsInteractable()) color = Color.Lerp(color, new Color(0.55f, 0.55f, 0.55f, color.a), 0.5f);
        if (color.a <= 0.001f) return;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0) return;

        ArtSprite? tex = null;
        var area = img.preserveAspect ? Square(rect) : rect;
        if (img.sprite != null)
        {
            var (w, h) = ArtPixels(img, rect);
            tex = _art!.Get(img.sprite, w, h, paintIfMissing: false);
        }
        if (tex != null && (fill >= 1 || img.fillMethod != FillMethod.Radial360)) DrawTexture(tex.Value, area, fill, img.fillMethod, color);
        else DrawShape(area, img.cornerRadius, fill, img.fillMethod, color);

        if (feedback && selectable!.IsInteractable())
        {
            // Over a picture the shade is the picture itself tinted, so a round button gets a round shade.
            bool down = selectable.isPressed && selectable.isHovered;
            if (down && tex != null) DrawTexture(tex.Value, area, fill, img.fillMethod, new Color(0, 0, 0, 0.18f));
            else if (down) DrawShape(area, img.cornerRadius, 1, FillMethod.Horizontal, new Color(0, 0, 0, 0.18f));
            else if (selectable.isHovered && tex == null) DrawShape(area, img.cornerRadius, 1, FillMethod.Horizontal, new Color(1, 1, 1, 0.14f));
        }
    }

    void DrawTexture(ArtSprite sprite, RectF area, float fill, FillMethod method, Color tint)
    {
        var r = sprite.region;
        RRect src;
        RectF dst;
        // A negative height flips the bottom-up rows; the region's first row is the bottom of the art.
        if (fill >= 1)
        {
            src = new RRect(r.X, r.Y, r.Width, -r.Height);
            dst = area;
        }
        else if (method == FillMethod.Horizontal)
        {
            src = new RRect(r.X, r.Y, r.Width * fill, -r.Height);
            dst = new RectF(area.X, area.Y, area.Width * fill, area.Height);
        }
        else
        {
            src = new RRect(r.X, r.Y, r.Width, -r.Height * fill);
            dst = new RectF(area.X, area.Y + area.Height * (1 - fill), area.Width, area.Height * fill);
        }
        var t = sprite.texture;
        var c = tint.ToRaylib();
        Emit(new DrawOp { kind = DrawOpKind.Texture, texture = t.Id, image = t, source = src, rect = dst, color = c, opaque = sprite.opaque && c.A == 255 });
    }

    void DrawShape(RectF r, float radius, float fill, FillMethod method, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = color.ToRaylib();
        uint shapes = _fonts!.shapesTexture;
        if (fill < 1 && method == FillMethod.Radial360)
        {
            float s = Math.Min(r.Width, r.Height);
            var square = new RectF(r.Center.X - s / 2, r.Center.Y - s / 2, s, s);
            Emit(new DrawOp { kind = DrawOpKind.Sector, texture = shapes, rect = square, angleFrom = -90, angleTo = -90 + 360 * fill, segments = Math.Clamp((int)(72 * fill), 4, 72), color = c });
            return;
        }
        if (fill < 1)
        {
            r = method == FillMethod.Horizontal
                ? new RectF(r.X, r.Y, r.Width * fill, r.Height)
                : new RectF(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
        }
        float roundness = RaylibConvert.Roundness(r, radius);
        if (roundness <= 0) Emit(new DrawOp { kind = DrawOpKind.Rect, texture = shapes, rect = r, color = c });
        else Emit(new DrawOp { kind = DrawOpKind.RoundedRect, texture = shapes, rect = r, roundness = roundness, segments = RaylibConvert.Segments(radius), color = c });
    }

    void DrawText(string text, RectF box, float fontSize, Color color, TextAlign align, bool bold, bool wrap, bool autoFit, float minSize)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0.001f) return;
        var fonts = _fonts!;
        fonts.Want(text);
        var font = fonts.For(bold);
        float floor = ReadableSize(0);
        var laid = _layouts.Get(text, box, Math.Max(fontSize, floor), wrap, autoFit, Math.Max(minSize, floor), bold, font);
        float pixels = laid.size * _fit.scale;
        if (LastFrameSmallestTextPixels <= 0 || pixels < LastFrameSmallestTextPixels) LastFrameSmallestTextPixels = pixels;
        if (!TextLayout.Fits(laid, box) && _source is Component owner) _overflows.Add(owner.node.path);
        var c = color.ToRaylib();
        for (int i = 0; i < laid.lines.Length; i++)
        {
            if (laid.lines[i].Length == 0) continue;
            var at = TextLayout.LineOrigin(laid, i, box, align);
            var bounds = new RectF(at.X, at.Y, laid.widths[i], laid.size);
            Emit(new DrawOp { kind = DrawOpKind.Text, texture = font.Texture.Id, font = font, text = laid.lines[i], rect = bounds, size = laid.size, color = c });
        }
    }

    /// <summary>A font size in reference units raised to what shows at least the minimum text height in this window.</summary>
    float ReadableSize(float size) => _fit.scale > 0 ? Math.Max(size, _minTextPixels / _fit.scale) : size;

    void DrawField(InputField field, RectF rect)
    {
        var inner = new RectF(rect.X + 14, rect.Y, Math.Max(0, rect.Width - 28), rect.Height);
        bool empty = field.text.Length == 0;
        var shown = empty ? field.placeholder : field.text;
        var color = empty ? new Color(field.textColor.r, field.textColor.g, field.textColor.b, field.textColor.a * 0.45f) : field.textColor;
        var font = _fonts!.For(false);
        _fonts.Want(shown);
        // Keep the end of a long entry in view, as a text box scrolls.
        float size = ReadableSize(field.fontSize);
        while (!empty && shown.Length > 1 && RL.MeasureTextEx(font, shown, size, 0).X > inner.Width) shown = shown[1..];
        DrawText(shown, inner, size, color, field.alignment, false, false, false, size);
        if (field.isFocused && ((int)(Time.unscaledTime * 2) % 2 == 0))
        {
            float w = empty ? 0 : RL.MeasureTextEx(font, shown, size, 0).X;
            float x = field.alignment is TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter
                ? inner.X + (inner.Width + w) / 2
                : inner.X + w;
            float h = size * 1.1f;
            DrawShape(new RectF(x + 2, rect.Y + (rect.Height - h) / 2, 3, h), 0, 1, FillMethod.Horizontal, field.textColor);
        }
    }

    void DrawDropdown(Dropdown dd, RectF rect)
    {
        var inner = new RectF(rect.X + 14, rect.Y, Math.Max(0, rect.Width - 60), rect.Height);
        DrawText(dd.selectedText ?? "", inner, dd.fontSize, dd.textColor, TextAlign.MiddleLeft, false, false, true, 12);
        DrawText(dd.isExpanded ? "▲" : "▼", new RectF(rect.Right - 46, rect.Y, 36, rect.Height), dd.fontSize * 0.7f, dd.textColor, TextAlign.MiddleCenter, false, false, false, 8);
    }

    void DrawToggle(Toggle toggle, RectF rect)
    {
        float s = Math.Min(rect.Width, rect.Height);
        var box = new RectF(rect.X, rect.Y + (rect.Height - s) / 2, s, s);
        var ink = new Color(0.2f, 0.2f, 0.2f);
        DrawShape(box, s * 0.2f, 1, FillMethod.Horizontal, Color.white);
        var inner = box.Inset(3);
        Emit(new DrawOp { kind = DrawOpKind.RoundedLines, texture = _fonts!.shapesTexture, rect = inner, roundness = 0.2f, segments = 6, thickness = 3, color = ink.ToRaylib() });
        if (toggle.isOn) DrawText("✓", box, s * 0.8f, ink, TextAlign.MiddleCenter, true, false, false, 8);
    }

    public void Dispose()
    {
        _input.tapSource?.Dispose();
        _input.tapSource = null;
        _layer?.Dispose();
        _layer = null;
        _art?.Dispose();
        _art = null;
        _fonts?.Dispose();
        _fonts = null;
        if (_windowOpen)
        {
            _windowOpen = false;
            RL.CloseWindow();
        }
    }
}

/// <summary>One frame's render time by phase, in milliseconds (see <see cref="RaylibRenderer.LastFramePhases"/>).</summary>
public readonly record struct RenderPhases(double art, double build, double submit, double present);
