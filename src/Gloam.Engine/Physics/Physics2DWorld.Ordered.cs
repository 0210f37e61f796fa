using System.Numerics;
using Gloam.Engine.Mathematics;
using nkast.Aether.Physics2D.Collision;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Gloam.Engine.Physics;

// The colliders in the order the tree's walks list them, with their bounds side by side: worker casters gather from it
// without taking turns in the tree. A walk that skips some branches lists the rest in the same order, so picking from
// this list the colliders that overlap an area gives what the tree's own query of that area gives, in its order.
public sealed partial class Physics2DWorld
{
    // Past this many colliders a scan of them all costs more than waiting for the tree.
    private const int MaxOrdered = 4096;
    private Collider2D[] _ordered = [];
    private float[] _orderedMinX = [], _orderedMinY = [], _orderedMaxX = [], _orderedMaxY = [];
    private int _orderedCount = -1;
    private int _orderedGeneration = -1;
    private readonly List<Collider2D> _orderScratch = [];
    private BroadPhaseQueryCallback? _orderCallback;

    /// <summary>Lists the tree's colliders in its order, unless that list is current or the world is too large for it.</summary>
    private void RefreshOrdered()
    {
        if (_orderedGeneration == _generation) return;
        if (_members.Count > MaxOrdered)
        {
            // Checked again at the next change, not at every preparation.
            ForgetOrdered();
            _orderedGeneration = _generation;
            return;
        }
        _orderedGeneration = _generation;
        _orderScratch.Clear();
        _orderCallback ??= proxyId => { _orderScratch.Add(_tree.GetUserData(proxyId)); return true; };
        var all = new AABB(new AVec2(-float.MaxValue, -float.MaxValue), new AVec2(float.MaxValue, float.MaxValue));
        _tree.Query(_orderCallback, ref all);
        int n = _orderScratch.Count;
        // Padded to whole vectors with boxes that overlap nothing.
        int padded = (n + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count;
        if (_ordered.Length < padded)
        {
            int size = Math.Max(padded, _ordered.Length * 2);
            _ordered = new Collider2D[size];
            _orderedMinX = new float[size]; _orderedMinY = new float[size]; _orderedMaxX = new float[size]; _orderedMaxY = new float[size];
        }
        for (int i = 0; i < n; i++)
        {
            var c = _orderScratch[i];
            _ordered[i] = c;
            _orderedMinX[i] = c.WorldMin.X; _orderedMinY[i] = c.WorldMin.Y;
            _orderedMaxX[i] = c.WorldMax.X; _orderedMaxY[i] = c.WorldMax.Y;
        }
        if (_orderedCount > n) Array.Clear(_ordered, n, _orderedCount - n);
        for (int i = n; i < padded; i++)
        {
            _orderedMinX[i] = _orderedMinY[i] = float.PositiveInfinity;
            _orderedMaxX[i] = _orderedMaxY[i] = float.NegativeInfinity;
        }
        _orderScratch.Clear();
        _orderedCount = n;
    }

    /// <summary>Lets go of the ordered list: a removed collider must not stay reachable from it.</summary>
    private void ForgetOrdered()
    {
        // Entries past the count are cleared whenever the list is made, or a new array holds none.
        if (_orderedCount > 0) Array.Clear(_ordered, 0, _orderedCount);
        _orderedCount = -1;
        _orderedGeneration = -1;
    }

    /// <summary>
    /// Adds to <paramref name="candidates"/>, in the tree's order, every collider of the ordered list whose bounds meet
    /// the area from <paramref name="min"/> to <paramref name="max"/>; false when there is no current list (the caller
    /// then asks the tree).
    /// </summary>
    internal bool OrderedCandidates(Vec2 min, Vec2 max, List<Collider2D> candidates)
    {
        // Read once: the list is only rebuilt on the game thread, between the workers' runs.
        int n = _orderedCount;
        if (n < 0 || _orderedGeneration != _generation) return false;
        int w = Vector<float>.Count;
        var qMinX = new Vector<float>(min.X); var qMinY = new Vector<float>(min.Y);
        var qMaxX = new Vector<float>(max.X); var qMaxY = new Vector<float>(max.Y);
        for (int start = 0; start < n; start += w)
        {
            var meets = Vector.LessThanOrEqual(new Vector<float>(_orderedMinX, start), qMaxX)
                & Vector.GreaterThanOrEqual(new Vector<float>(_orderedMaxX, start), qMinX)
                & Vector.LessThanOrEqual(new Vector<float>(_orderedMinY, start), qMaxY)
                & Vector.GreaterThanOrEqual(new Vector<float>(_orderedMaxY, start), qMinY);
            if (meets == Vector<int>.Zero) continue;
            int end = Math.Min(w, n - start);
            for (int lane = 0; lane < end; lane++)
                if (meets[lane] != 0) candidates.Add(_ordered[start + lane]);
        }
        return true;
    }
}
