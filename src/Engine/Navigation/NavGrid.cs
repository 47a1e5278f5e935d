using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// The navigation graph of a world: square cells over the walkable ground (<see cref="NavSurface"/>),
/// minus the cells that obstacles (<see cref="NavObstacle"/>) cover. The grid is built on first use
/// after the ground changed; obstacles that come and go are applied by <see cref="UpdateArea"/> over
/// their bounds, or by the next full build.
/// </summary>
public sealed class NavGrid
{
    private static readonly ConditionalWeakTable<World, NavGrid> Grids = [];
    private static readonly (int Dx, int Dz, float Cost)[] Steps =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, 1.41421356f), (1, -1, 1.41421356f), (-1, 1, 1.41421356f), (-1, -1, 1.41421356f),
    ];

    private readonly List<NavSurface> _surfaces = [];
    private readonly List<NavObstacle> _obstacles = [];
    private bool[] _walkable = [];
    private float[] _cost = [];
    private int[] _from = [];
    private int[] _seen = [];
    private int[] _heap = [];
    private float[] _priority = [];
    private int[] _closed = [];
    private int _heapCount;
    private int _generation;
    private bool _dirty = true;

    /// <summary>Edge length of one cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Extra clearance kept around obstacles (about an agent's radius).</summary>
    public float Clearance { get; set; } = 0.3f;

    public int Width { get; private set; }

    public int Depth { get; private set; }

    /// <summary>World x and z of the corner of cell (0, 0).</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>How many times the grid or a part of it was recomputed.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>The grid of the current world.</summary>
    public static NavGrid Current => For(World.Current);

    public static NavGrid For(World world) => Grids.GetValue(world, static _ => new NavGrid());

    internal void Add(NavSurface surface)
    {
        if (!_surfaces.Contains(surface))
        {
            _surfaces.Add(surface);
            _dirty = true;
        }
    }

    internal void Remove(NavSurface surface)
    {
        if (_surfaces.Remove(surface))
        {
            _dirty = true;
        }
    }

    internal void Add(NavObstacle obstacle)
    {
        if (!_obstacles.Contains(obstacle))
        {
            _obstacles.Add(obstacle);
        }
    }

    internal void Remove(NavObstacle obstacle) => _obstacles.Remove(obstacle);

    /// <summary>Asks for a full rebuild at the next use.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Rebuilds the whole grid now.</summary>
    public void Build()
    {
        _dirty = false;
        if (_surfaces.Count == 0)
        {
            Width = 0;
            Depth = 0;
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in _surfaces)
        {
            s.GetArea(out var a, out var b);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }

        Origin = min;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        var n = Width * Depth;
        _walkable = new bool[n];
        _cost = new float[n];
        _from = new int[n];
        _seen = new int[n];
        _heap = new int[n];
        _priority = new float[n];
        _closed = new int[n];
        _generation = 0;
        Rasterise(0, 0, Width - 1, Depth - 1);
    }

    /// <summary>Recomputes the cells within the given world box (x and z are used).</summary>
    public void UpdateArea(Vector3 min, Vector3 max)
    {
        if (_dirty)
        {
            Build();
            return;
        }

        if (Width == 0)
        {
            return;
        }

        var (x0, z0) = CellOf(new Vector3(min.X - Clearance, 0, min.Z - Clearance));
        var (x1, z1) = CellOf(new Vector3(max.X + Clearance, 0, max.Z + Clearance));
        Rasterise(Math.Max(0, x0), Math.Max(0, z0), Math.Min(Width - 1, x1), Math.Min(Depth - 1, z1));
    }

    // A cell is walkable when its centre lies on a surface and off every active obstacle grown by the
    // clearance. Each box's area is read once and only the cells under it are tested, with the same test.
    private void Rasterise(int x0, int z0, int x1, int z1)
    {
        UpdateCount++;
        for (var z = z0; z <= z1; z++)
        {
            Array.Clear(_walkable, (z * Width) + x0, x1 - x0 + 1);
        }

        foreach (var s in _surfaces)
        {
            s.GetArea(out var a, out var b);
            Mark(a, b, x0, z0, x1, z1, walkable: true);
        }

        foreach (var o in _obstacles)
        {
            if (!o.Enabled || !o.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            o.GetArea(out var a, out var b);
            Mark(new Vector2(a.X - Clearance, a.Y - Clearance), new Vector2(b.X + Clearance, b.Y + Clearance), x0, z0, x1, z1, walkable: false);
        }
    }

    /// <summary>Sets the cells of the region whose centres lie in the box [a, b].</summary>
    private void Mark(Vector2 a, Vector2 b, int x0, int z0, int x1, int z1, bool walkable)
    {
        // The cells the box may cover, a cell wider on each side; the centre test below decides.
        var fromX = First((a.X - Origin.X) / CellSize, x0, x1);
        var toX = Last((b.X - Origin.X) / CellSize, x0, x1);
        var fromZ = First((a.Y - Origin.Y) / CellSize, z0, z1);
        var toZ = Last((b.Y - Origin.Y) / CellSize, z0, z1);
        for (var z = fromZ; z <= toZ; z++)
        {
            for (var x = fromX; x <= toX; x++)
            {
                var c = CellCentre(x, z);
                if (c.X >= a.X && c.X <= b.X && c.Y >= a.Y && c.Y <= b.Y)
                {
                    _walkable[(z * Width) + x] = walkable;
                }
            }
        }
    }

    private static int First(float cells, int min, int max) =>
        float.IsNaN(cells) ? max + 1 : (int)Math.Clamp(MathF.Floor(cells) - 1f, min, max + 1);

    private static int Last(float cells, int min, int max) =>
        float.IsNaN(cells) ? min - 1 : (int)Math.Clamp(MathF.Ceiling(cells) + 1f, min - 1, max);

    private void EnsureBuilt()
    {
        if (_dirty)
        {
            Build();
        }
    }

    private Vector2 CellCentre(int x, int z) => new(Origin.X + ((x + 0.5f) * CellSize), Origin.Y + ((z + 0.5f) * CellSize));

    private (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Y) / CellSize));

    private bool Inside(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    /// <summary>True when the point lies on a walkable cell.</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureBuilt();
        var (x, z) = CellOf(point);
        return Inside(x, z) && _walkable[(z * Width) + x];
    }

    /// <summary>
    /// Finds a path from start to goal over walkable cells and writes its corners (goal last) into
    /// <paramref name="into"/>. An unwalkable start or goal uses the nearest walkable cell. False when
    /// no path exists (the list is left empty).
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> into)
    {
        into.Clear();
        EnsureBuilt();
        if (Width == 0)
        {
            return false;
        }

        if (!Nearest(start, out var s) || !Nearest(goal, out var g))
        {
            return false;
        }

        var goalExact = IsWalkable(goal);
        if (s == g)
        {
            into.Add(goalExact ? goal : ToWorld(g, goal.Y));
            return true;
        }

        _generation++;
        _heapCount = 0;
        _cost[s] = 0;
        _from[s] = -1;
        _seen[s] = _generation;
        Push(s, Heuristic(s, g));
        var found = false;
        while (_heapCount > 0)
        {
            var current = Pop();
            if (_closed[current] == _generation)
            {
                continue;
            }

            _closed[current] = _generation;
            if (current == g)
            {
                found = true;
                break;
            }

            var cx = current % Width;
            var cz = current / Width;
            foreach (var (dx, dz, stepCost) in Steps)
            {
                var nx = cx + dx;
                var nz = cz + dz;
                if (!Inside(nx, nz))
                {
                    continue;
                }

                var next = (nz * Width) + nx;
                if (!_walkable[next])
                {
                    continue;
                }

                // No cutting corners past an obstacle.
                if (dx != 0 && dz != 0 && (!_walkable[(cz * Width) + nx] || !_walkable[(nz * Width) + cx]))
                {
                    continue;
                }

                var cost = _cost[current] + stepCost;
                if (_seen[next] == _generation && cost >= _cost[next])
                {
                    continue;
                }

                _seen[next] = _generation;
                _cost[next] = cost;
                _from[next] = current;
                Push(next, cost + Heuristic(next, g));
            }
        }

        if (!found)
        {
            return false;
        }

        // Walk back, keeping only the cells where a straight line stops being clear.
        for (var c = g; c != -1; c = _from[c])
        {
            into.Add(ToWorld(c, start.Y));
        }

        into.Reverse();
        if (goalExact)
        {
            into[^1] = goal;
        }

        Smooth(start, into);
        return true;
    }

    private void Smooth(Vector3 start, List<Vector3> path)
    {
        var write = 0;
        var anchor = start;
        for (var i = 0; i < path.Count; i++)
        {
            var last = i == path.Count - 1;
            if (last || !Clear(anchor, path[i + 1]))
            {
                path[write++] = path[i];
                anchor = path[i];
            }
        }

        path.RemoveRange(write, path.Count - write);
    }

    /// <summary>True when every cell under the straight line between two points is walkable.</summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        EnsureBuilt();
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var length = d.Length();
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.25f)));
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            var (x, z) = CellOf(new Vector3(a.X + (d.X * t), 0, a.Z + (d.Y * t)));
            if (!Inside(x, z) || !_walkable[(z * Width) + x])
            {
                // The start cell may be unwalkable when an agent stands at an obstacle's edge.
                if (i == 0)
                {
                    continue;
                }

                return false;
            }
        }

        return true;
    }

    private Vector3 ToWorld(int cell, float y)
    {
        var c = CellCentre(cell % Width, cell / Width);
        return new Vector3(c.X, y, c.Y);
    }

    private float Heuristic(int a, int b)
    {
        var dx = Math.Abs((a % Width) - (b % Width));
        var dz = Math.Abs((a / Width) - (b / Width));
        return Math.Max(dx, dz) + (0.41421356f * Math.Min(dx, dz));
    }

    private bool Nearest(Vector3 p, out int cell)
    {
        var (x, z) = CellOf(p);
        x = Math.Clamp(x, 0, Width - 1);
        z = Math.Clamp(z, 0, Depth - 1);
        var max = Math.Max(Width, Depth);
        for (var r = 0; r < max; r++)
        {
            var best = -1;
            var bestDistance = float.MaxValue;
            for (var dz = -r; dz <= r; dz++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r)
                    {
                        continue;
                    }

                    var nx = x + dx;
                    var nz = z + dz;
                    if (!Inside(nx, nz) || !_walkable[(nz * Width) + nx])
                    {
                        continue;
                    }

                    var c = CellCentre(nx, nz);
                    var distance = Vector2.DistanceSquared(c, new Vector2(p.X, p.Z));
                    if (distance < bestDistance)
                    {
                        bestDistance = distance;
                        best = (nz * Width) + nx;
                    }
                }
            }

            if (best >= 0)
            {
                cell = best;
                return true;
            }
        }

        cell = -1;
        return false;
    }

    private void Push(int cell, float priority)
    {
        // The open list keeps cells ordered by cost + heuristic; a cell may sit in it more than once.
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, Math.Max(16, _heap.Length * 2));
            Array.Resize(ref _priority, _heap.Length);
        }

        _heap[_heapCount] = cell;
        _priority[_heapCount] = priority;
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_priority[parent] <= _priority[i])
            {
                break;
            }

            Swap(i, parent);
            i = parent;
        }
    }

    private int Pop()
    {
        var top = _heap[0];
        _heapCount--;
        _heap[0] = _heap[_heapCount];
        _priority[0] = _priority[_heapCount];
        var i = 0;
        while (true)
        {
            var l = (2 * i) + 1;
            var r = l + 1;
            var smallest = i;
            if (l < _heapCount && _priority[l] < _priority[smallest])
            {
                smallest = l;
            }

            if (r < _heapCount && _priority[r] < _priority[smallest])
            {
                smallest = r;
            }

            if (smallest == i)
            {
                return top;
            }

            Swap(i, smallest);
            i = smallest;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        (_priority[a], _priority[b]) = (_priority[b], _priority[a]);
    }
}
