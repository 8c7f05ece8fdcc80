namespace Velkarn.Platform;

/// <summary>
/// Decides which of a frame's draw calls can come from a cached layer instead of being drawn again. A call
/// is held in the layer once it has come out the same for a few frames in a row, provided no call before it
/// in tree order that is still drawn live overlaps it: such calls commute with the live ones, so drawing the
/// layer first and the live calls after it gives the same picture. The layer is kept for as long as every
/// call in it still comes out the same, in the same order, and nothing live comes to lie under one of them;
/// otherwise (and now and then, to take in calls that have settled since) it is baked again.
/// No GPU work happens here; the renderer bakes and draws.
/// </summary>
internal sealed class StaticLayerPlan
{
    /// <summary>Frames a call must come out unchanged before it goes into the layer.</summary>
    public const int SettleFrames = 8;

    /// <summary>Frames between bakes made only to take in calls that have settled since the last one.</summary>
    public const int GrowInterval = 30;

    sealed class Track
    {
        public DrawOp op;
        public int sameFrames;
        public long seenFrame;
    }

    readonly Dictionary<(object source, int part), Track> _tracks = new();
    readonly List<(object source, int part)> _layerKeys = new();
    readonly List<DrawOp> _layerOps = new();
    readonly List<RectF> _live = new(256);
    long _frame;
    long _bakedFrame = long.MinValue;

    /// <summary>True while a layer is held (its ops are <see cref="layerOps"/>).</summary>
    public bool hasLayer => _layerKeys.Count > 0;

    /// <summary>The calls in the held layer, in drawing order.</summary>
    public IReadOnlyList<DrawOp> layerOps => _layerOps;

    /// <summary>Drops the held layer (its pixels are no longer right: textures were repainted, the window changed).</summary>
    public void Invalidate()
    {
        _layerKeys.Clear();
        _layerOps.Clear();
    }

    /// <summary>
    /// Plans one frame. <paramref name="ops"/> are the frame's calls in tree order with their bounds set, and
    /// <paramref name="keys"/> say where each came from (stable from frame to frame). Fills
    /// <paramref name="inLayer"/> (one flag per call) and returns whether the layer must be baked again from
    /// <see cref="layerOps"/> before it is drawn.
    /// </summary>
    public bool Plan(IReadOnlyList<DrawOp> ops, IReadOnlyList<(object source, int part)> keys, List<bool> inLayer)
    {
        _frame++;
        for (int i = 0; i < ops.Count; i++)
        {
            if (!_tracks.TryGetValue(keys[i], out var t))
            {
                t = new Track();
                _tracks[keys[i]] = t;
                t.sameFrames = 0;
            }
            else if (t.seenFrame == _frame - 1 && Same(t.op, ops[i])) t.sameFrames++;
            else t.sameFrames = 0;
            t.op = ops[i];
            t.seenFrame = _frame;
        }
        if (_frame % 300 == 0)
            foreach (var k in _tracks.Where(kv => kv.Value.seenFrame < _frame).Select(kv => kv.Key).ToList()) _tracks.Remove(k);

        bool reuse = hasLayer && TryReuse(ops, keys, inLayer);
        if (reuse && _frame - _bakedFrame < GrowInterval) return false;

        // Which calls would go into a layer baked now.
        var fresh = new List<bool>(ops.Count);
        _live.Clear();
        int count = 0;
        for (int i = 0; i < ops.Count; i++)
        {
            bool take = _tracks[keys[i]].sameFrames >= SettleFrames && !UnderLive(ops[i].bounds);
            fresh.Add(take);
            if (take) count++;
            else _live.Add(ops[i].bounds);
        }
        if (reuse && count <= _layerKeys.Count)
        {
            _bakedFrame = _frame; // nothing new has settled: look again later
            return false;
        }

        Invalidate();
        inLayer.Clear();
        inLayer.AddRange(fresh);
        _bakedFrame = _frame;
        if (count == 0) return false;
        for (int i = 0; i < ops.Count; i++)
        {
            if (!fresh[i]) continue;
            _layerKeys.Add(keys[i]);
            _layerOps.Add(ops[i]);
        }
        return true;
    }

    /// <summary>Whether the held layer still stands for exactly its calls this frame; fills the flags if so.</summary>
    bool TryReuse(IReadOnlyList<DrawOp> ops, IReadOnlyList<(object source, int part)> keys, List<bool> inLayer)
    {
        inLayer.Clear();
        _live.Clear();
        int next = 0;
        for (int i = 0; i < ops.Count; i++)
        {
            bool held = next < _layerKeys.Count && _layerKeys[next].Equals(keys[i]);
            if (held)
            {
                if (!Same(_layerOps[next], ops[i]) || UnderLive(ops[i].bounds)) return false;
                next++;
            }
            else _live.Add(ops[i].bounds);
            inLayer.Add(held);
        }
        return next == _layerKeys.Count;
    }

    bool UnderLive(RectF b)
    {
        foreach (var l in _live)
            if (l.X < b.Right && b.X < l.Right && l.Y < b.Bottom && b.Y < l.Bottom) return true;
        return false;
    }

    /// <summary>Whether two calls draw the same pixels.</summary>
    internal static bool Same(in DrawOp a, in DrawOp b) =>
        a.kind == b.kind && a.texture == b.texture && a.matrix == b.matrix && a.rect == b.rect &&
        a.roundness == b.roundness && a.segments == b.segments && a.thickness == b.thickness &&
        a.angleFrom == b.angleFrom && a.angleTo == b.angleTo &&
        a.color.R == b.color.R && a.color.G == b.color.G && a.color.B == b.color.B && a.color.A == b.color.A &&
        a.image.Id == b.image.Id && a.source.X == b.source.X && a.source.Y == b.source.Y &&
        a.source.Width == b.source.Width && a.source.Height == b.source.Height &&
        a.font.Texture.Id == b.font.Texture.Id && a.font.BaseSize == b.font.BaseSize &&
        string.Equals(a.text, b.text, StringComparison.Ordinal) && a.size == b.size &&
        Nullable.Equals(a.clip, b.clip) && a.opaque == b.opaque;
}
