using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the scene's models with the lit shader. The world is left-handed (+X right, +Z forward seen
/// from behind); the renderer mirrors X on the way to the right-handed GPU space, so that right stays right.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly World _world;
    private readonly RenderRegistry _registry;
    private readonly Mesh[] _meshes = new Mesh[6];
    private readonly Matrix4x4[] _meshBase = new Matrix4x4[6];
    private Shader _shader;
    private Material _material;
    private int _lightDirLoc;
    private int _lightColorLoc;
    private int _ambientLoc;

    public WorldRenderer(World world)
    {
        _world = world;
        _registry = new RenderRegistry(world);
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _lightDirLoc = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _meshes[(int)PrimitiveShape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 16);
        _meshes[(int)PrimitiveShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 16);
        _meshes[(int)PrimitiveShape.Cone] = Raylib.GenMeshCone(0.5f, 1, 16);
        _meshes[(int)PrimitiveShape.Capsule] = Raylib.GenMeshCylinder(0.5f, 1, 16);
        _meshes[(int)PrimitiveShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        for (var i = 0; i < _meshBase.Length; i++)
        {
            _meshBase[i] = Matrix4x4.Identity;
        }

        // Cylinders and cones are generated standing on their base; centre them on the origin.
        _meshBase[(int)PrimitiveShape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _meshBase[(int)PrimitiveShape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _meshBase[(int)PrimitiveShape.Capsule] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    }

    public int DrawCalls { get; private set; }

    /// <summary>Raised inside the 3D pass after the models, for extra world drawing (ropes); returns draws made.</summary>
    public Func<int>? DrawInWorld { get; set; }

    public static Vector3 ToGpu(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Draw()
    {
        DrawCalls = 0;
        var camera = Camera.Main;
        if (camera is null || !camera.IsAlive() || !camera.IsActiveAndEnabled)
        {
            camera = EngineObject.FindFirstObjectOfType<Camera>();
        }

        Raylib.ClearBackground(ToRaylib(camera?.Background ?? new EColor(0.55f, 0.78f, 0.95f)));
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

        var light = EngineObject.FindFirstObjectOfType<DirectionalLight>();
        var dir = ToGpu(light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : light.Transform.Forward);
        var lc = light?.Color ?? EColor.White;
        var lightColor = new Vector3(lc.R, lc.G, lc.B);
        var ambient = light?.Ambient ?? 0.45f;
        Raylib.SetShaderValue(_shader, _lightDirLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLoc, ambient, ShaderUniformDataType.Float);

        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);
        var models = _registry.Models;
        for (var i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (!m.Visible || !m.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var world = m.Transform.LocalToWorldMatrix;
            foreach (var part in m.Parts)
            {
                DrawPart(part, world, m.Tint);
            }
        }

        DrawCalls += DrawInWorld?.Invoke() ?? 0;
        Raylib.EndMode3D();
    }

    private void DrawPart(ModelPart part, Matrix4x4 objectWorld, EColor tint)
    {
        var shape = (int)part.Shape;
        var local = _meshBase[shape]
            * Matrix4x4.CreateScale(part.Size)
            * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(part.EulerAngles))
            * Matrix4x4.CreateTranslation(part.Offset);
        var world = local * objectWorld;
        var gpu = Mirror * world * Mirror;
        var c = part.Color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        Raylib.DrawMesh(_meshes[shape], _material, Matrix4x4.Transpose(gpu));
        DrawCalls++;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadShader(_shader);
    }
}
