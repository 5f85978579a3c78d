using SkiaSharp;

namespace Vantor.Engine;

/// <summary>
/// The part of the window a raster redraws: a few pixel rectangles that never overlap. A rectangle added is merged
/// with each one it overlaps or touches, and with each one whose union with it is not much bigger than the two
/// (<see cref="MergeSlack"/>), so two changes far apart stay two small rectangles while neighbouring ones become
/// one; past <see cref="MaxRectangles"/> the two whose union grows least are merged. When the rectangles cover more
/// than <see cref="FullShare"/> of the window, or one added is marked whole, the region is the whole window.
/// </summary>
public sealed class DamageRegion
{
    /// <summary>At most this many rectangles are kept.</summary>
    public const int MaxRectangles = 8;

    /// <summary>Two rectangles merge when their union is at most this many times the area of the two.</summary>
    public const float MergeSlack = 1.5f;

    /// <summary>Above this share of the window the whole window is redrawn.</summary>
    public const float FullShare = 0.5f;

    private readonly List<SKRectI> _rects = new();
    private SKRectI _window;

    /// <summary>The rectangles, disjoint; the whole window alone when <see cref="IsFull"/>.</summary>
    public IReadOnlyList<SKRectI> Rects => _rects;

    public bool IsEmpty => _rects.Count == 0;

    /// <summary>Whether the region is the whole window.</summary>
    public bool IsFull => _rects.Count == 1 && _rects[0] == _window && !_window.IsEmpty;

    /// <summary>The smallest rectangle holding the region (empty when it is).</summary>
    public SKRectI Bounds
    {
        get
        {
            if (_rects.Count == 0) return SKRectI.Empty;
            var b = _rects[0];
            for (var i = 1; i < _rects.Count; i++) b = SKRectI.Union(b, _rects[i]);
            return b;
        }
    }

    /// <summary>The pixels the region covers.</summary>
    public long Area
    {
        get
        {
            long a = 0;
            foreach (var r in _rects) a += AreaOf(r);
            return a;
        }
    }

    /// <summary>Empties the region for a window of this size.</summary>
    public void Reset(int width, int height)
    {
        _window = new SKRectI(0, 0, Math.Max(0, width), Math.Max(0, height));
        _rects.Clear();
    }

    /// <summary>The whole window.</summary>
    public void SetFull()
    {
        _rects.Clear();
        if (!_window.IsEmpty) _rects.Add(_window);
    }

    /// <summary>Adds a rectangle (clipped to the window); the whole window when it is <paramref name="rect"/>.</summary>
    public void Add(SKRectI rect)
    {
        if (IsFull) return;
        var r = SKRectI.Intersect(rect, _window);
        if (r.IsEmpty) return;
        Insert(r);
        while (_rects.Count > MaxRectangles) MergeCheapestPair();
        if (Area > FullShare * AreaOf(_window)) SetFull();
    }

    /// <summary>Adds every rectangle of <paramref name="other"/>.</summary>
    public void Add(DamageRegion other)
    {
        foreach (var r in other._rects) Add(r);
    }

    private void Insert(SKRectI r)
    {
        // A merged rectangle may now reach others, so merging goes on until nothing more joins it.
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < _rects.Count; i++)
            {
                var q = _rects[i];
                if (!Joins(q, r)) continue;
                r = SKRectI.Union(q, r);
                _rects.RemoveAt(i);
                merged = true;
                break;
            }
        }
        _rects.Add(r);
    }

    private static bool Joins(SKRectI a, SKRectI b)
    {
        // Overlapping or touching (sharing an edge or a corner).
        if (a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom) return true;
        return AreaOf(SKRectI.Union(a, b)) <= MergeSlack * (AreaOf(a) + AreaOf(b));
    }

    private void MergeCheapestPair()
    {
        var best = (I: 0, J: 1, Growth: long.MaxValue);
        for (var i = 0; i < _rects.Count; i++)
        for (var j = i + 1; j < _rects.Count; j++)
        {
            var growth = AreaOf(SKRectI.Union(_rects[i], _rects[j])) - AreaOf(_rects[i]) - AreaOf(_rects[j]);
            if (growth < best.Growth) best = (i, j, growth);
        }
        var u = SKRectI.Union(_rects[best.I], _rects[best.J]);
        _rects.RemoveAt(best.J);
        _rects.RemoveAt(best.I);
        Insert(u);
    }

    private static long AreaOf(SKRectI r) => r.IsEmpty ? 0 : (long)r.Width * r.Height;

    public override string ToString() => IsEmpty ? "(empty)" : string.Join(" + ", _rects);
}
