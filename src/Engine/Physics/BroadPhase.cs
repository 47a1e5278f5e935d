using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (x and z) of the step's colliders, rebuilt from their boxes each
/// step: a query returns only the entries whose cells its box touches, plus the few entries too large for
/// the grid (the ground, long walls), which every query returns. Allocation-free once its arrays have grown.
/// </summary>
internal sealed class BroadPhase
{
    private const float MinCellSize = 2f;
    private const int MaxCellsPerAxis = 128;

    // An entry covering more cells than this goes to the list every query returns.
    private const int MaxCellsPerEntry = 16;

    // Starting room for a level's worth of entries (and four cells for each); the arrays grow by doubling past it.
    private const int Room = 256;
    private const int NodeRoom = 4 * Room;

    // The grid never has more cells than this; it gets them all at its first build, so a world whose
    // colliders spread out as it is played never reallocates it.
    private const int MaxCells = (MaxCellsPerAxis + 1) * (MaxCellsPerAxis + 1);

    private readonly List<int> _large = new(32);
    private int[] _heads = [];
    private int[] _nodeEntry = new int[NodeRoom];
    private int[] _nodeNext = new int[NodeRoom];
    private int _nodeCount;
    private int[] _stamps = [];
    private int _stamp;
    private float _minX;
    private float _minZ;
    private float _inverseCell;
    private int _nx;
    private int _nz;

    /// <summary>Files the first <paramref name="count"/> boxes by index.</summary>
    public void Build(Bounds[] boxes, int count)
    {
        _large.Clear();
        _nodeCount = 0;
        if (_stamps.Length < count)
        {
            _stamps = new int[Math.Max(Math.Max(count, Room), _stamps.Length * 2)];
            _stamp = 0;
        }

        if (count == 0)
        {
            _nx = _nz = 0;
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var c = boxes[i].Center;
            min = Vector2.Min(min, new Vector2(c.X, c.Z));
            max = Vector2.Max(max, new Vector2(c.X, c.Z));
        }

        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        var cell = MathF.Max(MinCellSize, extent / MaxCellsPerAxis);
        if (!float.IsFinite(cell))
        {
            cell = float.MaxValue;
        }

        _inverseCell = 1f / cell;
        _minX = min.X;
        _minZ = min.Y;
        _nx = Math.Clamp((int)((max.X - min.X) * _inverseCell) + 1, 1, MaxCellsPerAxis + 1);
        _nz = Math.Clamp((int)((max.Y - min.Y) * _inverseCell) + 1, 1, MaxCellsPerAxis + 1);
        var cells = _nx * _nz;
        if (_heads.Length < cells)
        {
            _heads = new int[MaxCells];
        }

        Array.Fill(_heads, -1, 0, cells);
        for (var i = 0; i < count; i++)
        {
            CellRange(boxes[i], out var x0, out var z0, out var x1, out var z1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerEntry)
            {
                _large.Add(i);
                continue;
            }

            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    AddNode((z * _nx) + x, i);
                }
            }
        }
    }

    /// <summary>Adds, in ascending order, the filed entries above <paramref name="after"/> whose cells the box touches.</summary>
    public void Query(Bounds box, int after, List<int> into)
    {
        into.Clear();
        if (_nx == 0)
        {
            return;
        }

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }

        CellRange(box, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                for (var n = _heads[(z * _nx) + x]; n >= 0; n = _nodeNext[n])
                {
                    Take(_nodeEntry[n], after, into);
                }
            }
        }

        for (var i = 0; i < _large.Count; i++)
        {
            Take(_large[i], after, into);
        }

        into.Sort();
    }

    private void Take(int entry, int after, List<int> into)
    {
        if (entry > after && _stamps[entry] != _stamp)
        {
            _stamps[entry] = _stamp;
            into.Add(entry);
        }
    }

    private void CellRange(Bounds box, out int x0, out int z0, out int x1, out int z1)
    {
        var lo = box.Min;
        var hi = box.Max;
        x0 = Cell(lo.X - _minX, _nx);
        x1 = Cell(hi.X - _minX, _nx);
        z0 = Cell(lo.Z - _minZ, _nz);
        z1 = Cell(hi.Z - _minZ, _nz);
    }

    private int Cell(float offset, int cells)
    {
        var scaled = offset * _inverseCell;
        if (!(scaled > 0f))
        {
            return 0;
        }

        return scaled >= cells - 1 ? cells - 1 : (int)scaled;
    }

    private void AddNode(int cell, int entry)
    {
        if (_nodeCount == _nodeEntry.Length)
        {
            Array.Resize(ref _nodeEntry, _nodeCount * 2);
            Array.Resize(ref _nodeNext, _nodeCount * 2);
        }

        _nodeEntry[_nodeCount] = entry;
        _nodeNext[_nodeCount] = _heads[cell];
        _heads[cell] = _nodeCount;
        _nodeCount++;
    }
}
