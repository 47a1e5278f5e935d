using System.Collections;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Tweens;
using Game.Scripts.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Behaviours;

/// <summary>Flavour mixer kinds.</summary>
public enum MixerType
{
    Strawberry = 0,
    Milk = 1,
    Orange = 2,
    Banana = 3,
}

public static class MixerTypeExtensions
{
    /// <summary>The display name; any other value is out of range.</summary>
    public static string GetName(this MixerType type) => type switch
    {
        MixerType.Strawberry => "Strawberry",
        MixerType.Milk => "Milk",
        MixerType.Orange => "Orange",
        MixerType.Banana => "Banana",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a mixer type."),
    };
}

/// <summary>
/// A flavour mixer: every few seconds takes a plain chocolate and one item of a randomly chosen aroma pile
/// that has items; both jump in, the chocolate takes the aroma and jumps onto the output pile.
/// </summary>
public class MixerBehaviour : Behaviour
{
    [SerializeField]
    protected CollectibleBulkBehaviour? _chocolateBulk;

    [SerializeField]
    protected List<CollectibleBulkBehaviour> _aromaBulks = [];

    [SerializeField]
    protected CollectibleBulkBehaviour? _outputBulk;

    [SerializeField]
    protected Transform? _jumpTarget;

    [SerializeField]
    protected Transform? _mixer;

    [SerializeField]
    protected ParticleEffect? _particle;

    [SerializeField]
    protected float _startDelay = 3f;

    [SerializeField]
    protected float _jumpPower = 3f;

    [SerializeField]
    protected float _jumpDuration = 0.4f;

    [SerializeField]
    protected MixerType _mixerType;

    [SerializeField]
    protected Transform? _tutorialIndicator;

    private readonly List<(CollectibleBehaviour Chocolate, AromaType Aroma, CollectibleBehaviour AromaItem)> _inMix = [];
    private readonly List<CollectableInformation> _keep = [];
    private WaitForSeconds? _startWait;

    /// <summary>Set when the mixer starts working; nothing clears it.</summary>
    public bool IsReady { get; private set; }

    public MixerType MixerType => _mixerType;

    public string MixerName => _mixerType.GetName();

    public Transform? TutorialIndicator => _tutorialIndicator;

    public CollectibleBulkBehaviour? ChocolateBulk => _chocolateBulk;

    public IReadOnlyList<CollectibleBulkBehaviour> AromaBulks => _aromaBulks;

    public CollectibleBulkBehaviour? OutputBulk => _outputBulk;

    /// <summary>Mixes under way.</summary>
    public int InMixCount => _inMix.Count;

    /// <summary>A flavoured chocolate has been put on the output pile.</summary>
    public event Action? MixedChocolate;

    // Made with the mixer, so a revealed mixer's wake makes no delegate.
    private readonly Action _startWorking;

    public MixerBehaviour() => _startWorking = StartWorking;

    protected override void Awake() => Tweening.DelayedCall(2f, _startWorking).SetTarget(this);

    protected override void OnDisable()
    {
        KeepMixes();
        Tweening.Kill(this);
        if (_mixer is not null)
        {
            _mixer.KillTweens();
        }

        foreach (var (chocolate, _, _) in _inMix)
        {
            if (chocolate.IsAlive())
            {
                chocolate.Transform.KillTweens();
            }
        }

        _inMix.Clear();
    }

    protected override void OnApplicationQuit() => KeepMixes();

    private void StartWorking()
    {
        _mixer?.LocalRotateBy(new Vector3(0f, 360f, 0f), 1f).SetEase(Ease.Linear).SetLoops(-1);
        IsReady = true;
        StartCoroutine(MixingLoop());
    }

    /// <summary>The first aroma pile with items, after putting the piles in a fresh random order.</summary>
    public CollectibleBulkBehaviour? ChooseAromaBulk()
    {
        _aromaBulks.Shuffle();
        foreach (var pile in _aromaBulks)
        {
            if (pile is not null && pile.HasStack)
            {
                return pile;
            }
        }

        return null;
    }

    private IEnumerator MixingLoop()
    {
        _startWait ??= new WaitForSeconds(_startDelay);
        while (true)
        {
            yield return _startWait;
            var aromaPile = ChooseAromaBulk();
            if (!IsReady || aromaPile is null || _outputBulk is null || _chocolateBulk is null || !_chocolateBulk.HasStack)
            {
                continue;
            }

            // Room on the output pile is kept for every mix under way.
            if (_outputBulk.CurrentCollectibleCount + _inMix.Count >= _outputBulk.MaxCollectibleCount)
            {
                continue;
            }

            var chocolate = _chocolateBulk.GetCollectible();
            if (chocolate is null)
            {
                continue;
            }

            var aroma = aromaPile.GetCollectible();
            if (aroma is null)
            {
                _chocolateBulk.PutCollectible(chocolate);
                continue;
            }

            StartMix(chocolate, aroma);
        }
    }

    private void StartMix(CollectibleBehaviour chocolate, CollectibleBehaviour aroma)
    {
        var flavour = aroma.AromaType;
        _inMix.Add((chocolate, flavour, aroma));
        _particle?.Play();
        var target = _jumpTarget?.Position ?? Transform.Position;
        chocolate.Transform.SetParent(Transform, true);
        aroma.Transform.SetParent(Transform, true);
        chocolate.Transform.JumpTo(target, _jumpPower, 1, 0.45f);
        aroma.Transform.JumpTo(target, _jumpPower, 1, 0.45f).OnComplete(static (m, a) => m.Mixed(a), this, aroma);
    }

    /// <summary>The aroma item of a mix has reached the chocolate: it flavours it, and the chocolate goes to the output pile.</summary>
    private void Mixed(CollectibleBehaviour aroma)
    {
        aroma.GameObject.SetActive(false);
        for (var i = 0; i < _inMix.Count; i++)
        {
            var (chocolate, flavour, item) = _inMix[i];
            if (ReferenceEquals(item, aroma))
            {
                chocolate.ChangeAroma(flavour);
                ToOutput(chocolate);
                return;
            }
        }
    }

    private void ToOutput(CollectibleBehaviour chocolate)
    {
        var output = _outputBulk!;
        var t = chocolate.Transform;
        t.KillTweens();
        t.JumpTo(output.GetCurrentPos(), _jumpPower, 1, _jumpDuration);
        t.RotateTo(output.GetCurrentBaseTransform().Rotation, _jumpDuration);
        t.SetParent(output.Transform, true);
        RemoveMix(chocolate);
        if (output.StackIsFull)
        {
            chocolate.GameObject.SetActive(false);
        }
        else
        {
            output.PutCollectible(chocolate);
        }

        MixedChocolate?.Invoke();
        _particle?.Stop();
    }

    private void RemoveMix(CollectibleBehaviour chocolate)
    {
        for (var i = 0; i < _inMix.Count; i++)
        {
            if (ReferenceEquals(_inMix[i].Chocolate, chocolate))
            {
                _inMix.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Chocolates of mixes under way are kept, flavoured, on the output pile for the next start.</summary>
    private void KeepMixes()
    {
        if (_inMix.Count == 0 || _outputBulk is null)
        {
            return;
        }

        _keep.Clear();
        foreach (var (_, aroma, _) in _inMix)
        {
            _keep.Add(new CollectableInformation(ObjectName.Chocolate, aroma));
        }

        _outputBulk.SaveDataWithProcess(_keep);
    }
}
