/*
 * Turns the scene's models into Raylib draw calls once per frame. Draw clears the window, settles
 * camera and light, has Gather refill the per-shape batches and the see-through list, then submits
 * batches, see-through parts and ropes in that order. Gather sends each visible part through Add,
 * and striped materials through AddStripes, which feeds Add as well. The batch arrays outlive the
 * frame and only their counts are reset. The constructor needs an open window, since it loads
 * shaders and meshes, and Dispose must run while that window still exists.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;
using EColor = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the scene's models with the lit shader. The world is left-handed (+X right, +Z forward seen
/// from behind); the renderer mirrors X on the way to the right-handed GPU space, so that right stays right.
/// Opaque parts are gathered per shape and drawn instanced (one draw per shape, the colour packed into
/// each instance's transform); see-through parts are drawn one by one after them, then each rope as one
/// tube mesh. The light comes from the scene's render registry, not from a search of the hierarchy.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int ShapeCount = 6;
    /// <summary>
    /// This matrix is its own inverse, so the same one converts into GPU space and back.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    private static readonly EColor DefaultSky = new(0.55f, 0.78f, 0.95f);

    private readonly World _world;
    private bool _detached;
    private readonly RenderRegistry _registry;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount];
    private readonly Matrix4x4[] _meshBase = new Matrix4x4[ShapeCount];
    /// <summary>
    /// Only the first _batchCounts[shape] entries of a batch belong to the current frame; whatever
    /// lies beyond them is left over from earlier frames.
    /// </summary>
    private readonly Matrix4x4[][] _batches = new Matrix4x4[ShapeCount][];
    private readonly int[] _batchCounts = new int[ShapeCount];
    /// <summary>
    /// Transforms are stored here already transposed for Raylib, with the colour beside them
    /// because DrawMesh takes it from the material.
    /// </summary>
    private readonly List<(int Shape, Matrix4x4 Transform, EColor Color)> _transparent = [];
    private readonly RopeRenderer _ropes = new();
    private Shader _shader;
    private Shader _instanced;
    private RMaterial _material;
    private RMaterial _instancedMaterial;
    /// <summary>
    /// Uniforms belong to one shader program, so the plain and the instanced shader each need their
    /// own locations and are both given the light every frame.
    /// </summary>
    private readonly int _lightDirLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly int _iLightDirLoc;
    private readonly int _iLightColorLoc;
    private readonly int _iAmbientLoc;

    public WorldRenderer(World world)
    {
        _world = world;
        // Paired with RendererDetached in Dispose.
        _world.RendererAttached();
        _registry = new RenderRegistry(world);
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _lightDirLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _instanced = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitInstancedFragment);
        _instanced.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_instanced, "mvp");
        // DrawMeshInstanced takes the per-instance transform's vertex attribute from the model
        // matrix slot, so that slot must hold an attribute location here, not a uniform one.
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _iLightDirLoc = Raylib.GetShaderLocation(_instanced, "lightDir");
        _iLightColorLoc = Raylib.GetShaderLocation(_instanced, "lightColor");
        _iAmbientLoc = Raylib.GetShaderLocation(_instanced, "ambient");
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced;

        // The meshes are one unit across, so a part's size can be used directly as its scale.
        _meshes[(int)PrimitiveShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 10, 14);
        _meshes[(int)PrimitiveShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 14);
        _meshes[(int)PrimitiveShape.Cone] = Raylib.GenMeshCone(0.5f, 1, 14);
        // A capsule is drawn with the same mesh as a cylinder, so its ends are flat.
        _meshes[(int)PrimitiveShape.Capsule] = Raylib.GenMeshCylinder(0.5f, 1, 14);
        _meshes[(int)PrimitiveShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        for (var i = 0; i < ShapeCount; i++)
        {
            _meshBase[i] = Matrix4x4.Identity;
            _batches[i] = new Matrix4x4[256];
        }

        // Cylinders and cones are generated standing on their base; centre them on the origin.
        _meshBase[(int)PrimitiveShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _meshBase[(int)PrimitiveShape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _meshBase[(int)PrimitiveShape.Capsule] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    }

    /// <summary>Mesh draws issued by the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Model parts drawn by the last frame.</summary>
    public int PartsDrawn { get; private set; }

    public static Vector3 ToGpu(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step: 0.5 gives 127.5 + 0.5 = 128. Values
    /// outside 0 to 1 are clamped, so 1.2 gives 306 and ends as 255.
    /// </summary>
    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Draw()
    {
        DrawCalls = 0;
        PartsDrawn = 0;
        // The main camera counts only while it is alive and enabled; otherwise the first camera
        // found stands in, and there may be none.
        var camera = Camera.Main;
        if (camera is null || !camera.IsAlive() || !camera.IsActiveAndEnabled)
        {
            camera = EngineObject.FindFirstObjectOfType<Camera>();
        }

        // The scene's own sky wins over the camera's background. Clearing comes before the camera
        // check, so a scene without a camera still shows a plain sky instead of the last frame.
        var sky = RenderSettings.For(_world).Sky ?? camera?.Background ?? DefaultSky;
        Raylib.ClearBackground(ToRaylib(sky));
        if (camera is null)
        {
            return;
        }

        var ct = camera.Transform;
        var view = new Camera3D
        {
            Position = ToGpu(ct.Position),
            Target = ToGpu(ct.Position + ct.Forward),
            Up = ToGpu(ct.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        // Without a light in the registry, a white one slanting downwards with 0.45 ambient is
        // used, so models stay visible.
        var light = _registry.Light;
        var dir = ToGpu(light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : light.Transform.Forward);
        var lc = light?.Color ?? EColor.White;
        var lightColor = new Vector3(lc.R, lc.G, lc.B);
        var ambient = light?.Ambient ?? 0.45f;
        Raylib.SetShaderValue(_shader, _lightDirLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLoc, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_instanced, _iLightDirLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_instanced, _iLightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_instanced, _iAmbientLoc, ambient, ShaderUniformDataType.Float);

        // Must run before the batches are drawn, as it fills them and their counts.
        Gather();

        // BeginMode3D builds the projection from these planes, so they have to be set first.
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);
        for (var shape = 0; shape < ShapeCount; shape++)
        {
            var count = _batchCounts[shape];
            if (count == 0)
            {
                continue;
            }

            // Pins the managed array so that the garbage collector cannot move it while native
            // code reads it.
            fixed (Matrix4x4* transforms = _batches[shape])
            {
                Raylib.DrawMeshInstanced(_meshes[shape], _instancedMaterial, transforms, count);
            }

            DrawCalls++;
        }

        if (_transparent.Count > 0)
        {
            // See-through parts are still tested against the opaque depth but write none, so one
            // of them cannot hide another drawn after it.
            Rlgl.DisableDepthMask();
            foreach (var (shape, transform, color) in _transparent)
            {
                // All see-through parts share one material, so its colour has to be set again
                // before each draw.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
                Raylib.DrawMesh(_meshes[shape], _material, transform);
                DrawCalls++;
            }

            Rlgl.EnableDepthMask();
        }

        // Ropes come after depth writing is switched back on. The call returns a number that is
        // added to the frame's draw calls.
        DrawCalls += _ropes.Draw(_world, _material);
        Raylib.EndMode3D();
    }

    /// <summary>Collects every visible part into its shape's batch (or the see-through list).</summary>
    private void Gather()
    {
        // Resets the counts but keeps the arrays, so a steady scene needs no new batch memory.
        Array.Clear(_batchCounts);
        _transparent.Clear();
        var models = _registry.Models;
        for (var i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (!m.Visible || m.Parts.Count == 0 || !m.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var objectWorld = m.Transform.LocalToWorldMatrix;
            var tint = m.Tint;
            var parts = m.Parts;
            var materials = m.Materials;
            for (var p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                Add(part.Shape, part.Size, part.EulerAngles, part.Offset, part.Color, objectWorld, tint);
                // The unsigned cast checks both ends at once: an index of -1 becomes a huge number
                // and fails. Such a part is still drawn, only without stripes.
                if ((uint)part.Material < (uint)materials.Count && materials[part.Material] is { Stripes: > 0 } material)
                {
                    AddStripes(part, material, objectWorld, tint);
                }
            }
        }
    }

    /// <summary>
    /// Stripes across the top of a part along its longer side, moved along it by the fraction of the
    /// material's texture offset, so a belt whose offset scrolls is seen to run.
    /// </summary>
    private void AddStripes(ModelPart part, Material material, Matrix4x4 objectWorld, EColor tint)
    {
        var size = part.Size;
        // A square top counts as running along Z.
        var alongZ = size.Z >= size.X;
        var length = alongZ ? size.Z : size.X;
        var count = material.Stripes;
        var spacing = length / count;
        var scroll = material.GetTextureOffset(Material.BaseMap).Y;
        // Stripes repeat every spacing, so only the fraction of the scroll matters. Floor keeps it
        // positive for negative scrolls too: -0.25 gives 0.75.
        var shift = (scroll - MathF.Floor(scroll)) * spacing;
        // A stripe covers 0.3 of the spacing and stops just short of the part's sides.
        var stripe = alongZ ? new Vector3(size.X * 0.98f, size.Y * 0.3f, spacing * 0.3f) : new Vector3(spacing * 0.3f, size.Y * 0.3f, size.Z * 0.98f);
        for (var i = 0; i < count; i++)
        {
            // For a length of 2, 4 stripes and a scroll of 1.25, the spacing is 0.5 and the shift
            // 0.125, which puts the centres at -0.875, -0.375, 0.125 and 0.625.
            var at = (-length * 0.5f) + shift + (i * spacing);
            if (at > length * 0.5f)
            {
                at -= length;
            }

            // The stripe is centred on the top face, so half its thickness shows above the part
            // and the other half is sunk in it.
            var offset = part.Offset + (alongZ ? new Vector3(0f, size.Y * 0.5f, at) : new Vector3(at, size.Y * 0.5f, 0f));
            Add(PrimitiveShape.Box, stripe, part.EulerAngles, offset, material.StripeColor, objectWorld, tint);
        }
    }

    /// <summary>
    /// Builds one part's GPU transform and files it by opacity: opaque parts go to their shape's
    /// batch, the others to the see-through list.
    /// </summary>
    private void Add(PrimitiveShape primitive, Vector3 partSize, Vector3 euler, Vector3 partOffset, EColor partColor, Matrix4x4 objectWorld, EColor tint)
    {
        var shape = (int)primitive;
        // Shapes without a mesh slot, negative values included, are dropped and not counted.
        if ((uint)shape >= ShapeCount)
        {
            return;
        }

        // Row vectors apply the leftmost matrix first. The centring shift therefore scales with
        // the part: a cylinder of height 3 spans -1.5 to 1.5. Rotation and offset must follow the
        // scale.
        var local = _meshBase[shape] * Matrix4x4.CreateScale(partSize);
        if (euler != Vector3.Zero)
        {
            local *= Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(euler));
        }

        local *= Matrix4x4.CreateTranslation(partOffset);
        // Mirroring on both sides flips X without turning the triangles inside out. A translation
        // of (2, 0, 5) becomes (-2, 0, 5).
        var gpu = Mirror * (local * objectWorld) * Mirror;
        var c = partColor;
        var color = new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
        // Stripes pass through here as well, so each adds one to the count.
        PartsDrawn++;
        // The batch carries no alpha, so only colours that are practically opaque may enter it.
        // Tint counts too: an opaque part with a tint alpha of 0.5 goes to the see-through list.
        if (color.A < 0.999f)
        {
            _transparent.Add((shape, Matrix4x4.Transpose(gpu), color));
            return;
        }

        // The bottom row of an affine transform is free: it carries the colour to the instanced shader.
        gpu.M14 = color.R;
        gpu.M24 = color.G;
        gpu.M34 = color.B;
        var n = _batchCounts[shape];
        // A full batch doubles, from 256 to 512 and so on, and never shrinks again.
        if (n == _batches[shape].Length)
        {
            Array.Resize(ref _batches[shape], n * 2);
        }

        // System.Numerics keeps translation in the fourth row while Raylib expects it in the
        // fourth column, hence the transpose. It also moves the colour from the fourth column to
        // the bottom row.
        _batches[shape][n] = Matrix4x4.Transpose(gpu);
        _batchCounts[shape] = n + 1;
    }

    public void Dispose()
    {
        // The flag makes sure the world is told of the detachment only once.
        if (!_detached)
        {
            _detached = true;
            _world.RendererDetached();
        }

        _ropes.Dispose();
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_instanced);
    }
}
