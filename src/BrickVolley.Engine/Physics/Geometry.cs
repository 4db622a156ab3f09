namespace BrickVolley.Engine.Physics;

/// <summary>
/// Circle sweeps and overlap tests against the cached outlines, in canvas units and double
/// precision. A moving circle against a convex outline is a ray against the outline grown by the
/// radius: its faces pushed out along their normals, and a disc of the radius at every vertex.
/// </summary>
internal static class Geometry
{
    /// <summary>Depth (canvas units) within which a circle counts as touching rather than overlapping.</summary>
    internal const double Slop = 1e-4;

    /// <summary>Overlap two static outlines must exceed before they count as overlapping (touching cells do not).</summary>
    internal const double StaticOverlapMargin = 1e-3;

    /// <summary>
    /// Earliest time in [0, <paramref name="t"/>) at which a circle of radius <paramref name="r"/>
    /// starting at (px, py) and moving at (vx, vy) per second touches the shape. On a hit, t and the
    /// normal (from the shape towards the circle centre) are replaced.
    /// </summary>
    internal static bool Sweep(StaticShape s, double px, double py, double vx, double vy, double r,
        ref double t, ref double nx, ref double ny)
    {
        switch (s.Kind)
        {
            case ShapeKind.Polygon: return SweepPolygon(s, px, py, vx, vy, r, ref t, ref nx, ref ny);
            case ShapeKind.Chain: return SweepChain(s, px, py, vx, vy, r, ref t, ref nx, ref ny);
            case ShapeKind.Circle: return SweepDisc(s.CX, s.CY, s.Radius + r, px, py, vx, vy, ref t, ref nx, ref ny);
            default: return false;
        }
    }

    private static bool SweepPolygon(StaticShape s, double px, double py, double vx, double vy, double r,
        ref double t, ref double nx, ref double ny)
    {
        if (s.Count == 4) return SweepQuad(s, px, py, vx, vy, r, ref t, ref nx, ref ny);
        bool hit = false;
        int n = s.Count;
        var X = s.X; var Y = s.Y; var NX = s.NX; var NY = s.NY; var L = s.Len;
        for (int i = 0; i < n; i++)
        {
            double enx = NX[i], eny = NY[i];
            double vn = vx * enx + vy * eny;
            if (vn >= 0) continue; // moving away from this face or along it
            if (Face(X[i], Y[i], enx, eny, -eny, enx, L[i], vn, px, py, vx, vy, r, ref t))
            {
                nx = enx; ny = eny; hit = true;
            }
        }
        // Corners: only a corner next to a face the ball moves towards can be reached first.
        for (int i = 0; i < n; i++)
        {
            int prev = i == 0 ? n - 1 : i - 1;
            if (vx * NX[i] + vy * NY[i] >= 0 && vx * NX[prev] + vy * NY[prev] >= 0) continue;
            if (SweepDisc(X[i], Y[i], r, px, py, vx, vy, ref t, ref nx, ref ny)) hit = true;
        }
        return hit;
    }

    /// <summary>
    /// <see cref="SweepPolygon"/> for four corners (every box collider), step for step the same sums
    /// in the same order, so the same contacts to the last bit, without the loops: each face's
    /// approach speed is worked out once, for the face and for the two corners beside it.
    /// </summary>
    private static bool SweepQuad(StaticShape s, double px, double py, double vx, double vy, double r,
        ref double t, ref double nx, ref double ny)
    {
        var X = s.X; var Y = s.Y; var NX = s.NX; var NY = s.NY; var L = s.Len;
        if (X.Length < 4 || Y.Length < 4 || NX.Length < 4 || NY.Length < 4 || L.Length < 4) return false;
        double vn0 = vx * NX[0] + vy * NY[0], vn1 = vx * NX[1] + vy * NY[1];
        double vn2 = vx * NX[2] + vy * NY[2], vn3 = vx * NX[3] + vy * NY[3];
        bool hit = false;
        if (!(vn0 >= 0) && Face(X[0], Y[0], NX[0], NY[0], -NY[0], NX[0], L[0], vn0, px, py, vx, vy, r, ref t)) { nx = NX[0]; ny = NY[0]; hit = true; }
        if (!(vn1 >= 0) && Face(X[1], Y[1], NX[1], NY[1], -NY[1], NX[1], L[1], vn1, px, py, vx, vy, r, ref t)) { nx = NX[1]; ny = NY[1]; hit = true; }
        if (!(vn2 >= 0) && Face(X[2], Y[2], NX[2], NY[2], -NY[2], NX[2], L[2], vn2, px, py, vx, vy, r, ref t)) { nx = NX[2]; ny = NY[2]; hit = true; }
        if (!(vn3 >= 0) && Face(X[3], Y[3], NX[3], NY[3], -NY[3], NX[3], L[3], vn3, px, py, vx, vy, r, ref t)) { nx = NX[3]; ny = NY[3]; hit = true; }
        // A corner counts when the ball moves towards one of the two faces that meet there.
        if ((!(vn0 >= 0) || !(vn3 >= 0)) && SweepDisc(X[0], Y[0], r, px, py, vx, vy, ref t, ref nx, ref ny)) hit = true;
        if ((!(vn1 >= 0) || !(vn0 >= 0)) && SweepDisc(X[1], Y[1], r, px, py, vx, vy, ref t, ref nx, ref ny)) hit = true;
        if ((!(vn2 >= 0) || !(vn1 >= 0)) && SweepDisc(X[2], Y[2], r, px, py, vx, vy, ref t, ref nx, ref ny)) hit = true;
        if ((!(vn3 >= 0) || !(vn2 >= 0)) && SweepDisc(X[3], Y[3], r, px, py, vx, vy, ref t, ref nx, ref ny)) hit = true;
        return hit;
    }

    private static bool SweepChain(StaticShape s, double px, double py, double vx, double vy, double r,
        ref double t, ref double nx, ref double ny)
    {
        bool hit = false;
        int n = s.Count;
        var X = s.X; var Y = s.Y; var NX = s.NX; var NY = s.NY; var L = s.Len;
        for (int i = 0; i + 1 < n; i++)
        {
            if (L[i] <= 0) continue;
            double enx = NX[i], eny = NY[i];
            if ((px - X[i]) * enx + (py - Y[i]) * eny < 0) { enx = -enx; eny = -eny; } // the side the ball is on
            double vn = vx * enx + vy * eny;
            if (vn >= 0) continue;
            if (Face(X[i], Y[i], enx, eny, -NY[i], NX[i], L[i], vn, px, py, vx, vy, r, ref t))
            {
                nx = enx; ny = eny; hit = true;
            }
        }
        for (int i = 0; i < n; i++)
            if (SweepDisc(X[i], Y[i], r, px, py, vx, vy, ref t, ref nx, ref ny)) hit = true;
        return hit;
    }

    /// <summary>
    /// The ray against one face pushed out by r; the contact must fall within the face, which runs
    /// from (ax, ay) along the unit tangent for len.
    /// </summary>
    private static bool Face(double ax, double ay, double enx, double eny, double tx, double ty, double len, double vn,
        double px, double py, double vx, double vy, double r, ref double t)
    {
        double d = (px - ax) * enx + (py - ay) * eny; // centre's distance in front of the face line
        if (d < r - Slop) return false;               // already level with or past it: not this face
        double ti = (d - r) / -vn;
        if (ti < 0) ti = 0;
        if (ti >= t) return false;
        double cx = px + vx * ti - ax, cy = py + vy * ti - ay;
        double along = cx * tx + cy * ty;
        if (along < 0 || along > len) return false;   // beyond the face: a corner decides
        t = ti;
        return true;
    }

    /// <summary>The ray against a disc (a corner grown by the radius, or a static circle grown by it).</summary>
    private static bool SweepDisc(double cx, double cy, double rad, double px, double py, double vx, double vy,
        ref double t, ref double nx, ref double ny)
    {
        double dx = px - cx, dy = py - cy;
        double b = dx * vx + dy * vy;
        if (b >= 0) return false; // not approaching the centre
        double c = dx * dx + dy * dy - rad * rad;
        double ti;
        if (c <= 0) ti = 0;
        else
        {
            double a = vx * vx + vy * vy;
            double disc = b * b - a * c;
            if (disc < 0) return false;
            ti = c / (-b + Math.Sqrt(disc)); // the nearer root, without cancellation
        }
        if (ti >= t) return false;
        double hx = dx + vx * ti, hy = dy + vy * ti;
        double hl = Math.Sqrt(hx * hx + hy * hy);
        if (hl < 1e-12)
        {
            // A point ball dead on a corner: send it back the way it came.
            double vl = Math.Sqrt(vx * vx + vy * vy);
            nx = -vx / vl; ny = -vy / vl;
        }
        else { nx = hx / hl; ny = hy / hl; }
        t = ti;
        return true;
    }

    /// <summary>
    /// How far a circle overlaps the shape and the shortest way out (normal from the shape towards
    /// the centre). False when they do not overlap.
    /// </summary>
    internal static bool Penetration(StaticShape s, double px, double py, double r, double vx, double vy,
        out double nx, out double ny, out double depth)
    {
        nx = 0; ny = 0; depth = 0;
        switch (s.Kind)
        {
            case ShapeKind.Polygon: return PenetratePolygon(s, px, py, r, out nx, out ny, out depth);
            case ShapeKind.Chain: return PenetrateChain(s, px, py, r, vx, vy, out nx, out ny, out depth);
            case ShapeKind.Circle:
            {
                double dx = px - s.CX, dy = py - s.CY;
                double sum = s.Radius + r;
                double d2 = dx * dx + dy * dy;
                if (d2 >= sum * sum) return false;
                double d = Math.Sqrt(d2);
                if (d > 1e-12) { nx = dx / d; ny = dy / d; }
                else Against(vx, vy, 0, 1, out nx, out ny);
                depth = sum - d;
                return true;
            }
            default: return false;
        }
    }

    private static bool PenetratePolygon(StaticShape s, double px, double py, double r,
        out double nx, out double ny, out double depth)
    {
        nx = 0; ny = 0; depth = 0;
        int n = s.Count;
        var X = s.X; var Y = s.Y; var NX = s.NX; var NY = s.NY; var L = s.Len;
        double maxD = double.NegativeInfinity;
        int best = 0;
        for (int i = 0; i < n; i++)
        {
            double d = (px - X[i]) * NX[i] + (py - Y[i]) * NY[i];
            if (d >= r) return false; // a face line separates them
            if (d > maxD) { maxD = d; best = i; }
        }
        if (maxD <= 0)
        {
            // Centre inside: out through the nearest face.
            nx = NX[best]; ny = NY[best];
            depth = r - maxD;
            return true;
        }
        double bestD2 = r * r, qx = 0, qy = 0;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            if ((px - X[i]) * NX[i] + (py - Y[i]) * NY[i] <= 0) continue;
            ClosestOnSegment(X[i], Y[i], -NY[i], NX[i], L[i], px, py, out double cx, out double cy);
            double dx = px - cx, dy = py - cy, d2 = dx * dx + dy * dy;
            if (d2 < bestD2) { bestD2 = d2; qx = cx; qy = cy; found = true; }
        }
        if (!found) return false;
        double dist = Math.Sqrt(bestD2);
        if (dist > 1e-12) { nx = (px - qx) / dist; ny = (py - qy) / dist; }
        else { nx = NX[best]; ny = NY[best]; }
        depth = r - dist;
        return true;
    }

    private static bool PenetrateChain(StaticShape s, double px, double py, double r, double vx, double vy,
        out double nx, out double ny, out double depth)
    {
        nx = 0; ny = 0; depth = 0;
        int n = s.Count;
        var X = s.X; var Y = s.Y; var NX = s.NX; var NY = s.NY; var L = s.Len;
        double bestD2 = r * r, qx = 0, qy = 0;
        int seg = -1;
        for (int i = 0; i + 1 < n; i++)
        {
            if (L[i] <= 0) continue;
            ClosestOnSegment(X[i], Y[i], -NY[i], NX[i], L[i], px, py, out double cx, out double cy);
            double dx = px - cx, dy = py - cy, d2 = dx * dx + dy * dy;
            if (d2 < bestD2) { bestD2 = d2; qx = cx; qy = cy; seg = i; }
        }
        if (seg < 0) return false;
        double dist = Math.Sqrt(bestD2);
        if (dist > 1e-12) { nx = (px - qx) / dist; ny = (py - qy) / dist; }
        else Against(vx, vy, NX[seg], NY[seg], out nx, out ny); // on the line: back to the side it came from
        depth = r - dist;
        return true;
    }

    private static void ClosestOnSegment(double ax, double ay, double tx, double ty, double len,
        double px, double py, out double cx, out double cy)
    {
        double along = (px - ax) * tx + (py - ay) * ty;
        if (along < 0) along = 0;
        else if (along > len) along = len;
        cx = ax + tx * along;
        cy = ay + ty * along;
    }

    /// <summary>The given axis, or its opposite, whichever points against the velocity.</summary>
    private static void Against(double vx, double vy, double ax, double ay, out double nx, out double ny)
    {
        if (vx * ax + vy * ay > 0) { nx = -ax; ny = -ay; }
        else { nx = ax; ny = ay; }
    }

    /// <summary>True when a circle overlaps the shape (touching does not count).</summary>
    internal static bool CircleOverlaps(StaticShape s, double px, double py, double r)
        => Penetration(s, px, py, r, 0, 0, out _, out _, out double depth) && depth > 0;

    /// <summary>True when two static outlines overlap by more than a hair (cells that only touch do not).</summary>
    internal static bool Overlap(StaticShape a, StaticShape b)
    {
        if (a.Kind == ShapeKind.None || b.Kind == ShapeKind.None) return false;
        if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY) return false;
        if (a.Kind == ShapeKind.Circle)
            return Penetration(b, a.CX, a.CY, a.Radius, 0, 0, out _, out _, out double da) && da > StaticOverlapMargin;
        if (b.Kind == ShapeKind.Circle)
            return Penetration(a, b.CX, b.CY, b.Radius, 0, 0, out _, out _, out double db) && db > StaticOverlapMargin;
        // A polygon is one convex piece; a chain is one piece per segment.
        int aPieces = a.Kind == ShapeKind.Polygon ? 1 : a.Count - 1;
        int bPieces = b.Kind == ShapeKind.Polygon ? 1 : b.Count - 1;
        for (int i = 0; i < aPieces; i++)
        {
            int a0 = a.Kind == ShapeKind.Polygon ? 0 : i, an = a.Kind == ShapeKind.Polygon ? a.Count : 2;
            for (int j = 0; j < bPieces; j++)
            {
                int b0 = b.Kind == ShapeKind.Polygon ? 0 : j, bn = b.Kind == ShapeKind.Polygon ? b.Count : 2;
                if (!SeparatedByAxesOf(a.X, a.Y, a0, an, a.X, a.Y, a0, an, b.X, b.Y, b0, bn)
                    && !SeparatedByAxesOf(b.X, b.Y, b0, bn, a.X, a.Y, a0, an, b.X, b.Y, b0, bn))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Separating-axis test using the edge normals of piece E (a segment also offers its own
    /// direction, so collinear segments that do not meet are told apart).
    /// </summary>
    private static bool SeparatedByAxesOf(double[] ex, double[] ey, int e0, int en,
        double[] ax, double[] ay, int a0, int an, double[] bx, double[] by, int b0, int bn)
    {
        int edges = en == 2 ? 1 : en;
        for (int k = 0; k < edges; k++)
        {
            int i = e0 + k, j = e0 + (k + 1 == en ? 0 : k + 1);
            double dx = ex[j] - ex[i], dy = ey[j] - ey[i];
            double len = Math.Sqrt(dx * dx + dy * dy);
            if (len <= 0) continue;
            dx /= len; dy /= len;
            if (Separated(dy, -dx, ax, ay, a0, an, bx, by, b0, bn)) return true;
            if (en == 2 && Separated(dx, dy, ax, ay, a0, an, bx, by, b0, bn)) return true;
        }
        return false;
    }

    private static bool Separated(double axX, double axY, double[] ax, double[] ay, int a0, int an,
        double[] bx, double[] by, int b0, int bn)
    {
        double minA = double.PositiveInfinity, maxA = double.NegativeInfinity;
        for (int i = a0; i < a0 + an; i++)
        {
            double p = ax[i] * axX + ay[i] * axY;
            if (p < minA) minA = p;
            if (p > maxA) maxA = p;
        }
        double minB = double.PositiveInfinity, maxB = double.NegativeInfinity;
        for (int i = b0; i < b0 + bn; i++)
        {
            double p = bx[i] * axX + by[i] * axY;
            if (p < minB) minB = p;
            if (p > maxB) maxB = p;
        }
        return maxA < minB + StaticOverlapMargin || maxB < minA + StaticOverlapMargin;
    }
}
