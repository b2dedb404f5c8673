using Hubbub.Engine.Math;

namespace Hubbub.Engine.Physics;

/// <summary>
/// Uniform grid over the static colliders, rebuilt only when a static collider is added,
/// removed, moved or resized. Queries return each collider once, in a fixed order.
/// </summary>
internal sealed class StaticGrid
{
    private const int MaxCellsPerAxis = 256;
    // Cells are a power of two in size (1 unit to start with, about a block), so a cell index
    // is a shift.
    private const int BaseCellShift = 32;

    private SyncedBoxCollider[] items = new SyncedBoxCollider[64];
    private int[] cellStart = new int[2];
    private int[] cellFill = new int[1];
    private int columns;
    private int rows;
    private long originX;
    private long originY;
    private int cellShift = BaseCellShift;
    private int count;

    public int Count => count;

    public void Build(List<SyncedBoxCollider> statics)
    {
        count = statics.Count;
        if (count == 0)
        {
            columns = rows = 0;
            return;
        }

        long minX = long.MaxValue, minY = long.MaxValue, maxX = long.MinValue, maxY = long.MinValue;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            minX = System.Math.Min(minX, c.MinX.Raw);
            minY = System.Math.Min(minY, c.MinY.Raw);
            maxX = System.Math.Max(maxX, c.MaxX.Raw);
            maxY = System.Math.Max(maxY, c.MaxY.Raw);
        }

        originX = minX;
        originY = minY;
        // Extents as unsigned values: exact even for boxes at the far ends of the range.
        ulong width = unchecked((ulong)(maxX - minX));
        ulong height = unchecked((ulong)(maxY - minY));
        cellShift = BaseCellShift;
        while ((width >> cellShift) >= MaxCellsPerAxis || (height >> cellShift) >= MaxCellsPerAxis)
        {
            cellShift++;
        }

        columns = (int)(width >> cellShift) + 1;
        rows = (int)(height >> cellShift) + 1;
        int cells = columns * rows;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[cells + 1];
            cellFill = new int[cells];
        }

        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            CellRange(c.MinX.Raw, c.MinY.Raw, c.MaxX.Raw, c.MaxY.Raw, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    cellStart[y * columns + x + 1]++;
                }
            }
        }

        for (int i = 0; i < cells; i++)
        {
            cellStart[i + 1] += cellStart[i];
            cellFill[i] = cellStart[i];
        }

        int total = cellStart[cells];
        if (items.Length < total)
        {
            items = new SyncedBoxCollider[System.Math.Max(total, items.Length * 2)];
        }
        else
        {
            Array.Clear(items, total, items.Length - total);
        }

        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            CellRange(c.MinX.Raw, c.MinY.Raw, c.MaxX.Raw, c.MaxY.Raw, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    items[cellFill[y * columns + x]++] = c;
                }
            }
        }
    }

    /// <summary>
    /// Appends to <paramref name="results"/> every static collider whose cells meet the box
    /// (touching included), each once per <paramref name="stamp"/>.
    /// </summary>
    public void Query(Fixed minX, Fixed minY, Fixed maxX, Fixed maxY, int stamp, List<SyncedBoxCollider> results)
    {
        if (count == 0)
        {
            return;
        }

        CellRange(minX.Raw, minY.Raw, maxX.Raw, maxY.Raw, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        {
            int row = y * columns;
            for (int x = x0; x <= x1; x++)
            {
                int end = cellStart[row + x + 1];
                for (int i = cellStart[row + x]; i < end; i++)
                {
                    var c = items[i];
                    if (c.Stamp != stamp)
                    {
                        c.Stamp = stamp;
                        results.Add(c);
                    }
                }
            }
        }
    }

    private void CellRange(long minX, long minY, long maxX, long maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(minX, originX, columns);
        x1 = Cell(maxX, originX, columns);
        y0 = Cell(minY, originY, rows);
        y1 = Cell(maxY, originY, rows);
    }

    private int Cell(long value, long origin, int cellsOnAxis)
    {
        // Far-away queries clamp to the border cells; exact tests follow anyway.
        if (value <= origin)
        {
            return 0;
        }

        ulong cell = unchecked((ulong)(value - origin)) >> cellShift;
        return cell >= (ulong)cellsOnAxis ? cellsOnAxis - 1 : (int)cell;
    }
}
