using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Characters;

/// <summary>
/// Plays a character's states on the state machine of a child object: idle, moving, the tie-up, and the
/// upper-layer poses for pulling, fire and harvesting. While a tie-up plays, every state switch is refused.
/// </summary>
public class CharacterAnimationController : Behaviour
{
    public const string Idle = "Idle";
    public const string HappyIdle = "Happy Idle";
    public const string BriefcaseIdle = "Standing W_Briefcase Idle";
    public const string Walking = "Walking";
    public const string Running = "Running";
    public const string Sitting = "Sitting";
    public const string Angry = "Angry";
    public const string Waving = "Waving";
    public const string Yelling = "Yelling";
    public const string Sleeping = "Dizzy Idle";
    public const string StandingWorking = "StandingWorking";
    public const string SittingWorking = "SittingWorking";
    public const string Eating = "Sitting Drinking";
    public const string CarryingIdle = "Carrying";
    public const string CarryingWalking = "CarryingWalking";
    public const string TieUp = "TieUp";
    public const string Pulling = "Pulling";
    public const string PullingIdle = "PullingIdle";
    public const string Fire = "Fire";
    public const string Yawn = "Yawn";
    public const string StoreAngry = "StoreAngry";

    public const int BaseLayer = 0;
    public const int PullingLayer = 1;
    public const int FireLayer = 2;
    public const int HarvestingLayer = 3;

    /// <summary>Cross-fade time of the mesh-animation path.</summary>
    private const float MeshCrossFade = 0.15f;

    private Animator? _animator;
    protected string _currentState = Idle;

    [SerializeField]
    protected int _vendingLayer;

    [SerializeField]
    protected bool _useMeshAnimator;

    protected bool _isTiedig;
    protected Tween _tween;
    private Animator? _fadeAnimator;
    private float _fadeFrom;
    private float _fadeTarget;
    private float _fadeElapsed;
    private int _fadeStartFrame;

    public string DefaultIdle = Idle;

    /// <summary>The state machine of a child object, found on first use.</summary>
    public Animator? Animator
    {
        get
        {
            if (!_animator.IsAlive())
            {
                _animator = GetComponentInChildren<Animator>(includeInactive: true);
            }

            return _animator;
        }
    }

    public bool IsCarrying { get; protected set; }

    public bool IsTied { get; protected set; }

    public bool IsFire { get; protected set; }

    public bool IsHarvesting { get; protected set; }

    public string CurrentState => _currentState;

    /// <summary>A tie-up is under way; state switches are refused meanwhile.</summary>
    public bool IsTieUpRunning => _isTiedig;

    protected override void Awake() => Initialize();

    /// <summary>The creation step: finds the animation component among the children.</summary>
    protected virtual void Initialize()
    {
        var animator = Animator;
        if (animator is null)
        {
            Log.Error("Content error: " + Name + " has an animation wrapper but no state machine among its children.");
        }
        else if (animator.GetCurrentState().Name.Length == 0)
        {
            animator.Play(_currentState);
        }
    }

    protected override void OnDisable()
    {
        KillTieUp();
        _fadeAnimator = null;
    }

    public void SwitchAnimationState(string newState, float transitionDur)
    {
        if (_isTiedig || newState == _currentState)
        {
            return;
        }

        _currentState = newState;
        var animator = Animator;
        if (animator is null)
        {
            return;
        }

        if (transitionDur < 0.01f)
        {
            animator.Play(newState, BaseLayer);
        }
        else
        {
            animator.CrossFade(newState, _useMeshAnimator ? MeshCrossFade : transitionDur, BaseLayer);
        }
    }

    public virtual void PlayIdle()
    {
        var animator = Animator;
        if (animator is not null && !_useMeshAnimator)
        {
            animator.Speed = 1f;
        }

        if (IsTied)
        {
            SwitchAnimationState(Pulling, 0.1f);
            animator?.Play(PullingIdle, PullingLayer);
        }
        else if (IsCarrying)
        {
            SwitchAnimationState(CarryingIdle, 0.1f);
        }
        else if (!_isTiedig)
        {
            SwitchAnimationState(DefaultIdle, 0.1f);
        }
        else
        {
            animator?.SetLayerWeight(PullingLayer, 1f);
            animator?.Play(PullingIdle, PullingLayer);
        }
    }

    public virtual void PlayMove(float speed)
    {
        var animator = Animator;
        if (animator is not null && !_useMeshAnimator)
        {
            animator.Speed = speed;
        }

        if (IsTied)
        {
            SwitchAnimationState(Pulling, 0.1f);
            animator?.Play(Walking, PullingLayer);
        }
        else if (IsCarrying)
        {
            SwitchAnimationState(CarryingWalking, 0.1f);
        }
        else
        {
            SwitchAnimationState(Walking, 0f);
        }
    }

    /// <summary>Plays the tie-up to its end: switches are refused for the given real seconds.</summary>
    public void PlayTieUp(float progressDuration)
    {
        if (_isTiedig)
        {
            return;
        }

        KillTieUp();
        SwitchAnimationState(TieUp, 0f);
        _isTiedig = true;
        // A pooled real-time call instead of a routine, so a tie-up allocates nothing. It first counts the
        // frame it starts in, which a wait of the same length does not: that frame is added to its length.
        _tween = IsActiveAndEnabled
            ? Tweening.DelayedCall(progressDuration + Time.UnscaledDeltaTime, static c => c.EndTieUp(), this, ignoreTimeScale: true).SetTarget(this)
            : default;
    }

    private void EndTieUp()
    {
        _isTiedig = false;
        _tween = default;
    }

    public void CancelTiedUp()
    {
        if (!IsTied)
        {
            Animator?.SetLayerWeight(PullingLayer, 0f);
        }

        KillTieUp();
        _isTiedig = false;
    }

    private void KillTieUp()
    {
        _tween.Kill();
        _tween = default;
    }

    public void PlayStandingWorking() => SwitchAnimationState(StandingWorking, 0.1f);

    public void PlayFire() => SwitchAnimationState(Fire, 0.1f);

    public void PlaySittingWorking() => SwitchAnimationState(SittingWorking, 0.1f);

    public void PlaySitting() => SwitchAnimationState(Sitting, 0.1f);

    public void PlayAngryIdle() => SwitchAnimationState(Angry, 0.1f);

    public void ToggleCarrying(bool state)
    {
        IsCarrying = state;
        Replay();
    }

    public void ToggleFire(bool state)
    {
        var animator = Animator;
        animator?.SetLayerWeight(FireLayer, state ? 1f : 0f);
        if (state)
        {
            animator?.Play(Fire, FireLayer);
        }

        Replay();
    }

    public void ToggleTied(bool active)
    {
        IsTied = active;
        _fadeAnimator = null;

        var animator = Animator;
        if (animator is not null)
        {
            if (IsActiveAndEnabled)
            {
                // The pulling layer fades over half a second from the next frame on, stepped by this
                // controller's update, so a tie or an untie starts no routine.
                _fadeAnimator = animator;
                _fadeFrom = animator.GetLayerWeight(PullingLayer);
                _fadeTarget = active ? 1f : 0f;
                _fadeElapsed = 0f;
                _fadeStartFrame = Time.FrameCount;
                RestFromUpdate(false);
            }
            else
            {
                animator.SetLayerWeight(PullingLayer, active ? 1f : 0f);
            }
        }

        Replay();
    }

    public void ToggleHarvesting(bool state)
    {
        if (IsHarvesting == state)
        {
            return;
        }

        IsHarvesting = state;
        Animator?.SetLayerWeight(HarvestingLayer, state ? 1f : 0f);
        Replay();
    }

    /// <summary>Eases a layer's weight from where it is to the target over the given seconds of game time; with no fade running the controller rests from the update pass until the next tie or untie.</summary>
    protected override void Update()
    {
        if (_fadeAnimator is not { } animator)
        {
            RestFromUpdate(true);
            return;
        }

        if (Time.FrameCount <= _fadeStartFrame)
        {
            return;
        }

        _fadeElapsed += Time.DeltaTime;
        if (!animator.IsAlive())
        {
            _fadeAnimator = null;
            return;
        }

        animator.SetLayerWeight(PullingLayer, MathUtil.Lerp(_fadeFrom, _fadeTarget, _fadeElapsed / FadeSeconds));
        if (_fadeElapsed >= FadeSeconds)
        {
            _fadeAnimator = null;
        }
    }

    private const float FadeSeconds = 0.5f;

    private void Replay()
    {
        if (_currentState == DefaultIdle)
        {
            PlayIdle();
        }
        else if (_currentState == Walking)
        {
            PlayMove(Animator?.Speed ?? 1f);
        }
    }
}

/// <summary>The player's animation wrapper: runs instead of walking and sets the legs' run speed.</summary>
public class PlayerAnimationController : CharacterAnimationController
{
    private static readonly int LowerBodyRunAnimationSpeed = Animator.StringToHash("LowerBodyRunAnimationSpeed");

    public override void PlayMove(float speed)
    {
        var animator = Animator;
        if (animator is not null)
        {
            animator.Speed = speed;
        }

        if (IsTied)
        {
            animator?.Play(Running, PullingLayer);
            SwitchAnimationState(Pulling, 0.1f);
        }
        else if (!_isTiedig)
        {
            SwitchAnimationState(Running, 0f);
        }
        else
        {
            animator?.SetLayerWeight(PullingLayer, 1f);
            animator?.Play(Running, PullingLayer);
        }
    }

    public void UpdateRunAnimationSpeed(float speed) => Animator?.SetFloat(LowerBodyRunAnimationSpeed, speed);
}
