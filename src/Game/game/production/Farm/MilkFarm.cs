using System.Collections;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Behaviours.Unlocks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Animation;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Tweens;
using Game.Scripts.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>The hayloft: drops a bale of hay onto its pile at a steady pace while the pile has room.</summary>
public class HayloftBehaviour : Behaviour
{
    [SerializeField]
    protected float _milkGenerationCooldown = 5f;

    [SerializeField]
    protected CollectibleBulkBehaviour? _collectibleBulkBehaviour;

    [SerializeField]
    protected ParticleEffect? _particle;

    public CollectibleBulkBehaviour? Pile => _collectibleBulkBehaviour;

    protected override void Start() => Initialize();

    /// <summary>Starts one more bale routine.</summary>
    public void Initialize() => StartCoroutine(MakeBales());

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator MakeBales()
    {
        var wait = new WaitForSeconds(_milkGenerationCooldown);
        while (true)
        {
            yield return wait;
            var pile = _collectibleBulkBehaviour;
            if (!pile.IsAlive() || pile.StackIsFull || !pile.IsReady)
            {
                continue;
            }

            var pool = ObjectPoolController.Instance;
            var spawned = pool.IsAlive() ? pool.SpawnObject(ObjectName.Bale, pile.GetCurrentPos(), pile.GetCurrentBaseTransform().Rotation, pile.Transform, false) : null;
            var bale = spawned?.GetComponent<CollectibleBehaviour>();
            if (bale is null)
            {
                spawned?.SetActive(false);
                continue;
            }

            pile.PutCollectible(bale);
            Puff(_particle, bale.Transform.Position);
        }
    }

    internal static void Puff(ParticleEffect? particle, Vector3 at)
    {
        if (particle.IsAlive())
        {
            particle.Transform.Position = at;
            particle.Play();
        }
    }
}

/// <summary>
/// The cow pen: every cycle each cow turns one bale from the pen's bale pile into a bottle of milk on the
/// milk pile, as far as the milk pile has room. The bales of one cycle fly to the trough together.
/// </summary>
public class CowBehaviour : Behaviour
{
    /// <summary>Seconds from the pen's start to its first cycle.</summary>
    public const float StartDelay = 2f;

    /// <summary>A bottle of milk landed on the milk pile.</summary>
    public static Action? MilkReady;

    [SerializeField]
    protected float _milkGenerationCooldown = 5f;

    [SerializeField]
    protected CollectibleBulkBehaviour? _milkCollectibleBulkBehaviour;

    [SerializeField]
    protected CollectibleBulkBehaviour? _baleCollectibleBulkBehaviour;

    [SerializeField]
    protected ParticleEffect? _particle;

    [SerializeField]
    protected Transform? _baleJumpTarget;

    public CollectibleBulkBehaviour? MilkPile => _milkCollectibleBulkBehaviour;

    public CollectibleBulkBehaviour? BalePile => _baleCollectibleBulkBehaviour;

    protected override void Start() => StartCoroutine(MakeMilk());

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator MakeMilk()
    {
        yield return new WaitForSeconds(StartDelay);
        var wait = new WaitForSeconds(_milkGenerationCooldown);
        while (true)
        {
            yield return wait;
            RunCycle();
        }
    }

    /// <summary>One cycle: as many bales as there are cows, and no more than the milk pile has places for.</summary>
    private void RunCycle()
    {
        var milk = _milkCollectibleBulkBehaviour;
        var bales = _baleCollectibleBulkBehaviour;
        if (!milk.IsAlive() || !bales.IsAlive())
        {
            return;
        }

        var k = Math.Clamp(milk.MaxCollectibleCount - milk.CurrentCollectibleCount, 0, PlayerData.Instance.CurrentCowCount);
        for (var i = 0; i < k; i++)
        {
            if (!bales.HasStack || bales.GetCollectible() is not { } bale)
            {
                return;
            }

            var target = _baleJumpTarget.IsAlive() ? _baleJumpTarget.Position : Transform.Position;
            var disc = RandomInsideUnitCircle();
            target += new Vector3(disc.X, 0f, disc.Y);
            var duration = 0.7f + (ListExtensions.Random.NextSingle() * 0.6f);
            bale.Transform.JumpTo(target, 3f, 1, duration).OnComplete(static (pen, b) => pen.OnBaleEaten(b), this, bale);
        }
    }

    private void OnBaleEaten(CollectibleBehaviour bale)
    {
        bale.GameObject.SetActive(false);
        var milk = _milkCollectibleBulkBehaviour;
        var pool = ObjectPoolController.Instance;
        if (!milk.IsAlive() || !pool.IsAlive())
        {
            return;
        }

        var spawned = pool.SpawnObject(ObjectName.Milk, milk.GetCurrentPos(), milk.GetCurrentBaseTransform().Rotation, milk.Transform, false);
        var bottle = spawned?.GetComponent<CollectibleBehaviour>();
        if (bottle is null || milk.StackIsFull)
        {
            spawned?.SetActive(false);
            return;
        }

        milk.PutCollectible(bottle);
        HayloftBehaviour.Puff(_particle, bottle.Transform.Position);
        MilkReady?.Invoke();
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        var angle = ListExtensions.Random.NextSingle() * MathF.Tau;
        var radius = MathF.Sqrt(ListExtensions.Random.NextSingle());
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}

/// <summary>
/// One extra cow figure of the pen: the figure of the second cow, the third or the fourth. It shows when the
/// farm has that many cows, popping in as the cow is bought.
/// </summary>
public class FakeCowBehaviour : Behaviour
{
    /// <summary>0 for the figure of the second cow, 1 for the third, 2 for the fourth.</summary>
    [SerializeField]
    protected int _cowNo;

    /// <summary>The figure's animator; its object is the visible body.</summary>
    [SerializeField]
    protected Animator? _animator;

    private bool _listening;

    // Made once, so that leaving the event when this cow is bought makes no delegate in that frame.
    private Action? _onNewCowUnlocked;

    // Made with the cow, so the growing in its buying frame makes no delegate either.
    private readonly Action _grown;

    public FakeCowBehaviour()
    {
        _grown = Grown;
    }

    /// <summary>The body is shown.</summary>
    public bool IsShown => _animator.IsAlive() && _animator.GameObject.ActiveSelf;

    protected override void Start()
    {
        if (_animator is not null)
        {
            _animator.Speed = 0.7f + (ListExtensions.Random.NextSingle() * 0.8f);
        }

        if (_cowNo + 1 < PlayerData.Instance.CurrentCowCount)
        {
            return;
        }

        _animator?.GameObject.SetActive(false);
        Transform.LocalScale = Vector3.Zero;
        _listening = true;
        _onNewCowUnlocked ??= OnNewCowUnlocked;
        MilkFarmCowUnlockItemBehaviour.NewCowUnlocked += _onNewCowUnlocked;
    }

    protected override void OnDestroy()
    {
        Tweening.Kill(Transform);
        StopListening();
    }

    private void OnNewCowUnlocked()
    {
        if (_cowNo + 1 >= PlayerData.Instance.CurrentCowCount)
        {
            return;
        }

        StopListening();
        _animator?.GameObject.SetActive(true);
        Transform.ScaleTo(1.5f, 1f).SetEase(Ease.Linear).OnComplete(_grown);
    }

    private void Grown()
    {
        var pool = ObjectPoolController.Instance;
        var puff = pool.IsAlive() ? pool.SpawnObject(ObjectName.SpawnParticle, Transform.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), null, false) : null;
        if (puff is not null)
        {
            // The puff goes back to the pool once it has shown.
            Tweening.DelayedCall(1f, static p => p.SetActive(false), puff);
        }

        Transform.ScaleTo(1f, 0.2f);
    }

    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            MilkFarmCowUnlockItemBehaviour.NewCowUnlocked -= _onNewCowUnlocked;
        }
    }
}
