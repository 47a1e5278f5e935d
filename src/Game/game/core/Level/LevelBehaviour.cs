using CpiTemplate.Game.Scripts.Behaviours.Effects;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Rendering;
using Game.Scripts.Models;
using ZorvanCoroutine;

namespace CpiTemplate.Game.Scripts.Behaviours.Level;

/// <summary>
/// The root of a level template: it announces that a level was created and started, sets the sky,
/// gives the pooled objects back when the level goes, and owns the level-progress number.
/// </summary>
public sealed class LevelBehaviour : Behaviour
{
    [SerializeField]
    private Color _skybox = new(0.55f, 0.78f, 0.95f);

    /// <summary>Raised when a level object is created.</summary>
    public static event Action Loaded = static () => { };

    /// <summary>Raised by <see cref="Initialize"/>.</summary>
    public static event Action? Started;

    /// <summary>Raised after every write of <see cref="RopeBreakCount"/>.</summary>
    public static event Action? SellingCountChanged;

    /// <summary>Raised by <see cref="Complete"/> after its delay.</summary>
    public static event Action<bool>? Completed;

    public Color Skybox => _skybox;

    /// <summary>The level-progress number of the map now played (each map keeps its own).</summary>
    public int RopeBreakCount
    {
        get => PlayerData.Instance.CurrentLevel == 1
            ? PlayerData.Instance.StrawberryLevelRopeBreakCount
            : PlayerData.Instance.OrangeLevelRopeBreakCount;
        set
        {
            if (PlayerData.Instance.CurrentLevel == 1)
            {
                PlayerData.Instance.StrawberryLevelRopeBreakCount = value;
            }
            else
            {
                PlayerData.Instance.OrangeLevelRopeBreakCount = value;
            }

            SellingCountChanged?.Invoke();
        }
    }

    protected override void Awake()
    {
        // Room for the level's piles, revealed ones included, and as many again for the carriers' tails
        // (the player's, the helpers') that save beside them.
        SavedGoods.Reserve(2 * GetComponentsInChildren<IGoodsHolder>(includeInactive: true).Count);
        foreach (var part in GetComponentsInChildren<IPreparedAtLoad>(includeInactive: true))
        {
            part.PrepareAtLoad();
        }
        Loaded();
    }

    /// <summary>Starts the level: raises <see cref="Started"/>, shows its sky, then runs the step.</summary>
    public void Initialize(Action? onInitialized)
    {
        Started?.Invoke();
        RenderSettings.Current.Sky = _skybox;
        onInitialized?.Invoke();
    }

    public void Dispose()
    {
    }

    /// <summary>Ends the game: confetti on success, then <see cref="Completed"/> after the delay (real time).</summary>
    public void Complete(bool isSuccess, float delayTime)
    {
        if (isSuccess)
        {
            ConfettiBehaviour.Launch();
        }

        CoroutineController.DoAfterGivenTime(delayTime, () => Completed?.Invoke(isSuccess));
    }

    protected override void OnDestroy()
    {
        if (ObjectPoolController.Instance.IsAlive())
        {
            ObjectPoolController.Instance.DeSpawnAllPooledObjects();
        }
    }
}
