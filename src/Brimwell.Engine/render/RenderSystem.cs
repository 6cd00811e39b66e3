using System.Numerics;

namespace Brimwell.Platform.Render;

/// <summary>
/// Keeps every enabled renderer, camera and canvas of one engine and turns them into the frame's
/// draw list, already in drawing order. Hierarchy order is recomputed only when a renderer comes or
/// goes or the hierarchy changes; the sort itself is a stable merge sort over a reused buffer.
/// </summary>
public sealed class RenderSystem : IDrawListSource
{
    readonly Engine _engine;
    readonly List<Renderer> _renderers = new();
    readonly List<Camera> _cameras = new();
    readonly List<Canvas> _canvases = new();
    Renderer[] _sorted = new Renderer[256], _scratch = new Renderer[256];
    int _sortedCount;
    bool _dirty = true;
    int _hierarchyVersion = -1;
    int _warmedLoads, _buildsSinceLoad;

    /// <summary>
    /// Frames built after a scene is loaded before its labels are listed for warming: a host that
    /// makes the glyphs once the first pictures are up sets it, so those pictures skip the walk too.
    /// </summary>
    public int WarmAfterBuilds { get; set; }

    static readonly Func<Engine, RenderSystem> s_create = static e =>
    {
        var r = new RenderSystem(e);
        e.Register<IDrawListSource>(r);
        return r;
    };

    /// <summary>The render system of an engine, created (and registered as its <see cref="IDrawListSource"/>) on first use.</summary>
    public static RenderSystem Of(Engine engine) => engine.GetOrCreate(s_create);

    RenderSystem(Engine engine) { _engine = engine; }

    public int RendererCount => _renderers.Count;

    internal void Add(Renderer r) { _renderers.Add(r); _dirty = true; }
    internal void Remove(Renderer r) { _renderers.Remove(r); r._canvas = null; _dirty = true; }
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); _dirty = true; }
    internal void RemoveCanvas(Canvas c) { _canvases.Remove(c); _dirty = true; }

    public Camera MainCamera
    {
        get
        {
            Camera first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.IsMain || c.GameObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled renderers in drawing order (first drawn first); valid until the next change.</summary>
    public ReadOnlySpan<Renderer> DrawOrder { get { EnsureOrder(); return new ReadOnlySpan<Renderer>(_sorted, 0, _sortedCount); } }

    public void Build(DrawList list)
    {
        list.Clear();
        EnsureOrder();
        var cam = MainCamera;
        list.View = cam != null ? cam.ViewMatrix : Camera.ViewFor(Vector3.Zero, 5f);
        list.ClearColor = cam != null ? cam.BackgroundColor : Color.Black;
        list.DesignWidth = Viewport.DesignWidth;
        list.DesignHeight = Viewport.DesignHeight;
        list.CanvasView = Canvas.CanvasToDesign;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].PrepareFrame();
        for (int i = 0; i < _sortedCount; i++)
        {
            var r = _sorted[i];
            if (!r.IsActiveAndEnabled) continue;
            var canvas = r._canvas;
            if (canvas != null) r.Emit(list, canvas._worldToCanvas, true);
            else r.Emit(list, Matrix3x2.Identity, false);
        }
        list.RemoveCovered();
        // A scene just built: the host makes the glyphs of all its labels before they are shown.
        if (_warmedLoads != _engine.Scenes.LoadCount && _buildsSinceLoad++ >= WarmAfterBuilds)
        {
            _warmedLoads = _engine.Scenes.LoadCount;
            _buildsSinceLoad = 0;
            QueueWarm(list);
        }
    }

    /// <summary>Every label of every loaded scene, active or not (pooled pop-ups, closed dialogs), as warm items.</summary>
    void QueueWarm(DrawList list)
    {
        var scenes = _engine.Scenes;
        var roots = scenes.Persistent.Roots;
        for (int i = 0; i < roots.Count; i++) Warm(roots[i], null, list);
        var loaded = scenes.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++)
        {
            roots = loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++) Warm(roots[i], null, list);
        }
    }

    static void Warm(GameObject go, Canvas canvas, DrawList list)
    {
        if (go.IsDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.Enabled && !c.IsDestroyed) { canvas = c; break; }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not TextLabel label || label.IsDestroyed) continue;
            if (canvas == null) { label.EmitWarm(list, Matrix3x2.Identity, null); continue; }
            if (!Matrix3x2.Invert(canvas.Transform.WorldMatrix, out var toCanvas)) toCanvas = Matrix3x2.Identity;
            label.EmitWarm(list, toCanvas, canvas);
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Warm(children[i].GameObject, canvas, list);
    }

    internal void EnsureOrder()
    {
        if (_dirty || _hierarchyVersion != _engine.HierarchyVersion)
        {
            _dirty = false;
            _hierarchyVersion = _engine.HierarchyVersion;
            Resequence();
            int n = _renderers.Count;
            if (_sorted.Length < n) { _sorted = new Renderer[n * 2]; _scratch = new Renderer[n * 2]; }
            else Array.Clear(_sorted, n, _sortedCount > n ? _sortedCount - n : 0);
            _renderers.CopyTo(_sorted);
            _sortedCount = n;
        }
        Sort();
    }

    // Depth-first sequence numbers: later siblings and children draw over earlier ones on ties.
    void Resequence()
    {
        int seq = 0;
        var scenes = _engine.Scenes;
        var roots = scenes.Persistent.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], null, ref seq);
        var loaded = scenes.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++)
        {
            roots = loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i], null, ref seq);
        }
    }

    static void Walk(GameObject go, Canvas canvas, ref int seq)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.Enabled && !c.IsDestroyed) { canvas = c; break; }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r) { r._sequence = seq++; r._canvas = canvas; }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject, canvas, ref seq);
    }

    void Sort()
    {
        int n = _sortedCount;
        var a = _sorted;
        bool sorted = true;
        for (int i = 1; i < n; i++) if (DrawOrderComparer.Instance.Compare(a[i - 1], a[i]) > 0) { sorted = false; break; }
        if (sorted) return;
        // Bottom-up merge sort, ping-ponging between the two buffers.
        var src = _sorted; var dst = _scratch;
        for (int width = 1; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = DrawOrderComparer.Instance.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            (src, dst) = (dst, src);
        }
        _sorted = src; _scratch = dst;
    }

    /// <summary>World before canvas; canvases by their order; then layer, order and hierarchy.</summary>
    sealed class DrawOrderComparer : IComparer<Renderer>
    {
        public static readonly DrawOrderComparer Instance = new();

        public int Compare(Renderer a, Renderer b)
        {
            var ca = a._canvas; var cb = b._canvas;
            if ((ca != null) != (cb != null)) return ca != null ? 1 : -1;
            if (ca != null && ca != cb)
            {
                int c = ca.SortingOrder.CompareTo(cb.SortingOrder);
                if (c != 0) return c;
            }
            int d = a.SortingLayer.CompareTo(b.SortingLayer);
            if (d != 0) return d;
            d = a.SortingOrder.CompareTo(b.SortingOrder);
            if (d != 0) return d;
            return a._sequence.CompareTo(b._sequence);
        }
    }
}
