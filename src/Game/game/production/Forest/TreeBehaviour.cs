using System.Numerics;
using System.Runtime.CompilerServices;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Animation;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Physics;
using Engine.Rendering;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Trees;

/// <summary>Where a rope ties onto a tree: the tree, and the point relative to its position.</summary>
public readonly record struct RopeConnectionInformation(TreeBehaviour TreeBehaviour, Vector3 Offset);

/// <summary>
/// One tree of the forest: pods on holders, the rope state, bending towards the puller, the shake after a
/// break, the drop of pods that turn into seeds, felling and the regrowth animation.
/// </summary>
public abstract class TreeBehaviour : Behaviour
{
    /// <summary>Seconds (game time) from the drop until the pods turn into seeds.</summary>
    public const float SeedDelay = 1.4f;

    [SerializeField]
    protected bool _activeTree;

    [SerializeField]
    protected int _treeNo;

    protected ForestController? _forestController;

    [SerializeField]
    protected List<TreeSeedHolderBehaviour> _treeSeedHolders = [];

    [SerializeField]
    protected ModelRenderer? _treeSkinnedMeshRenderer;

    [SerializeField]
    protected ModelRenderer? _leavesSkinnedMeshRenderer;

    [SerializeField]
    protected Transform? _armature;

    [SerializeField]
    protected TreeInteractionBehaviour? _interactionArea;

    [SerializeField]
    protected Vector3 _treeOffset = new(0f, 1f, 0f);

    [SerializeField]
    protected TailSway? _tailAnimator;

    [SerializeField]
    protected ParticleEffect? _leavesParticle;

    [SerializeField]
    protected ParticleEffect? _pullParticle;

    [SerializeField]
    protected GameObject? _topTree;

    [SerializeField]
    protected bool _goldenTree;

    protected int _emptyHolderCount;
    protected Vector3 _playerPosition;
    protected Vector3 _leaveParticleInitialPos;
    protected Collider? _collider;

    public bool IsTiedWithRope;
    public bool IsTiedToPlayer;
    public bool PlayerLockedTree;

    /// <summary>Raised when a pod drop starts and again once the pods are out.</summary>
    public event Action? SeedDropped;

    /// <summary>Raised by the player's tie and when dropped pods have turned into seeds.</summary>
    public event Action? TreeTied;

    /// <summary>Raised with the seeds (entries past the pods taken are empty) and the tree number.</summary>
    public event Action<CacaoCollectibleBehaviour?[], int>? SeedReadyForCollecting;

    public static event Action? TutorialSeedDropped;

    public static event Action<int>? TutorialTreeTied;

    public static event Action<Transform>? TutorialSeedReady;

    public bool IsActiveTree => _activeTree;

    public int TreeNo => _treeNo;

    public bool IsCutTree { get; protected set; }

    public RopeConnectionInformation RopeConnectionInformation { get; protected set; }

    public Transform? Armature => _armature;

    public TreeInteractionBehaviour? InteractionArea => _interactionArea;

    public IReadOnlyList<TreeSeedHolderBehaviour> SeedHolders => _treeSeedHolders;

    public int TreeCollectableSeedCount => _treeSeedHolders.Count - _emptyHolderCount;

    public bool IsPullParticlePlaying => _pullParticle is { IsPlaying: true };

    protected override void Awake() => SetUp();

    /// <summary>The set-up run when the tree is created.</summary>
    protected virtual void SetUp()
    {
        _collider = GetComponentInChildren<Collider>(includeInactive: true);
        _leaveParticleInitialPos = _leavesParticle.IsAlive() ? _leavesParticle.Transform.Position : Transform.Position;
        RopeConnectionInformation = new RopeConnectionInformation(this, _treeOffset);
        _emptyHolderCount = _treeSeedHolders.Count;

        // Room for a drop of every pod the tree holds, so its first rope break allocates nothing: the drop's
        // arrays, the falling bodies that wait under the tree and, once it is felled, its leaves under the crown.
        var drop = new DropSteps();
        drop.Prepare(0, _treeSeedHolders.Count);
        _freeDrops.Push(drop);
        Transform.ReserveChildren(_treeSeedHolders.Count);
        if (_topTree.IsAlive())
        {
            _topTree.Transform.ReserveChildren(1);
        }
        SetRenderer(_treeSkinnedMeshRenderer, true);
        SetRenderer(_leavesSkinnedMeshRenderer, true);
    }

    // The shake, the drops and the felled crown's fall are steps taken once a frame after the frame's
    // routines (where they ran as routines, whose timing they keep), so a rope break starts no routine
    // and allocates nothing; like routines of the tree's, they stop when it is switched off.
    private ShakeSteps _shake;
    private CrownSteps _crown;
    private readonly List<DropSteps> _drops = new(2);
    private readonly Stack<DropSteps> _freeDrops = new(2);
    private readonly List<RegrowSteps> _regrowths = new(2);

    protected override void OnDisable()
    {
        StopAllCoroutines();
        _shake = default;
        _crown = default;
        foreach (var drop in _drops)
        {
            drop.Clear();
            _freeDrops.Push(drop);
        }

        _drops.Clear();
        _regrowths.Clear();
    }

    protected override void LateUpdate()
    {
        var frame = Time.FrameCount;
        if (_shake.Stage != ShakeStage.None && _shake.StepFrame < frame)
        {
            StepShake(frame);
        }

        if (_crown.Falling && _crown.StepFrame < frame)
        {
            StepCrown(frame);
        }

        for (var i = 0; i < _regrowths.Count; i++)
        {
            var regrow = _regrowths[i];
            if (regrow.StepFrame >= frame)
            {
                continue;
            }

            StepRegrowth(ref regrow, frame);
            if (regrow.Stage < 3)
            {
                _regrowths[i] = regrow;
            }
            else
            {
                _regrowths.RemoveAt(i);
                i--;
            }
        }

        for (var i = 0; i < _drops.Count; i++)
        {
            var drop = _drops[i];
            if (drop.StepFrame >= frame || StepDrop(drop, frame))
            {
                continue;
            }

            // What the seeds' listeners did may have switched the tree off, which ends every drop.
            var at = _drops.IndexOf(drop);
            if (at >= 0)
            {
                _drops.RemoveAt(at);
                drop.Clear();
                _freeDrops.Push(drop);
                i = Math.Min(i, at) - 1;
            }
        }

        // A still tree rests from the late pass until a shake, a fall, a regrowth or a drop starts.
        if (_shake.Stage == ShakeStage.None && !_crown.Falling && _regrowths.Count == 0 && _drops.Count == 0)
        {
            RestFromLateUpdate(true);
        }
    }

    /// <summary>Fills every holder of the tree from the holders among its children (authoring step).</summary>
    public void Setup()
    {
        _treeSeedHolders = GetComponentsInChildren<TreeSeedHolderBehaviour>(includeInactive: true);
    }

    public virtual void Initialize(ForestController forestController, int treeNo, bool activeTree)
    {
        _forestController = forestController;
        _treeNo = treeNo;
        ToggleTree(activeTree);
    }

    public void ToggleTree(bool status)
    {
        _activeTree = status;
        if (_interactionArea.IsAlive())
        {
            _interactionArea.GameObject.SetActive(status);
        }
    }

    public void ToggleTreeInTutorial(bool status)
    {
        ToggleTree(status);
        _interactionArea?.ToggleMeshInTutorial(status);
    }

    public void ToggleInteractionAreaAI(bool status) => _interactionArea?.ToggleMesh(status);

    public void TogglePullParticle(bool toggle)
    {
        if (_pullParticle is null)
        {
            return;
        }

        if (toggle && !_pullParticle.IsPlaying)
        {
            _pullParticle.Play();
        }
        else if (!toggle && _pullParticle.IsPlaying)
        {
            _pullParticle.Stop();
        }
    }

    /// <summary>Raised by the player's tie when the rope is fastened.</summary>
    public void RaiseTied()
    {
        TreeTied?.Invoke();
        TutorialTreeTied?.Invoke(_treeNo);
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BendTree(Transform player, float ropeLength)
    {
        _playerPosition = player.Position;
        if (!_armature.IsAlive())
        {
            return;
        }

        var up = Transform.Up;
        var from = new Vector2(up.X, up.Y);
        var to = new Vector2(_playerPosition.X - Transform.Position.X, _playerPosition.Z - Transform.Position.Z);
        var a = SignedAngleDegrees(from, to) * MathUtil.Deg2Rad;
        var tilt = 3f * ropeLength;
        _armature.Rotation = MathUtil.FromEulerDegrees(new Vector3(tilt * MathF.Cos(a), 0f, tilt * MathF.Sin(a)));
    }

    private static float SignedAngleDegrees(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return 0f;
        }

        return MathF.Atan2((from.X * to.Y) - (from.Y * to.X), Vector2.Dot(from, to)) * MathUtil.Rad2Deg;
    }

    public void ShakeTree()
    {
        if (!_armature.IsAlive())
        {
            return;
        }

        if (IsCutTree)
        {
            _armature.LocalRotation = Quaternion.Identity;
            return;
        }

        StartShake(2.5f);
    }

    public void ShakeTreeForGroupWorkers(float duration)
    {
        if (!_armature.IsAlive())
        {
            return;
        }

        StartShake(duration);
    }

    /// <summary>
    /// A new shake replaces one still running (a tail still waving keeps waving at its speed until the
    /// new shake takes it over): the armature eases upright over 0.2 s, then the tail waves down to rest
    /// over the duration, and half a second (real time) later the tail is switched off.
    /// </summary>
    private void StartShake(float duration)
    {
        _shake = default;
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _shake = new ShakeSteps
        {
            Stage = ShakeStage.Upright,
            StepFrame = Time.FrameCount,
            Duration = duration,
            From = _armature!.LocalRotation,
        };
        RestFromLateUpdate(false);
    }

    private void StepShake(int frame)
    {
        _shake.StepFrame = frame;
        switch (_shake.Stage)
        {
            case ShakeStage.Upright:
                if (!_armature.IsAlive())
                {
                    // The ease ends without its last step; the shake goes on.
                    EndUpright();
                    return;
                }

                _shake.Elapsed += Time.DeltaTime;
                _armature.LocalRotation = Quaternion.Slerp(_shake.From, Quaternion.Identity, TreeTweens.OutQuad(Math.Clamp(_shake.Elapsed / UprightSeconds, 0f, 1f)));
                if (_shake.Elapsed >= UprightSeconds)
                {
                    _armature.LocalRotation = Quaternion.Slerp(_shake.From, Quaternion.Identity, 1f);
                    EndUpright();
                }

                return;
            case ShakeStage.Waving:
                var tail = _tailAnimator!;
                _shake.Elapsed += Time.DeltaTime;
                tail.WavingSpeed = MathUtil.Lerp(5f, 0f, _shake.Elapsed / _shake.Duration);
                if (_shake.Elapsed >= _shake.Duration)
                {
                    tail.StopWaving();
                    StartTailOff();
                }

                return;
            case ShakeStage.TailOff:
                if (Time.RealtimeAsDouble < _shake.TailOffAt)
                {
                    return;
                }

                if (_tailAnimator.IsAlive())
                {
                    _tailAnimator.Enabled = false;
                }

                _shake = default;
                return;
        }
    }

    private const float UprightSeconds = 0.2f;

    private void EndUpright()
    {
        IsTiedWithRope = false;
        var tail = _tailAnimator;
        if (!tail.IsAlive())
        {
            _shake = default;
            return;
        }

        tail.WavingSpeed = 0f;
        tail.Enabled = true;
        tail.StartWaving();
        _shake.Stage = ShakeStage.Waving;
        _shake.Elapsed = 0f;
        if (_shake.Duration <= 0f)
        {
            tail.StopWaving();
            StartTailOff();
        }
    }

    private void StartTailOff()
    {
        _shake.Stage = ShakeStage.TailOff;
        _shake.TailOffAt = Time.RealtimeAsDouble + 0.5;
    }

    /// <summary>Takes a pod off the first holder that has one; null when every holder is empty.</summary>
    public CacaoCollectibleBehaviour? GetSeed()
    {
        if (_emptyHolderCount >= _treeSeedHolders.Count)
        {
            return null;
        }

        foreach (var holder in _treeSeedHolders)
        {
            if (holder.HolderHasSeed)
            {
                _emptyHolderCount++;
                return holder.GetSeed() as CacaoCollectibleBehaviour;
            }
        }

        return null;
    }

    /// <summary>The rope break: up to count pods (twice that on a golden tree) fall and later turn into seeds.</summary>
    public void DropSeeds(int count)
    {
        if (IsCutTree || !_activeTree)
        {
            return;
        }

        var n = _goldenTree ? count * 2 : count;
        SeedDropped?.Invoke();
        TutorialSeedDropped?.Invoke();
        IsTiedToPlayer = false;
        Drop(n);
    }

    /// <summary>The group workers' drop: refused only by a felled tree; no golden doubling, one notification at the end.</summary>
    public void DropSeedsForGroupWorkers(int count)
    {
        if (IsCutTree)
        {
            return;
        }

        Drop(count, groupWorkers: true);
    }

    private void Drop(int n, bool groupWorkers = false)
    {
        var drop = _freeDrops.Count > 0 ? _freeDrops.Pop() : new DropSteps();
        drop.Prepare(Math.Max(0, n), Math.Min(Math.Max(0, n), _treeSeedHolders.Count));
        var pods = drop.Pods;
        var taken = 0;
        for (var i = 0; i < n; i++)
        {
            var pod = GetSeed();
            if (pod is null)
            {
                break;
            }

            pod.GameObject.SetActive(false);
            pods[taken++] = pod;
        }

        if (_emptyHolderCount >= _treeSeedHolders.Count && _treeSeedHolders.Count > 0)
        {
            CutTree();
        }

        var rigid = drop.Rigid;
        var pool = ObjectPoolController.Instance;
        for (var i = 0; i < taken; i++)
        {
            var pod = pods[i]!;
            rigid[i] = pool?.SpawnObject(ObjectName.Cacao_Rigid, pod.Transform.Position, pod.Transform.Rotation, Transform, false);
        }

        SeedDropped?.Invoke();
        if (taken > 0 && IsActiveAndEnabled)
        {
            // The pods turn into seeds once the game clock (that of the fixed step when dropped in one) is SeedDelay on.
            drop.Taken = taken;
            drop.DueAt = Time.GameTimeAsDouble + SeedDelay;
            drop.StepFrame = Time.FrameCount;
            _drops.Add(drop);
            RestFromLateUpdate(false);
        }
        else
        {
            drop.Clear();
            _freeDrops.Push(drop);
        }
    }

    /// <summary>One step of a drop; false once it is over.</summary>
    private bool StepDrop(DropSteps drop, int frame)
    {
        drop.StepFrame = frame;
        if (!drop.Settling)
        {
            if (Time.GameTimeAsDouble + 1e-6 < drop.DueAt)
            {
                return true;
            }

            drop.Dropping = TurnIntoSeeds(drop);
            drop.Settling = true;
            drop.Elapsed = 0f;
            return drop.Dropping;
        }

        // A pod still above the ground settles to 0.3 m over 0.1 s (eased out); a pod switched off or gone
        // meanwhile is left where it is, as a routine of its own would have stopped.
        drop.Elapsed += Time.DeltaTime;
        drop.Dropping = SettlePods(drop.Pods, drop.DropFrom, drop.Taken, TreeTweens.OutQuad(Math.Clamp(drop.Elapsed / SettleSeconds, 0f, 1f)));
        if (drop.Dropping && drop.Elapsed < SettleSeconds)
        {
            return true;
        }

        if (drop.Dropping)
        {
            SettlePods(drop.Pods, drop.DropFrom, drop.Taken, 1f);
        }

        return false;
    }

    /// <summary>The dropped pods become seeds where their falling bodies lie; true when some still have to settle.</summary>
    private bool TurnIntoSeeds(DropSteps drop)
    {
        var pods = drop.Pods;
        var rigid = drop.Rigid;
        var dropFrom = drop.DropFrom;
        var taken = drop.Taken;
        var dropping = false;
        for (var i = 0; i < taken; i++)
        {
            var pod = pods[i];
            dropFrom[i] = float.NaN;
            if (pod is null)
            {
                break;
            }

            var body = rigid[i];
            var position = body.IsAlive() ? body.Transform.Position : pod.Transform.Position;
            var rotation = body.IsAlive() ? body.Transform.Rotation : pod.Transform.Rotation;
            if (body.IsAlive())
            {
                body.SetActive(false);
            }

            if (pod.GetComponent<Collider>() is { } collider)
            {
                collider.Enabled = true;
            }

            pod.Transform.SetPositionAndRotation(position, rotation);
            pod.Transform.SetParent(Transform.Parent, worldPositionStays: true);
            pod.GameObject.SetActive(true);
            if (position.Y > 0.3f && pod.IsActiveAndEnabled)
            {
                dropFrom[i] = pod.Transform.Position.Y;
                dropping = true;
            }
        }

        TreeTied?.Invoke();
        if (pods.Length > 0 && pods[0] is { } first)
        {
            TutorialSeedReady?.Invoke(first.Transform);
        }

        if (SeedReadyForCollecting is { } ready)
        {
            // A listener gets an array of its own, one entry per pod asked for; the drop's arrays are reused.
            var seeds = new CacaoCollectibleBehaviour?[drop.Asked];
            Array.Copy(pods, seeds, Math.Min(drop.Asked, pods.Length));
            ready(seeds, _treeNo);
        }

        return dropping;
    }

    private const float SettleSeconds = 0.1f;

    private enum ShakeStage
    {
        None,
        Upright,
        Waving,
        TailOff,
    }

    /// <summary>Where a shake stands: its stage, the frame of its last step, the time into the stage, the duration of the waving, the rotation eased from and the real time the tail goes off.</summary>
    private struct ShakeSteps
    {
        public ShakeStage Stage;
        public int StepFrame;
        public float Elapsed;
        public float Duration;
        public Quaternion From;
        public double TailOffAt;
    }

    /// <summary>Where the felled crown's fall stands.</summary>
    private struct CrownSteps
    {
        public bool Falling;
        public int StepFrame;
        public float Elapsed;
        public Quaternion From;
        public Quaternion To;
    }

    /// <summary>One drop of pods: the pods and their falling bodies (arrays kept for the next drop), when they turn into seeds, and their settling.</summary>
    private sealed class DropSteps
    {
        public CacaoCollectibleBehaviour?[] Pods = [];
        public GameObject?[] Rigid = [];
        public float[] DropFrom = [];
        public int Asked;
        public int Taken;
        public double DueAt;
        public int StepFrame;
        public bool Settling;
        public bool Dropping;
        public float Elapsed;

        /// <summary>A drop of <paramref name="count"/> pods asked for, with room for <paramref name="room"/> (never more than the tree holds).</summary>
        public void Prepare(int count, int room)
        {
            Asked = count;
            if (Pods.Length < room)
            {
                Pods = new CacaoCollectibleBehaviour?[room];
                Rigid = new GameObject?[room];
                DropFrom = new float[room];
            }
        }

        public void Clear()
        {
            Array.Clear(Pods);
            Array.Clear(Rigid);
            Taken = 0;
            Settling = false;
            Dropping = false;
            Elapsed = 0f;
        }
    }

    /// <summary>Moves each settling pod the share <paramref name="k"/> of its way down; false when none is left settling.</summary>
    private static bool SettlePods(CacaoCollectibleBehaviour?[] pods, float[] dropFrom, int taken, float k)
    {
        var any = false;
        for (var i = 0; i < taken; i++)
        {
            if (float.IsNaN(dropFrom[i]))
            {
                continue;
            }

            var pod = pods[i];
            if (!pod.IsAlive() || !pod.IsActiveAndEnabled)
            {
                dropFrom[i] = float.NaN;
                continue;
            }

            var p = pod.Transform.Position;
            pod.Transform.Position = new Vector3(p.X, dropFrom[i] + ((0.3f - dropFrom[i]) * k), p.Z);
            any = true;
        }

        return any;
    }

    public void CutTree()
    {
        if (_collider.IsAlive())
        {
            _collider.Enabled = false;
        }

        if (_forestController.IsAlive())
        {
            _forestController.SpawnedTreeCount--;
        }

        IsCutTree = true;
        SetRenderer(_leavesSkinnedMeshRenderer, false);
        ToggleTree(false);
        if (_topTree.IsAlive())
        {
            _topTree.SetActive(true);
        }

        var d = MathUtil.SafeNormalize(_playerPosition - Transform.Position);
        if (_leavesParticle.IsAlive() && _topTree.IsAlive())
        {
            _leavesParticle.Transform.Position = _leaveParticleInitialPos;
            _leavesParticle.Transform.SetParent(_topTree.Transform, worldPositionStays: true);
        }

        _crown = default;
        if (IsActiveAndEnabled)
        {
            StartCrownFall(d);
        }

        if (_armature.IsAlive())
        {
            _armature.LocalScale = new Vector3(1f, 0f, 1f);
        }

        SetRenderer(_treeSkinnedMeshRenderer, false);
        var forest = _forestController;
        if (forest.IsAlive())
        {
            forest.ActivateBehindTreeLater(_treeNo, 2f);
        }
    }

    private const float CrownFallSeconds = 1.2f;

    /// <summary>The felled crown tips over away from the puller over 1.2 s, then drops its leaves and goes.</summary>
    private void StartCrownFall(Vector3 d)
    {
        if (!_topTree.IsAlive())
        {
            return;
        }

        var crown = _topTree.Transform;
        _crown = new CrownSteps
        {
            Falling = true,
            StepFrame = Time.FrameCount,
            From = crown.Rotation,
            To = MathUtil.FromEulerDegrees(new Vector3(90f * d.Z, 90f * d.Y, -90f * d.X)),
        };
        RestFromLateUpdate(false);
    }

    // Vector maths: compiled optimised at its first call, not ahead (see docs/benchmarks-and-content.md).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StepCrown(int frame)
    {
        _crown.StepFrame = frame;
        var crown = _topTree.IsAlive() ? _topTree.Transform : null;
        if (crown.IsAlive())
        {
            _crown.Elapsed += Time.DeltaTime;
            crown!.Rotation = Quaternion.Slerp(_crown.From, _crown.To, TreeTweens.InSine(Math.Clamp(_crown.Elapsed / CrownFallSeconds, 0f, 1f)));
            if (_crown.Elapsed < CrownFallSeconds)
            {
                return;
            }

            crown.Rotation = Quaternion.Slerp(_crown.From, _crown.To, TreeTweens.InSine(1f));
        }

        _crown = default;
        if (_leavesParticle.IsAlive())
        {
            _leavesParticle.Transform.SetParent(Transform, worldPositionStays: true);
            _leavesParticle.Play();
        }

        if (_topTree.IsAlive())
        {
            _topTree.SetActive(false);
            _topTree.Transform.Rotation = Quaternion.Identity;
        }
    }

    public virtual void SpawnTree()
    {
        ToggleTree(false);
        IsTiedWithRope = false;
        IsCutTree = false;
        if (_armature.IsAlive())
        {
            _armature.LocalScale = Vector3.One;
        }

        if (_topTree.IsAlive())
        {
            _topTree.Transform.Rotation = Quaternion.Identity;
        }

        if (IsActiveAndEnabled)
        {
            // A regrowth asked for while one runs runs beside it.
            _regrowths.Add(new RegrowSteps { StepFrame = Time.FrameCount, From = Transform.LocalScale });
            RestFromLateUpdate(false);
        }
        else
        {
            SetRenderer(_treeSkinnedMeshRenderer, true);
            SetRenderer(_leavesSkinnedMeshRenderer, true);
        }
    }

    /// <summary>
    /// The regrowth's scale steps: down to nothing over 0.2 s (eased out), then, shown again, up to 1.1 over
    /// 0.5 s (eased out) and back to 1 over 0.2 s (eased in). Each stage eases from the scale it finds.
    /// </summary>
    private void StepRegrowth(ref RegrowSteps regrow, int frame)
    {
        regrow.StepFrame = frame;
        var (to, seconds) = RegrowStage(regrow.Stage);
        var target = Transform;
        if (target.IsAlive())
        {
            regrow.Elapsed += Time.DeltaTime;
            target.LocalScale = Vector3.Lerp(regrow.From, to, RegrowEase(regrow.Stage, Math.Clamp(regrow.Elapsed / seconds, 0f, 1f)));
            if (regrow.Elapsed < seconds)
            {
                return;
            }

            target.LocalScale = Vector3.Lerp(regrow.From, to, RegrowEase(regrow.Stage, 1f));
        }

        // The next stage starts in the frame the last one ended, its first step comes a frame later.
        if (regrow.Stage == 0)
        {
            SetRenderer(_treeSkinnedMeshRenderer, true);
            SetRenderer(_leavesSkinnedMeshRenderer, true);
        }

        regrow.Stage++;
        regrow.Elapsed = 0f;
        if (regrow.Stage < 3)
        {
            regrow.From = Transform.LocalScale;
        }
    }

    private static (Vector3 To, float Seconds) RegrowStage(int stage) => stage switch
    {
        0 => (Vector3.Zero, 0.2f),
        1 => (new Vector3(1.1f), 0.5f),
        _ => (Vector3.One, 0.2f),
    };

    private static float RegrowEase(int stage, float t) => stage switch
    {
        0 => TreeTweens.OutQuad(t),
        1 => TreeTweens.OutQuint(t),
        _ => TreeTweens.InExpo(t),
    };

    /// <summary>Where one regrowth stands: its stage (0-2, 3 when over), the frame of its last step, the time into the stage and the scale eased from.</summary>
    private struct RegrowSteps
    {
        public int Stage;
        public int StepFrame;
        public float Elapsed;
        public Vector3 From;
    }

    /// <summary>A worker stopped working on this tree.</summary>
    public void ResetTree()
    {
        IsTiedWithRope = false;
        _interactionArea?.ToggleMesh(true);
        ShakeTree();
    }

    protected static void SetRenderer(ModelRenderer? renderer, bool visible)
    {
        if (renderer.IsAlive())
        {
            renderer.Visible = visible;
        }
    }
}

/// <summary>A cacao tree: fills its holders with pods, showing only a few on the very first fill.</summary>
public class CacaoTreeBehaviour : TreeBehaviour
{
    [SerializeField]
    private int _cacaoSeedCount = 10;

    [SerializeField]
    private int _maxActiveRenderer = 3;

    private int _disabledRendererCount;

    protected override void SetUp()
    {
        base.SetUp();
        SpawnCacaoSeeds();
    }

    public override void SpawnTree()
    {
        base.SpawnTree();
        SpawnCacaoSeeds();
    }

    public void SpawnCacaoSeeds()
    {
        var pool = ObjectPoolController.Instance;
        for (var i = 0; i < _cacaoSeedCount; i++)
        {
            if (_emptyHolderCount <= 0)
            {
                return;
            }

            TreeSeedHolderBehaviour? holder = null;
            foreach (var h in _treeSeedHolders)
            {
                if (!h.HolderHasSeed)
                {
                    holder = h;
                    break;
                }
            }

            var pod = pool?.SpawnObject(ObjectName.Cacao, Transform)?.GetComponent<CacaoCollectibleBehaviour>();
            if (holder is null || pod is null)
            {
                if (pod is not null)
                {
                    pod.GameObject.SetActive(false);
                }

                return;
            }

            _emptyHolderCount--;
            holder.SetSeed(pod);
            if (_disabledRendererCount < _cacaoSeedCount - _maxActiveRenderer)
            {
                _disabledRendererCount++;
                holder.DisableRenderer();
            }
            else
            {
                holder.EnableRenderer();
            }
        }
    }
}

/// <summary>One place on a tree that holds one pod.</summary>
public class TreeSeedHolderBehaviour : Behaviour
{
    private CollectibleBehaviour? _collectibleBehaviour;
    private ModelRenderer? _renderer;
    private Transform? _oldParent;

    public bool HolderHasSeed => _collectibleBehaviour.IsAlive();

    public CollectibleBehaviour? Seed => _collectibleBehaviour;

    public bool SetSeed(CollectibleBehaviour pod)
    {
        if (HolderHasSeed)
        {
            return false;
        }

        if (pod.GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = false;
        }

        _oldParent = pod.Transform.Parent;
        pod.Transform.SetParent(Transform, worldPositionStays: true);
        pod.Transform.Position = Transform.Position;
        _collectibleBehaviour = pod;
        _renderer = (pod as CacaoCollectibleBehaviour)?.GetCocoaMeshRenderer() ?? pod.GetComponentInChildren<ModelRenderer>(includeInactive: true);
        if (_renderer is not null)
        {
            _renderer.CastsShadow = false;
        }

        return true;
    }

    public CollectibleBehaviour? GetSeed()
    {
        var pod = _collectibleBehaviour;
        if (pod is null)
        {
            return null;
        }

        pod.Transform.SetParent(_oldParent, worldPositionStays: true);
        pod.GameObject.SetActive(false);
        _collectibleBehaviour = null;
        if (_renderer.IsAlive())
        {
            _renderer.Visible = true;
        }

        _renderer = null;
        return pod;
    }

    public void EnableRenderer()
    {
        if (_renderer.IsAlive())
        {
            _renderer.Visible = true;
        }
    }

    public void DisableRenderer()
    {
        if (_renderer.IsAlive())
        {
            _renderer.Visible = false;
        }
    }
}
