using System.Numerics;

namespace BrickVolley.Engine.Physics;

internal enum ShapeKind : byte { None, Polygon, Chain, Circle }

/// <summary>
/// Whether an object has contact or trigger handlers at all, kept while the world's structure
/// stands (no component added or removed anywhere since): most walls and bricks of a benchmark
/// field have none, and a bounce nobody hears costs less.
/// </summary>
internal struct Listeners
{
    private int version;
    private bool known, collision, trigger;

    /// <param name="collider">A collider of the object; it is looked at only when the structure changed.</param>
    internal bool Collision(Collider2D collider, int structure) { Check(collider, structure); return collision; }
    internal bool Trigger(Collider2D collider, int structure) { Check(collider, structure); return trigger; }

    private void Check(Collider2D collider, int structure)
    {
        if (known && version == structure) return;
        known = true;
        version = structure;
        collision = trigger = false;
        var comps = collider.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            collision |= comps[i] is ICollisionEnter2D;
            trigger |= comps[i] is ITriggerEnter2D;
        }
    }
}

/// <summary>
/// The world-space outline of one collider, in canvas units and double precision. It is rebuilt
/// only when the collider's shape or its object's world transform changed, so a board that is not
/// moving costs one version compare per collider and step.
/// </summary>
internal sealed class StaticShape
{
    internal readonly Collider2D Collider;

    internal ShapeKind Kind;       // what takes part this step (None while degenerate, e.g. scaled to 0)
    internal bool Registered;
    internal bool OnBody;          // belongs to a ball: swept, never part of the static field
    internal bool Classified;      // OnBody has been decided since the collider was registered
    internal bool IsTrigger;

    // Polygon: counter-clockwise vertices, edge i runs from vertex i to i + 1 with outward normal i.
    // Chain: points in order, segment i runs from point i to i + 1 with normal i (either side counts).
    internal double[] X = Array.Empty<double>();
    internal double[] Y = Array.Empty<double>();
    internal double[] NX = Array.Empty<double>();
    internal double[] NY = Array.Empty<double>();
    internal double[] Len = Array.Empty<double>();
    /// <summary>
    /// Entries in use. The arrays grow but do not shrink, so loop to Count and not to X.Length. A
    /// chain of Count points has Count - 1 segments, and its last NX, NY and Len entries are
    /// leftovers.
    /// </summary>
    internal int Count;
    internal double CX, CY, Radius;
    /// <summary>
    /// Bounds of the world outline, to be trusted only while Kind is not None: a failed rebuild can
    /// leave the values of an earlier one.
    /// </summary>
    internal double MinX, MinY, MaxX, MaxY;

    internal int QueryStamp;
    internal int FillStamp;
    internal int Epoch;   // when Gone and Layer were read
    internal bool Gone;
    internal int Layer;
    internal Listeners Listeners;

    private ShapeKind localKind;
    private Vector2[] local = Array.Empty<Vector2>();
    private int localCount;
    private Vector2 localCentre;
    private float localRadius;
    /// <summary>
    /// Starting at -1 makes the first Refresh build the local outline for a collider at any other
    /// version.
    /// </summary>
    private int shapeVersion = -1;
    private int worldVersion;
    private bool worldValid;

    internal StaticShape(Collider2D collider) => Collider = collider;

    /// <summary>Brings the cached outline of a static collider up to date; true when it changed.</summary>
    internal bool Refresh()
    {
        var go = Collider.GameObject;
        bool changed = false;
        if (Collider.shapeVersion != shapeVersion)
        {
            shapeVersion = Collider.shapeVersion;
            BuildLocal();
            // New local points make the world outline stale even when the object has not moved.
            worldValid = false;
        }
        var t = go.Transform;
        if (!worldValid || t.WorldVersion != worldVersion)
        {
            var m = t.LocalToWorld;
            // Read after the matrix: computing it cleans the chain, so any later move bumps the version.
            worldVersion = t.WorldVersion;
            worldValid = true;
            BuildWorld(m);
            // Reports that a rebuild ran, without comparing outlines: it is also true when the
            // result is the same or Kind ended as None.
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// Makes the next Refresh redo the world stage and return true although neither version moved;
    /// the local points are kept.
    /// </summary>
    internal void Invalidate() => worldValid = false;

    private void BuildLocal()
    {
        IsTrigger = Collider.IsTrigger;
        // Cleared first, so that each early return below leaves None, which BuildWorld passes on
        // as Kind.
        localKind = ShapeKind.None;
        localCount = 0;
        var off = Collider.Offset;
        if (!IsFinite(off))
        {
            Log.Warning($"Collider on '{Collider.GameObject.Name}' has a non-finite offset; it takes no part in physics.");
            return;
        }
        switch (Collider)
        {
            case BoxCollider2D box:
            {
                var s = box.Size;
                if (!IsFinite(s))
                {
                    Log.Warning($"BoxCollider2D on '{box.GameObject.Name}' has a non-finite size; it takes no part in physics.");
                    return;
                }
                // Absolute halves keep the corners counter-clockwise for a negative size too. Size
                // (4, -2) with offset (1, 0) gives (-1, -1), (3, -1), (3, 1), (-1, 1).
                float hx = MathF.Abs(s.X) * 0.5f, hy = MathF.Abs(s.Y) * 0.5f;
                EnsureLocal(4);
                local[0] = off + new Vector2(-hx, -hy);
                local[1] = off + new Vector2(hx, -hy);
                local[2] = off + new Vector2(hx, hy);
                local[3] = off + new Vector2(-hx, hy);
                localCount = 4;
                localKind = ShapeKind.Polygon;
                break;
            }
            case PolygonCollider2D poly:
                BuildHull(poly.Points, off);
                break;
            case EdgeCollider2D edge:
                BuildChain(edge.Points, off);
                break;
            case CircleCollider2D circle:
            {
                float r = circle.Radius;
                if (!float.IsFinite(r))
                {
                    Log.Warning($"CircleCollider2D on '{circle.GameObject.Name}' has a non-finite radius; it takes no part in physics.");
                    return;
                }
                localCentre = off;
                localRadius = MathF.Abs(r);
                localKind = ShapeKind.Circle;
                break;
            }
        }
    }

    private void BuildHull(Vector2[] points, Vector2 off)
    {
        int n = CopyFinite(points, off, "PolygonCollider2D");
        if (n < 3)
        {
            // Two remaining points act as a single segment that can be hit from either side;
            // CopyFinite has already set localCount to 2.
            if (n == 2) { localKind = ShapeKind.Chain; return; }
            if (points.Length > 0)
                Log.Warning($"PolygonCollider2D on '{Collider.GameObject.Name}' needs three points; it takes no part in physics.");
            return;
        }
        // This has to come before the sort, which destroys the outline order that the turn test
        // walks along.
        if (!IsConvex(local, n))
            Log.Warning($"PolygonCollider2D on '{Collider.GameObject.Name}' is not convex; its convex hull is used.");
        // Monotone chain hull: tolerates either winding, duplicates and collinear points.
        Array.Sort(local, 0, n, PointOrder.Instance);
        // The lower pass adds at most n points and the upper pass at most n - 1, so 2n entries
        // suffice.
        var hull = new Vector2[2 * n];
        int k = 0;
        // Lower hull, left to right: a point is dropped when the step past it turns right or runs
        // straight on, which leaves only left turns.
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], local[i]) <= 0) k--;
            hull[k++] = local[i];
        }
        // Upper hull, right to left. The limit lower = k + 1 protects the end of the lower hull
        // from being popped. The corners (0, 0), (0, 2), (2, 0), (2, 2) come out as (0, 0), (2,
        // 0), (2, 2), (0, 2), then (0, 0) again.
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], local[i]) <= 0) k--;
            hull[k++] = local[i];
        }
        k--; // the last point repeats the first
        // Points on one line collapse to their two ends: (0, 0), (1, 0), (2, 0) leaves k = 2.
        if (k < 3)
        {
            Log.Warning($"PolygonCollider2D on '{Collider.GameObject.Name}' has no area; it takes no part in physics.");
            return;
        }
        EnsureLocal(k);
        Array.Copy(hull, local, k);
        localCount = k;
        localKind = ShapeKind.Polygon;
    }

    private void BuildChain(Vector2[] points, Vector2 off)
    {
        int n = CopyFinite(points, off, "EdgeCollider2D");
        int k = 0;
        // Compacts in place, which works because k never passes i. Only neighbouring repeats go:
        // A, A, B, A becomes A, B, A, so a closed loop keeps its closing point.
        for (int i = 0; i < n; i++)
            if (k == 0 || local[i] != local[k - 1]) local[k++] = local[i];
        if (k < 2)
        {
            if (points.Length > 0)
                Log.Warning($"EdgeCollider2D on '{Collider.GameObject.Name}' needs two distinct points; it takes no part in physics.");
            return;
        }
        localCount = k;
        localKind = ShapeKind.Chain;
    }

    /// <summary>
    /// Fills local with the finite points moved by the offset, in their given order and without
    /// gaps, and returns how many there are. The callers decide whether that is enough for their
    /// shape.
    /// </summary>
    private int CopyFinite(Vector2[] points, Vector2 off, string what)
    {
        EnsureLocal(points.Length);
        int n = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (IsFinite(points[i])) local[n++] = points[i] + off;
        }
        if (n < points.Length)
            Log.Warning($"{what} on '{Collider.GameObject.Name}' has non-finite points; they are left out.");
        localCount = n;
        return n;
    }

    private void BuildWorld(Matrix3x2 m)
    {
        Kind = ShapeKind.None;
        double a = m.M11, b = m.M12, c = m.M21, d = m.M22, tx = m.M31, ty = m.M32;
        if (localKind == ShapeKind.Circle)
        {
            CX = localCentre.X * a + localCentre.Y * c + tx;
            CY = localCentre.X * b + localCentre.Y * d + ty;
            // The lengths of the transformed local axes. A circle stays a circle under uneven
            // scale and takes the larger factor: radius 0.5 under a scale of 2 by 3 becomes 1.5.
            double sx = Math.Sqrt(a * a + b * b), sy = Math.Sqrt(c * c + d * d);
            Radius = localRadius * Math.Max(sx, sy);
            if (!double.IsFinite(CX) || !double.IsFinite(CY) || !double.IsFinite(Radius)) return;
            MinX = CX - Radius; MaxX = CX + Radius;
            MinY = CY - Radius; MaxY = CY + Radius;
            Kind = ShapeKind.Circle;
            return;
        }
        if (localKind == ShapeKind.None) return;

        int n = localCount;
        EnsureWorld(n);
        double minX = double.PositiveInfinity, minY = double.PositiveInfinity;
        double maxX = double.NegativeInfinity, maxY = double.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var p = local[i];
            double x = p.X * a + p.Y * c + tx, y = p.X * b + p.Y * d + ty;
            X[i] = x; Y[i] = y;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        // One test covers all points: an infinite coordinate ends up in a bound, and if all are
        // NaN, which fails every comparison, the bounds keep their starting infinities.
        if (!double.IsFinite(minX) || !double.IsFinite(minY) || !double.IsFinite(maxX) || !double.IsFinite(maxY)) return;
        MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY;
        Count = n;

        if (localKind == ShapeKind.Polygon)
        {
            // Shoelace sum, twice the signed area and positive for counter-clockwise: a unit
            // square gives 2, or -2 when mirrored.
            double area = 0;
            for (int i = 0, j = n - 1; i < n; j = i++) area += X[j] * Y[i] - X[i] * Y[j];
            // A polygon scaled flat (a pop-in animation starting at 0) has nothing to hit yet.
            if (Math.Abs(area) < 1e-9) return;
            if (area < 0) { Array.Reverse(X, 0, n); Array.Reverse(Y, 0, n); } // a mirroring scale flips the winding
            for (int i = 0; i < n; i++)
            {
                // With counter-clockwise order, (ey, -ex) points outwards: a bottom edge running
                // right, (1, 0), gets the normal (0, -1). The winding must therefore be settled
                // before this loop.
                int j = i + 1 == n ? 0 : i + 1;
                double ex = X[j] - X[i], ey = Y[j] - Y[i];
                double len = Math.Sqrt(ex * ex + ey * ey);
                Len[i] = len;
                if (len > 0) { NX[i] = ey / len; NY[i] = -ex / len; }
                else { NX[i] = 0; NY[i] = 0; }
            }
            Kind = ShapeKind.Polygon;
        }
        else
        {
            // Stops one short of the polygon loop, as a chain has no edge from its last point back
            // to the first. A zero-length segment gets a zero normal instead of a division by
            // zero.
            for (int i = 0; i + 1 < n; i++)
            {
                double ex = X[i + 1] - X[i], ey = Y[i + 1] - Y[i];
                double len = Math.Sqrt(ex * ex + ey * ey);
                Len[i] = len;
                if (len > 0) { NX[i] = ey / len; NY[i] = -ex / len; }
                else { NX[i] = 0; NY[i] = 0; }
            }
            Kind = ShapeKind.Chain;
        }
    }

    /// <summary>
    /// Growing replaces the array without copying, so call this before writing points, not between
    /// writes.
    /// </summary>
    private void EnsureLocal(int n)
    {
        if (local.Length < n) local = new Vector2[n];
    }

    private void EnsureWorld(int n)
    {
        // The five arrays are always replaced together, so the length of X stands for all of them.
        if (X.Length >= n) return;
        X = new double[n]; Y = new double[n];
        NX = new double[n]; NY = new double[n]; Len = new double[n];
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// Positive when the path o, a, b turns left, negative when it turns right, zero when the three
    /// are in line.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// True when all turns go the same way, whichever way that is; straight or repeated points have
    /// no turn and are skipped.
    /// </summary>
    private static bool IsConvex(Vector2[] p, int n)
    {
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            float cr = Cross(p[i], p[(i + 1) % n], p[(i + 2) % n]);
            int s = cr > 0 ? 1 : cr < 0 ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private sealed class PointOrder : IComparer<Vector2>
    {
        internal static readonly PointOrder Instance = new();
        /// <summary>
        /// By X, then by Y. The hull passes rely on this sweep order, and it puts equal points next
        /// to each other.
        /// </summary>
        public int Compare(Vector2 a, Vector2 b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);
    }
}
