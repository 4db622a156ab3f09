namespace BrickVolley.Engine.Physics;

/// <summary>
/// Uniform grid over the static outlines, rebuilt whole whenever one of them moves: the field is
/// a few hundred cells of similar size, so a counting-sort rebuild is cheaper than keeping a tree.
/// </summary>
internal sealed class StaticGrid
{
    private const int MaxCells = 1 << 16;

    private double originX, originY, cellSize, invCell;
    private int cols, rows;
    private int[] cellStart = new int[1];
    private int[] fill = Array.Empty<int>();
    private StaticShape[] items = Array.Empty<StaticShape>();

    // Neighbourhoods: for each fine cell, the boxes within NearReach of its rectangle and how far
    // the nearest shape is. Filled lazily and kept until the next build, so a ball learns with
    // one lookup that it is in open space, or which few shapes it could meet.
    internal const double NearReach = 50;
    // A neighbourhood with no shape within NearReach looks this far for its clearance instead: a
    // ball in the open flies several steps untested, and one too fast for a neighbourhood is told
    // it is clear.
    internal const double FarReach = 200;
    private const int FinePerCell = 4;
    private double fineSize, invFine;
    private int fineCols, fineRows;
    private FineCell[] fineCells = Array.Empty<FineCell>();

    private struct FineCell // one cache-line read per lookup
    {
        public int Build;   // the build it was filled for
        public int Start;   // its neighbourhood in near[]
        public int Count;
        public float Clear; // lower bound of the distance to the nearest shape
    }
    private NearEntry[] near = new NearEntry[64];
    private int nearCount;
    private int build;
    private int fillStamp;

    /// <summary>
    /// A shape of a neighbourhood with its box, rounded outwards to floats: a ball's neighbourhood
    /// is sifted by box, a few entries to a cache line, before any shape is read.
    /// </summary>
    internal struct NearEntry
    {
        public float MinX, MinY, MaxX, MaxY;
        public StaticShape Shape;

        public NearEntry(StaticShape s)
        {
            Shape = s;
            MinX = Down(s.MinX); MinY = Down(s.MinY);
            MaxX = Up(s.MaxX); MaxY = Up(s.MaxY);
        }

        private static float Down(double v) { float f = (float)v; return f > v ? MathF.BitDecrement(f) : f; }
        private static float Up(double v) { float f = (float)v; return f < v ? MathF.BitIncrement(f) : f; }
    }

    /// <summary>Preferred cell edge in canvas units: one board cell.</summary>
    internal double BaseCellSize { get; set; } = PhysicsWorld.UnitsPerWorldUnit;

    internal void Build(StaticShape[] shapes, int count)
    {
        cols = rows = 0;
        fineCols = fineRows = 0;
        if (count == 0) return;
        double minX = double.PositiveInfinity, minY = double.PositiveInfinity;
        double maxX = double.NegativeInfinity, maxY = double.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            var s = shapes[i];
            if (s.MinX < minX) minX = s.MinX;
            if (s.MinY < minY) minY = s.MinY;
            if (s.MaxX > maxX) maxX = s.MaxX;
            if (s.MaxY > maxY) maxY = s.MaxY;
        }
        cellSize = BaseCellSize;
        double w = maxX - minX, h = maxY - minY;
        // Someone parks a collider far away: grow the cells rather than the table.
        while ((Math.Floor(w / cellSize) + 1) * (Math.Floor(h / cellSize) + 1) > MaxCells) cellSize *= 2;
        invCell = 1 / cellSize;
        originX = minX;
        originY = minY;
        cols = (int)(w * invCell) + 1;
        rows = (int)(h * invCell) + 1;
        int cells = cols * rows;
        if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        if (fill.Length < cells) fill = new int[cellStart.Length];
        Array.Clear(cellStart, 0, cells + 1);

        int total = 0;
        for (int i = 0; i < count; i++)
        {
            var s = shapes[i];
            Range(s.MinX, s.MinY, s.MaxX, s.MaxY, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) cellStart[y * cols + x + 1]++;
            total += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        if (items.Length < total) items = new StaticShape[Math.Max(total, items.Length * 2)];
        else Array.Clear(items, total, items.Length - total); // drop references to shapes that left
        Array.Copy(cellStart, fill, cells);
        for (int i = 0; i < count; i++)
        {
            var s = shapes[i];
            Range(s.MinX, s.MinY, s.MaxX, s.MaxY, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) items[fill[y * cols + x]++] = s;
        }

        build++;
        Array.Clear(near, 0, nearCount);
        nearCount = 0;
        fineSize = cellSize / FinePerCell;
        invFine = 1 / fineSize;
        fineCols = cols * FinePerCell;
        fineRows = rows * FinePerCell;
        int fine = fineCols * fineRows;
        // Room for every neighbourhood at once, so that filling them never grows the array in
        // the middle of a run: a shape can be listed by the fine cells its grown box covers.
        long bound = 0;
        for (int i = 0; i < count; i++)
        {
            var s = shapes[i];
            long cw = Math.Min(fineCols, (long)((s.MaxX - s.MinX + 2 * NearReach) * invFine) + 2);
            long ch = Math.Min(fineRows, (long)((s.MaxY - s.MinY + 2 * NearReach) * invFine) + 2);
            bound += cw * ch;
        }
        // Grown by doubling: the board changes every turn and an exact fit would be remade each time.
        if (near.Length < bound) near = new NearEntry[(int)Math.Min(Math.Max(bound, (long)near.Length * 2), int.MaxValue / 2)];
        if (fineCells.Length < fine) fineCells = new FineCell[Math.Max(fine, fineCells.Length * 2)];
    }

    /// <summary>The shapes any neighbourhood lists, from <see cref="Near"/>'s start, for its count.</summary>
    internal NearEntry[] NearItems => near;

    /// <summary>
    /// A lower bound of the distance from (x, y) to the nearest static shape (whatever its layer or
    /// kind) and, on the grid, the neighbourhood: every box within <see cref="NearReach"/>. Off
    /// the grid there is no list (false) and the bound is the distance to the grid.
    /// </summary>
    internal bool Near(double x, double y, out int start, out int count, out double clearance)
    {
        double fx = (x - originX) * invFine, fy = (y - originY) * invFine;
        if (!(fx >= 0 && fy >= 0 && fx < fineCols && fy < fineRows))
        {
            start = count = 0;
            if (double.IsNaN(fx) || double.IsNaN(fy)) { clearance = 0; return false; }
            double dx = fx < 0 ? -fx : fx >= fineCols ? fx - fineCols : 0;
            double dy = fy < 0 ? -fy : fy >= fineRows ? fy - fineRows : 0;
            clearance = cols == 0 ? double.PositiveInfinity : Math.Sqrt(dx * dx + dy * dy) * fineSize;
            return false;
        }
        int cell = (int)fy * fineCols + (int)fx;
        if (fineCells[cell].Build != build) Fill(cell);
        ref var f = ref fineCells[cell];
        start = f.Start;
        count = f.Count;
        clearance = f.Clear;
        return true;
    }

    private void Fill(int cell)
    {
        int i = cell % fineCols, j = cell / fineCols;
        double x0 = originX + i * fineSize, x1 = x0 + fineSize;
        double y0 = originY + j * fineSize, y1 = y0 + fineSize;
        // Every box within reach of the rectangle is filed in a coarse cell that the grown
        // rectangle overlaps.
        Range(x0 - NearReach, y0 - NearReach, x1 + NearReach, y1 + NearReach, out int cx0, out int cy0, out int cx1, out int cy1);
        int stamp = ++fillStamp;
        int start = nearCount;
        double best = NearReach * NearReach;
        for (int cy = cy0; cy <= cy1; cy++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * cols + cx;
                for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++)
                {
                    var s = items[k];
                    if (s.FillStamp == stamp) continue;
                    s.FillStamp = stamp;
                    double d2 = BoxDistance2(s.MinX, s.MinY, s.MaxX, s.MaxY, x0, y0, x1, y1);
                    if (d2 > NearReach * NearReach) continue;
                    if (s.Kind == ShapeKind.Chain) d2 = ChainDistance2(s, x0, y0, x1, y1, d2);
                    if (d2 < best) best = d2;
                    if (nearCount == near.Length) Array.Resize(ref near, near.Length * 2);
                    near[nearCount++] = new NearEntry(s);
                }
            }
        }
        if (best >= NearReach * NearReach) best = FarClearance(x0, y0, x1, y1);
        ref var f = ref fineCells[cell];
        f.Build = build;
        f.Start = start;
        f.Count = nearCount - start;
        // Stored as float: round down so that the bound stays a bound.
        f.Clear = (float)Math.Max(0, Math.Sqrt(best) - 1e-3);
    }

    /// <summary>Squared distance from the rectangle to the nearest shape, looking at most <see cref="FarReach"/> away.</summary>
    private double FarClearance(double x0, double y0, double x1, double y1)
    {
        Range(x0 - FarReach, y0 - FarReach, x1 + FarReach, y1 + FarReach, out int cx0, out int cy0, out int cx1, out int cy1);
        int stamp = ++fillStamp;
        double best = FarReach * FarReach;
        for (int cy = cy0; cy <= cy1; cy++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * cols + cx;
                for (int k = cellStart[c], end = cellStart[c + 1]; k < end; k++)
                {
                    var s = items[k];
                    if (s.FillStamp == stamp) continue;
                    s.FillStamp = stamp;
                    double d2 = BoxDistance2(s.MinX, s.MinY, s.MaxX, s.MaxY, x0, y0, x1, y1);
                    if (d2 >= best) continue;
                    if (s.Kind == ShapeKind.Chain) d2 = ChainDistance2(s, x0, y0, x1, y1, d2);
                    if (d2 < best) best = d2;
                }
            }
        }
        return best;
    }

    /// <summary>Squared distance between a box and the rectangle (0 when they meet).</summary>
    private static double BoxDistance2(double minX, double minY, double maxX, double maxY, double x0, double y0, double x1, double y1)
    {
        double dx = minX > x1 ? minX - x1 : x0 > maxX ? x0 - maxX : 0;
        double dy = minY > y1 ? minY - y1 : y0 > maxY ? y0 - maxY : 0;
        return dx * dx + dy * dy;
    }

    /// <summary>
    /// A lower bound of the squared distance from the rectangle to a chain, by the boxes of its
    /// segments: a ball only meets a chain at its lines and points, and walls round a field have a
    /// box that holds the whole field.
    /// </summary>
    private static double ChainDistance2(StaticShape s, double x0, double y0, double x1, double y1, double boxDistance2)
    {
        int n = s.Count;
        if (n < 2) return boxDistance2;
        var X = s.X; var Y = s.Y;
        double best = double.PositiveInfinity;
        for (int i = 0; i + 1 < n; i++)
        {
            double ax = X[i], ay = Y[i], bx = X[i + 1], by = Y[i + 1];
            double d2 = BoxDistance2(Math.Min(ax, bx), Math.Min(ay, by), Math.Max(ax, bx), Math.Max(ay, by), x0, y0, x1, y1);
            if (d2 < best) best = d2;
        }
        return best;
    }

    /// <summary>
    /// Appends to <paramref name="result"/> every shape whose box meets the query box, each once
    /// (the stamp marks those already taken by this query).
    /// </summary>
    internal int Query(double minX, double minY, double maxX, double maxY, int stamp, ref StaticShape[] result, int count)
    {
        double fx0 = (minX - originX) * invCell, fx1 = (maxX - originX) * invCell;
        double fy0 = (minY - originY) * invCell, fy1 = (maxY - originY) * invCell;
        if (!(fx1 >= 0 && fy1 >= 0 && fx0 < cols && fy0 < rows)) return count; // off the grid (or NaN, or no grid)
        int x0 = fx0 > 0 ? (int)fx0 : 0, x1 = fx1 < cols ? (int)fx1 : cols - 1;
        int y0 = fy0 > 0 ? (int)fy0 : 0, y1 = fy1 < rows ? (int)fy1 : rows - 1;
        var starts = cellStart;
        if (x0 == x1 && y0 == y1)
        {
            // One cell, the usual case for a ball: nothing can come twice, so no stamps.
            int cell = y0 * cols + x0;
            for (int k = starts[cell], end = starts[cell + 1]; k < end; k++)
            {
                var s = items[k];
                if (s.MaxX < minX || s.MinX > maxX || s.MaxY < minY || s.MinY > maxY) continue;
                if (count == result.Length) Array.Resize(ref result, result.Length * 2);
                result[count++] = s;
            }
            return count;
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * cols + x;
                for (int k = starts[cell], end = starts[cell + 1]; k < end; k++)
                {
                    var s = items[k];
                    if (s.QueryStamp == stamp) continue;
                    s.QueryStamp = stamp;
                    if (s.MaxX < minX || s.MinX > maxX || s.MaxY < minY || s.MinY > maxY) continue;
                    if (count == result.Length) Array.Resize(ref result, result.Length * 2);
                    result[count++] = s;
                }
            }
        }
        return count;
    }

    private void Range(double minX, double minY, double maxX, double maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(minX - originX, cols);
        y0 = Cell(minY - originY, rows);
        x1 = Cell(maxX - originX, cols);
        y1 = Cell(maxY - originY, rows);
    }

    private int Cell(double offset, int limit)
    {
        double c = offset * invCell;
        if (!(c > 0)) return 0;
        if (c >= limit) return limit - 1;
        return (int)c;
    }
}
