using System.Collections;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tweens;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours;

/// <summary>
/// The packaging station: every few seconds takes a chocolate of any flavour from its input pile and
/// sends it along a three-point belt; at the middle it becomes a bar of the same flavour, which rides on
/// and jumps onto the output pile. Several chocolates may be on the belt at once.
/// </summary>
public class PackagingBehaviour : Behaviour
{
    private static readonly Quaternion BarRotation = MathUtil.FromEulerDegrees(new Vector3(0f, -90f, 0f));

    [SerializeField]
    protected CollectibleBulkBehaviour? _inputBulk;

    [SerializeField]
    protected CollectibleBulkBehaviour? _outputBulk;

    [SerializeField]
    protected Transform[] _processPoints = [];

    [SerializeField]
    protected float _startDelay = 3f;

    [SerializeField]
    protected float _jumpDuration = 0.5f;

    [SerializeField]
    protected float _moveSpeed = 2f;

    [SerializeField]
    protected List<ModelRenderer> _beltRenderers = [];

    [SerializeField]
    protected float _beltAnimSpeed = 0.5f;

    [SerializeField]
    protected Transform? rotateObject1;

    [SerializeField]
    protected Transform? rotateObject2;

    [SerializeField]
    protected ParticleEffect? _particle;

    /// <summary>Items the belt carries at once, at most, in a busy level.</summary>
    private const int BeltRoom = 16;

    private readonly List<CollectibleBehaviour> _onBelt = new(BeltRoom);

    // The belt's steps, made with the station (when the level loads) rather than at its first chocolate.
    private readonly Action<PackagingBehaviour, CollectibleBehaviour> _toBelt = static (p, c) => p.OnBelt(c);
    private readonly Action<PackagingBehaviour, CollectibleBehaviour> _toWrap = static (p, c) => p.Wrap(c);
    private readonly Action<PackagingBehaviour, CollectibleBehaviour> _toOutput = static (p, b) => p.ToOutput(b);
    private readonly List<CollectableInformation> _keep = [];
    private WaitForSeconds? _startWait;

    /// <summary>The station has taken a chocolate from its input pile.</summary>
    public static event Action? ChocolateTookForPackaging;

    /// <summary>A bar has been made at the middle of the belt.</summary>
    public static event Action? PackageReady;

    public Transform? InputTransform => _inputBulk?.Transform;

    public Transform? OutputTransform => _outputBulk?.Transform;

    public int InputBulkItemCount => _inputBulk?.CurrentCollectibleCount ?? 0;

    public int OutputBulkItemCount => _outputBulk?.CurrentCollectibleCount ?? 0;

    public bool InputStackIsFull => _inputBulk?.StackIsFull ?? true;

    public bool OutputStackIsFull => _outputBulk?.StackIsFull ?? true;

    public CollectibleBulkBehaviour? InputBulk => _inputBulk;

    public CollectibleBulkBehaviour? OutputBulk => _outputBulk;

    /// <summary>Chocolates and bars on the belt.</summary>
    public int InProcessCount => _onBelt.Count;

    protected override void Start()
    {
        // Wrapped chocolates are put away under the station until the pool hands them out again.
        if (ObjectPoolController.Instance is { } pool)
        {
            Transform.ReserveChildren(pool.CountOf(ObjectName.Chocolate) + pool.CountOf(ObjectName.ChocolateBar));
        }

        Spin(rotateObject1);
        Spin(rotateObject2);
        StartCoroutine(ProductionLoop());
        if (_beltRenderers.Count > 0)
        {
            StartCoroutine(BeltAnimation());
        }
    }

    protected override void OnDisable()
    {
        KeepBelt();
        foreach (var item in _onBelt)
        {
            if (item.IsAlive())
            {
                item.Transform.KillTweens();
            }
        }

        _onBelt.Clear();
    }

    protected override void OnApplicationQuit() => KeepBelt();

    protected override void OnDestroy()
    {
        if (rotateObject1 is not null)
        {
            rotateObject1.KillTweens();
        }

        if (rotateObject2 is not null)
        {
            rotateObject2.KillTweens();
        }
    }

    private static void Spin(Transform? part) =>
        part?.LocalRotateBy(new Vector3(360f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(-1);

    private IEnumerator ProductionLoop()
    {
        _startWait ??= new WaitForSeconds(_startDelay);
        while (true)
        {
            yield return _startWait;
            if (_inputBulk is null || _outputBulk is null || !_inputBulk.HasStack)
            {
                continue;
            }

            // Chocolates on the belt count against the output pile's room, so no bar lands on a full pile.
            if (_outputBulk.CurrentCollectibleCount + _onBelt.Count >= _outputBulk.MaxCollectibleCount)
            {
                continue;
            }

            var chocolate = _inputBulk.GetCollectible();
            if (chocolate is null)
            {
                continue;
            }

            ChocolateTookForPackaging?.Invoke();
            StartPath(chocolate);
        }
    }

    private Vector3 Point(int index) =>
        _processPoints.Length == 0 ? Transform.Position : _processPoints[Math.Min(index, _processPoints.Length - 1)].Position;

    private void StartPath(CollectibleBehaviour chocolate)
    {
        _onBelt.Add(chocolate);
        chocolate.Transform.SetParent(Transform, true);
        chocolate.Transform.JumpTo(Point(0), 2f, 1, _jumpDuration).OnComplete(_toBelt, this, chocolate);
    }

    private void OnBelt(CollectibleBehaviour chocolate) =>
        chocolate.Transform.MoveTo(Point(1), _moveSpeed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(_toWrap, this, chocolate);

    private void Wrap(CollectibleBehaviour chocolate)
    {
        _particle?.Play();
        var aroma = chocolate.AromaType;
        chocolate.GameObject.SetActive(false);
        _onBelt.Remove(chocolate);
        var pool = ObjectPoolController.Instance;
        var spawned = pool.IsAlive() ? pool.SpawnObject(ObjectName.ChocolateBar, Point(1), BarRotation, Transform, false) : null;
        if (spawned?.GetComponent<CollectibleBehaviour>() is not { } bar)
        {
            spawned?.SetActive(false);
            Log.Error("The packaging station cannot take a chocolate bar from the object pool.");
            return;
        }

        bar.ChangeAroma(aroma);
        _onBelt.Add(bar);
        PackageReady?.Invoke();
        bar.Transform.MoveTo(Point(2), _moveSpeed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(_toOutput, this, bar);
    }

    private void ToOutput(CollectibleBehaviour bar)
    {
        var output = _outputBulk!;
        var t = bar.Transform;
        t.JumpTo(output.GetCurrentPos(), 5f, 1, _jumpDuration);
        t.RotateTo(output.GetCurrentBaseTransform().Rotation, _jumpDuration / 2f);
        t.SetParent(output.Transform, true);
        _onBelt.Remove(bar);
        if (output.StackIsFull)
        {
            bar.GameObject.SetActive(false);
        }
        else
        {
            output.PutCollectible(bar);
        }
    }

    private IEnumerator BeltAnimation() => BeltScroll.Run(_beltRenderers, _beltAnimSpeed);

    /// <summary>Goods still on the belt are kept as bars of their own flavours on the output pile for the next start.</summary>
    private void KeepBelt()
    {
        if (_onBelt.Count == 0 || _outputBulk is null)
        {
            return;
        }

        _keep.Clear();
        foreach (var item in _onBelt)
        {
            _keep.Add(new CollectableInformation(ObjectName.ChocolateBar, item.AromaType));
        }

        _outputBulk.SaveDataWithProcess(_keep);
    }
}
