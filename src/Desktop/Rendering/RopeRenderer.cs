using System.Numerics;
using Engine.Core;
using Engine.Ropes;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws every rope of the world as one tube mesh along a smooth curve through its particles: each rope
/// keeps its mesh on the GPU and only the positions and normals are written into it each frame, so a rope
/// costs one draw however many segments it has. Meshes of ropes that are gone are freed.
/// </summary>
internal sealed unsafe class RopeRenderer : IDisposable
{
    private const int Subdivisions = 3;
    private const int Sides = 6;

    private readonly Dictionary<Rope, RopeMesh> _meshes = [];
    private readonly List<Rope> _gone = [];
    private Vector3[] _centres = [];
    private int _frame;

    /// <summary>Draws the ropes with the lit material; call between BeginMode3D and EndMode3D. Returns the draws made.</summary>
    public int Draw(World world, Material material)
    {
        _frame++;
        var draws = 0;
        var ropes = RopeSystem.Of(world).Ropes;
        Rlgl.DisableBackfaceCulling();
        for (var r = 0; r < ropes.Count; r++)
        {
            var rope = ropes[r];
            if (!rope.IsActiveAndEnabled || !rope.IsBuilt || rope.Points.Length < 2)
            {
                continue;
            }

            var rings = ((rope.Points.Length - 1) * Subdivisions) + 1;
            if (!_meshes.TryGetValue(rope, out var mesh) || mesh.Rings != rings)
            {
                mesh?.Dispose();
                mesh = new RopeMesh(rings);
                _meshes[rope] = mesh;
            }

            mesh.LastDrawn = _frame;
            Curve(rope.Points, rings);
            mesh.Update(_centres, MathF.Max(0.005f, rope.Thickness));
            material.Maps[(int)MaterialMapIndex.Albedo].Color = WorldRenderer.ToRaylib(rope.Color);
            Raylib.DrawMesh(mesh.Mesh, material, Matrix4x4.Identity);
            draws++;
        }

        Rlgl.EnableBackfaceCulling();
        FreeGone();
        return draws;
    }

    /// <summary>The tube's centre line in GPU space: a Catmull-Rom curve through the particles.</summary>
    private void Curve(ReadOnlySpan<Vector3> points, int rings)
    {
        if (_centres.Length < rings)
        {
            _centres = new Vector3[rings];
        }

        _centres[0] = WorldRenderer.ToGpu(points[0]);
        var k = 1;
        for (var i = 0; i < points.Length - 1; i++)
        {
            var p0 = points[Math.Max(0, i - 1)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(points.Length - 1, i + 2)];
            for (var s = 1; s <= Subdivisions; s++)
            {
                _centres[k++] = WorldRenderer.ToGpu(CatmullRom(p0, p1, p2, p3, s / (float)Subdivisions));
            }
        }
    }

    private void FreeGone()
    {
        _gone.Clear();
        foreach (var (rope, mesh) in _meshes)
        {
            // A rope switched off is kept by its controller to be tied again, so its tube is kept until the
            // rope itself goes; making a tube again at each tie would allocate in the frame it shows.
            if (mesh.LastDrawn != _frame && rope.IsDestroyed)
            {
                _gone.Add(rope);
            }
        }

        for (var i = 0; i < _gone.Count; i++)
        {
            _meshes[_gone[i]].Dispose();
            _meshes.Remove(_gone[i]);
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }

        _meshes.Clear();
    }

    /// <summary>One rope's tube: rings of <see cref="Sides"/> vertices, the triangles between them fixed at creation.</summary>
    private sealed class RopeMesh : IDisposable
    {
        private Mesh _mesh;

        public RopeMesh(int rings)
        {
            Rings = rings;
            _mesh = new Mesh(rings * Sides, (rings - 1) * Sides * 2);
            _mesh.AllocVertices();
            _mesh.AllocNormals();
            _mesh.AllocIndices();
            var indices = _mesh.IndicesAs<ushort>();
            var n = 0;
            for (var ring = 0; ring < rings - 1; ring++)
            {
                for (var side = 0; side < Sides; side++)
                {
                    var a = (ushort)((ring * Sides) + side);
                    var b = (ushort)((ring * Sides) + ((side + 1) % Sides));
                    var c = (ushort)(a + Sides);
                    var d = (ushort)(b + Sides);
                    indices[n++] = a;
                    indices[n++] = c;
                    indices[n++] = b;
                    indices[n++] = b;
                    indices[n++] = c;
                    indices[n++] = d;
                }
            }

            Raylib.UploadMesh(ref _mesh, true);
        }

        public int Rings { get; }

        public int LastDrawn { get; set; }

        public Mesh Mesh => _mesh;

        /// <summary>Lays the rings around the centre line and writes positions and normals into the GPU buffers.</summary>
        public void Update(Vector3[] centres, float radius)
        {
            var vertices = _mesh.VerticesAs<Vector3>();
            var normals = _mesh.NormalsAs<Vector3>();
            var side = Vector3.UnitX;
            for (var ring = 0; ring < Rings; ring++)
            {
                var along = centres[Math.Min(ring + 1, Rings - 1)] - centres[Math.Max(ring - 1, 0)];
                along = along.LengthSquared() > 1e-12f ? Vector3.Normalize(along) : Vector3.UnitY;

                // Carry the previous ring's side vector along, so the tube does not twist.
                side -= along * Vector3.Dot(side, along);
                if (side.LengthSquared() < 1e-6f)
                {
                    side = MathF.Abs(along.Y) < 0.9f ? Vector3.Cross(along, Vector3.UnitY) : Vector3.Cross(along, Vector3.UnitX);
                }

                side = Vector3.Normalize(side);
                var up = Vector3.Cross(along, side);
                for (var s = 0; s < Sides; s++)
                {
                    var angle = s * (MathF.Tau / Sides);
                    var normal = (side * MathF.Cos(angle)) + (up * MathF.Sin(angle));
                    var i = (ring * Sides) + s;
                    normals[i] = normal;
                    vertices[i] = centres[ring] + (normal * radius);
                }
            }

            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _mesh.VertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _mesh.VertexCount * 3 * sizeof(float), 0);
        }

        public void Dispose() => Raylib.UnloadMesh(_mesh);
    }
}
