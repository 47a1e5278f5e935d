using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;

namespace ZorvanUtils;

/// <summary>Keeps the object turned the way the main camera is.</summary>
public sealed class BillboardHelper : Behaviour
{
    private Camera? _mainCamera;

    protected override void Awake() => _mainCamera = Camera.Main;

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (_mainCamera.IsAlive())
        {
            Transform.Rotation = _mainCamera.Transform.Rotation;
        }
    }
}

/// <summary>Faces the object along the camera's view, upright (no roll).</summary>
public sealed class Billboard : Behaviour
{
    private Transform? _cam;

    protected override void Start() => _cam = Camera.Main?.Transform;

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!_cam.IsAlive())
        {
            return;
        }

        Transform.LookAt(Transform.Position + _cam.Forward, _cam.Up);
        var euler = MathUtil.ToEulerDegrees(Transform.Rotation);
        Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(euler.X, euler.Y, 0f));
    }
}
