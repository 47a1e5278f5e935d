using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours.Characters;
using CpiTemplate.Game.Scripts.UI;
using Engine.Core;
using Engine.Loop;
using Game.Scripts.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Behaviours;

/// <summary>
/// A fruit tree: a fixed set of holders, emptied by the player, then refilled after the fill cooldown. The
/// filled count and the time the tree is full again are stored under the tree's id, so a tree keeps its
/// fruit across restarts and refills while the game is closed.
/// </summary>
public abstract class FruitTreeBehaviour<TTree, THolder> : Behaviour
    where TTree : FruitTreeBehaviour<TTree, THolder>
    where THolder : FruitHolderBehaviour
{
    /// <summary>The stored refill time's form, always read and written with the invariant culture.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The refill time a scene without a usable cooldown gets.</summary>
    public const int DefaultFillCooldown = 60;

    [SerializeField]
    protected string _treeId = string.Empty;

    [SerializeField]
    protected int _fillCooldown = DefaultFillCooldown;

    [SerializeField]
    protected ProgressbarElement? _progressbarElement;

    /// <summary>Game seconds between two holders filled by a refill.</summary>
    public const float FillStep = 0.1f;

    // The refill runs as steps checked every frame (a countdown of whole seconds, then one holder a fill
    // step), so emptying and refilling a tree start no routine and allocate nothing.
    private RefillPhase _refill;
    private int _refillCount;
    private int _fillIndex;
    private double _nextStepAt;
    private bool _cooldownReported;
    private bool _started;

    private enum RefillPhase
    {
        None,
        Countdown,
        Filling,
    }

    /// <summary>Raised with the tree when its last holder has turned its fruit into an item.</summary>
    public event Action<TTree>? Emptied;

    public string TreeId => _treeId;

    /// <summary>The holders; reordered at every release.</summary>
    public abstract List<THolder> Holders { get; }

    /// <summary>Every holder is empty.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var holder in Holders)
            {
                if (!holder.IsEmpty)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Holders with a fruit.</summary>
    public int FilledCount
    {
        get
        {
            var n = 0;
            foreach (var holder in Holders)
            {
                if (!holder.IsEmpty)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Seconds left of the refill countdown; 0 when not counting down.</summary>
    public int RemainingSeconds { get; private set; }

    public bool IsRefilling => _refill != RefillPhase.None;

    /// <summary>The cooldown in use: a cooldown of 0 or less in the scene is a content error and counts as the default.</summary>
    public int FillCooldown
    {
        get
        {
            if (_fillCooldown > 0)
            {
                return _fillCooldown;
            }

            if (!_cooldownReported)
            {
                _cooldownReported = true;
                Log.Error("Content error: fruit tree " + _treeId + " has a fill cooldown of " + _fillCooldown.ToString(CultureInfo.InvariantCulture) + " s; it refills after " + DefaultFillCooldown.ToString(CultureInfo.InvariantCulture) + " s.");
            }

            return DefaultFillCooldown;
        }
    }

    protected override void Start()
    {
        _started = true;
        var data = PlayerData.Instance;
        if (string.IsNullOrEmpty(_treeId))
        {
            Log.Error("Content error: fruit tree " + GameObject.Name + " has no tree id; its state is not kept.");
        }

        var counts = data.FruitTreeFilledHolderCount;
        if (!counts.ContainsKey(_treeId))
        {
            counts[_treeId] = Holders.Count;
        }

        foreach (var holder in Holders)
        {
            holder.Emptied += OnHolderEmptied;
        }

        _progressbarElement?.ReserveText();

        var n = counts[_treeId];
        var delay = 0;
        if (data.FruitTreeFillDateTimes.TryGetValue(_treeId, out var stored))
        {
            delay = SecondsUntil(stored);
            n = Holders.Count;
        }

        StartRefill(delay, n);
    }

    protected override void Update()
    {
        while (_refill != RefillPhase.None && Time.GameTimeAsDouble >= _nextStepAt)
        {
            if (_refill == RefillPhase.Countdown)
            {
                CountDown();
            }
            else
            {
                FillNext();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (!_started)
        {
            return;
        }

        foreach (var holder in Holders)
        {
            if (holder.IsAlive())
            {
                holder.Emptied -= OnHolderEmptied;
            }
        }
    }

    /// <summary>Whole seconds from now to the stored time, within [0, cooldown]; an unreadable time counts as passed.</summary>
    public int SecondsUntil(string? stored) => SecondsUntil(StoredTime.Parse(stored));

    /// <summary>Whole seconds from now to the stored time, within [0, cooldown]; an unreadable time counts as passed.</summary>
    public int SecondsUntil(StoredTime stored)
    {
        if (!stored.IsReadable)
        {
            Log.Warning("Fruit tree " + _treeId + ": the stored refill time \"" + stored + "\" cannot be read; the tree fills now.");
            return 0;
        }

        var seconds = (stored.Local - Clock.Now).TotalSeconds;
        return (int)Math.Clamp(Math.Truncate(seconds), 0d, FillCooldown);
    }

    /// <summary>Releases up to <paramref name="count"/> fruits, each from a random filled and ready holder.</summary>
    protected void ReleaseRandom(int count)
    {
        var holders = Holders;
        for (var k = 0; k < count; k++)
        {
            holders.Shuffle();
            THolder? chosen = null;
            foreach (var holder in holders)
            {
                if (!holder.IsEmpty && holder.IsReady)
                {
                    chosen = holder;
                    break;
                }
            }

            if (chosen is null)
            {
                return;
            }

            chosen.Release();
        }
    }

    private void OnHolderEmptied()
    {
        var data = PlayerData.Instance;
        var counts = data.FruitTreeFilledHolderCount;
        counts[_treeId] = Math.Max(0, (counts.TryGetValue(_treeId, out var n) ? n : Holders.Count) - 1);
        if (!IsEmpty)
        {
            return;
        }

        Emptied?.Invoke((TTree)this);
        var cooldown = FillCooldown;
        data.FruitTreeFillDateTimes[_treeId] = new StoredTime(Clock.Now.AddSeconds(cooldown));
        StartRefill(cooldown, Holders.Count);
    }

    /// <summary>
    /// Shows the bar with the countdown from <paramref name="delay"/> seconds; when it has run out, stores the
    /// filled count and fills that many holders, one a fill step. A delay of 0 fills the first holder at once.
    /// </summary>
    private void StartRefill(int delay, int count)
    {
        var cooldown = FillCooldown;
        var remaining = Math.Clamp(delay, 0, cooldown);
        RemainingSeconds = remaining;
        _refillCount = count;
        _progressbarElement?.Toggle(true);
        _progressbarElement?.UpdateElement(PercentHelper.GetPercentNormalized(remaining, 0f, cooldown), remaining);
        _nextStepAt = Time.GameTimeAsDouble + 1d;
        _refill = RefillPhase.Countdown;
        if (remaining == 0)
        {
            EndCountdown();
        }
    }

    private void CountDown()
    {
        _nextStepAt += 1d;
        var cooldown = FillCooldown;
        var remaining = Math.Max(0, RemainingSeconds - 1);
        RemainingSeconds = remaining;
        _progressbarElement?.UpdateElement(PercentHelper.GetPercentNormalized(remaining, 0f, cooldown), remaining);
        if (remaining == 0)
        {
            EndCountdown();
        }
    }

    private void EndCountdown()
    {
        _progressbarElement?.Toggle(false);
        var data = PlayerData.Instance;
        data.FruitTreeFillDateTimes.Remove(_treeId);
        data.FruitTreeFilledHolderCount[_treeId] = _refillCount;
        _refill = RefillPhase.Filling;
        _fillIndex = 0;
        _nextStepAt = Time.GameTimeAsDouble;
        FillNext();
    }

    private void FillNext()
    {
        var holders = Holders;
        var n = Math.Min(_refillCount, holders.Count);
        if (_fillIndex >= n)
        {
            _refill = RefillPhase.None;
            return;
        }

        if (holders[_fillIndex].IsEmpty)
        {
            holders[_fillIndex].Fill();
        }

        _fillIndex++;
        _nextStepAt += FillStep;
    }
}

/// <summary>An orange tree: the player shakes it from its spot, three oranges a shake at most.</summary>
public class OrangeTreeBehaviour : FruitTreeBehaviour<OrangeTreeBehaviour, OrangeHolderBehaviour>
{
    public const string IsPullingParameter = "IsPulling";

    /// <summary>Oranges one shake lets go at most.</summary>
    public const int OrangesPerShake = 3;

    [SerializeField]
    protected List<OrangeHolderBehaviour> _orangeHolders = [];

    [SerializeField]
    protected Engine.Animation.Animator? _treeAnimator;

    /// <summary>The running shake; checked every frame, so a shake starts no routine and allocates nothing.</summary>
    protected ShakeSteps _shakeRoutine;

    protected CharacterBehaviour? _character;

    public override List<OrangeHolderBehaviour> Holders => _orangeHolders;

    /// <summary>A shake is running.</summary>
    public bool IsShaking => _shakeRoutine.IsRunning;

    public void ReleaseRandomOrange(int count) => ReleaseRandom(count);

    /// <summary>Starts (true) or ends (false) a shake by the character.</summary>
    public void ToggleShake(bool state, CharacterBehaviour character)
    {
        _character = character;
        if (state)
        {
            character.CharacterMovementBehaviour?.ToggleMovement(false, false);
            _shakeRoutine = new ShakeSteps { IsStarted = true, IsRunning = true, NextAt = Time.GameTimeAsDouble + ShakeWait() };
        }
        else if (_shakeRoutine.IsStarted)
        {
            _shakeRoutine = default;
            character.CharacterAnimationController?.ToggleTied(false);
            character.CharacterMovementBehaviour?.ToggleMovement(true, true);
        }

        _treeAnimator?.SetFloat(IsPullingParameter, state ? 1f : 0f);
    }

    protected override void Update()
    {
        base.Update();
        while (_shakeRoutine.IsRunning && Time.GameTimeAsDouble >= _shakeRoutine.NextAt)
        {
            ShakeStep();
        }
    }

    /// <summary>Three times a wait of 0.5 to 1 s and one orange, then a last 0.25 s before the character is let go.</summary>
    private void ShakeStep()
    {
        if (_shakeRoutine.Released < OrangesPerShake)
        {
            ReleaseRandomOrange(1);
            _shakeRoutine.Released++;
            _shakeRoutine.NextAt += _shakeRoutine.Released < OrangesPerShake ? ShakeWait() : 0.25;
            return;
        }

        _shakeRoutine.IsRunning = false;
        if (_character.IsAlive())
        {
            _shakeRoutine = default;
            _character.CharacterAnimationController?.ToggleTied(false);
            _character.CharacterMovementBehaviour?.ToggleMovement(true, true);
            _treeAnimator?.SetFloat(IsPullingParameter, 0f);
        }
    }

    private static double ShakeWait() => 0.5 + (ListExtensions.Random.NextSingle() * 0.5);

    /// <summary>Where a shake stands: started (until it is toggled off or ends), running, oranges released, the next step's game time.</summary>
    protected struct ShakeSteps
    {
        public bool IsStarted;
        public bool IsRunning;
        public int Released;
        public double NextAt;
    }
}

/// <summary>A banana tree: one banana a second drops while the player stands in its area.</summary>
public class BananaTreeBehaviour : FruitTreeBehaviour<BananaTreeBehaviour, BananaHolderBehaviour>
{
    [SerializeField]
    protected List<BananaHolderBehaviour> _bananaHolders = [];

    public override List<BananaHolderBehaviour> Holders => _bananaHolders;

    public void ReleaseRandomBanana(int count) => ReleaseRandom(count);
}
