using System.Diagnostics;
using System.Globalization;

namespace Brimwell.Desktop;

/// <summary>Frame times, per-frame managed allocation and what the renderer submitted, of an uncapped run; the worst frames with the game second they fell on.</summary>
sealed class FrameBench
{
    readonly double _seconds;
    long _start, _lastStart;
    double[] _frameMs = new double[1 << 16];
    long[] _alloc = new long[1 << 16];
    RenderStats[] _render = new RenderStats[1 << 16];
    // The oldest generation collected during each frame, 0 for none, 1 + gen otherwise.
    byte[] _gc = new byte[1 << 16];
    int _gen0, _gen1, _gen2;
    int _intervals, _frames;
    long _allocTotal;

    public const int WarmupFrames = 120;
    const int WorstShown = 5;
    const int AllocShown = 20;

    public FrameBench(double seconds) => _seconds = seconds;

    public bool Done { get; private set; }

    public void FrameStarted()
    {
        long now = Stopwatch.GetTimestamp();
        if (_start == 0) _start = now;
        else
        {
            if (_intervals == _frameMs.Length) Array.Resize(ref _frameMs, _frameMs.Length * 2);
            _frameMs[_intervals++] = Stopwatch.GetElapsedTime(_lastStart, now).TotalMilliseconds;
        }
        _lastStart = now;
    }

    public void FrameEnded(long allocatedBytes, RenderStats render)
    {
        if (_frames == _alloc.Length) { Array.Resize(ref _alloc, _alloc.Length * 2); Array.Resize(ref _render, _render.Length * 2); Array.Resize(ref _gc, _gc.Length * 2); }
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        if (_frames > 0) _gc[_frames] = (byte)(g2 != _gen2 ? 3 : g1 != _gen1 ? 2 : g0 != _gen0 ? 1 : 0);
        _gen0 = g0; _gen1 = g1; _gen2 = g2;
        _render[_frames] = render;
        _alloc[_frames++] = allocatedBytes;
        _allocTotal += allocatedBytes;
        if (Stopwatch.GetElapsedTime(_start).TotalSeconds >= _seconds) Done = true;
    }

    long RenderMedian(int from, Func<RenderStats, long> count)
    {
        var v = new long[_frames - from];
        for (int i = 0; i < v.Length; i++) v[i] = count(_render[from + i]);
        Array.Sort(v);
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    string GcMark(int frame) => frame < _frames && _gc[frame] != 0 ? $"g{_gc[frame] - 1}" : "";

    public string Report()
    {
        var ms = _frameMs.AsSpan(0, _intervals).ToArray();
        // What the renderer submits in a frame of play: each count's median over the frames after the
        // warm-up (one frame's counts swing with the moment it falls on), and the most draws of any.
        int from = _frames > WarmupFrames ? WarmupFrames : 0;
        var r = new RenderStats
        {
            Draws = (int)RenderMedian(from, s => s.Draws),
            Batches = (int)RenderMedian(from, s => s.Batches),
            Textures = (int)RenderMedian(from, s => s.Textures),
            BlendedPixels = RenderMedian(from, s => s.BlendedPixels),
            OpaquePixels = RenderMedian(from, s => s.OpaquePixels),
        };
        int drawsMax = 0;
        for (int i = from; i < _frames; i++) drawsMax = Math.Max(drawsMax, _render[i].Draws);
        var alloc = _alloc.AsSpan(0, _frames).ToArray();
        Array.Sort(ms);
        Array.Sort(alloc);
        double median = ms.Length == 0 ? 0 : ms[ms.Length / 2];
        double p99 = ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
        long allocMedian = alloc.Length == 0 ? 0 : alloc[alloc.Length / 2];
        // The first frames upload textures and warm caches; steady play is what the budget is about.
        long steady = 0; int allocFrames = 0, allocAfterWarmup = 0;
        var allocAt = new List<string>();
        // Glyphs made in play: a text or size the scene's warm-up did not reach.
        int glyphs = 0, glyphSizes = 0;
        var glyphsAt = new List<string>();
        for (int i = WarmupFrames; i < _frames; i++)
        {
            glyphs += _render[i].GlyphsBaked;
            glyphSizes += _render[i].GlyphSizes;
            if (_render[i].GlyphsBaked > 0 && glyphsAt.Count < AllocShown) glyphsAt.Add(string.Create(CultureInfo.InvariantCulture, $"{_render[i].GlyphsBaked}@{i}"));
        }
        for (int i = 0; i < _frames; i++)
        {
            if (_alloc[i] > 0) allocFrames++;
            if (i < WarmupFrames) continue;
            steady += _alloc[i];
            if (_alloc[i] <= 0) continue;
            // Which frames of play allocate, and how much: the first few are where to look.
            if (allocAfterWarmup++ < AllocShown) allocAt.Add(string.Create(CultureInfo.InvariantCulture, $"{_alloc[i]}@{i}"));
        }
        // A hitch hides in the median and even the p99: name the worst frames after the warm-up and
        // when they came (frame / 60 is the game second of a script run).
        var worst = new List<int>();
        for (int i = WarmupFrames; i < _intervals; i++) worst.Add(i);
        worst.Sort((a, b) => _frameMs[b].CompareTo(_frameMs[a]));
        if (worst.Count > WorstShown) worst.RemoveRange(WorstShown, worst.Count - WorstShown);
        double max = worst.Count == 0 ? 0 : _frameMs[worst[0]];
        int maxFrame = worst.Count == 0 ? -1 : worst[0];
        var list = string.Join(",", worst.ConvertAll(i => string.Create(CultureInfo.InvariantCulture, $"{_frameMs[i]:0.000}@{i}{GcMark(i)}")));
        // Collections during play, and which of the frames at or above the p99 had one: a pause or not.
        int gc0 = 0, gc1 = 0, gc2 = 0;
        for (int i = WarmupFrames; i < _frames; i++) { if (_gc[i] == 1) gc0++; else if (_gc[i] == 2) gc1++; else if (_gc[i] == 3) gc2++; }
        var slow = new List<string>();
        int slowGc = 0, slowWarmup = 0, slowCount = 0;
        for (int i = 0; i < _intervals; i++)
        {
            if (_frameMs[i] < p99) continue;
            slowCount++;
            if (i < WarmupFrames) slowWarmup++;
            if (i < _frames && _gc[i] != 0) slowGc++;
            slow.Add(string.Create(CultureInfo.InvariantCulture, $"{i}{GcMark(i)}"));
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={_frames} median_ms={median:0.000} p99_ms={p99:0.000} alloc_bytes_per_frame={allocMedian} alloc_bytes_total={_allocTotal} alloc_frames={allocFrames} alloc_bytes_after_warmup={steady} alloc_frames_after_warmup={allocAfterWarmup} alloc_bytes_at_frame={(allocAt.Count == 0 ? "none" : string.Join(",", allocAt))} glyphs_after_warmup={glyphs} glyph_sizes_after_warmup={glyphSizes} glyphs_at_frame={(glyphsAt.Count == 0 ? "none" : string.Join(",", glyphsAt))} max_ms={max:0.000} max_frame={maxFrame} worst_ms_at_frame={list} gc_after_warmup={gc0}/{gc1}/{gc2} p99_frames={slowCount} p99_frames_in_warmup={slowWarmup} p99_frames_with_gc={slowGc} p99_frames_at={string.Join(",", slow)} draws_max={drawsMax} opaque_px={r.OpaquePixels} draws={r.Draws} batches={r.Batches} textures={r.Textures} blended_px={r.BlendedPixels}");
    }
}
