using Engine.Core;
using Engine.Tweens;
using Engine.Ui;

namespace CpiTemplate.Game.Scripts.Behaviours.Rewarded;

/// <summary>A fill gauge of a floor spot: standing on the spot fills it, and a full gauge starts the video.</summary>
public sealed class RewardedInteractableElement : Behaviour
{
    public event Action Filled = () => { };

    [SerializeField]
    private Image? _fillImage;

    [SerializeField]
    private float _fillDuration = 2f;

    public void StartFill()
    {
        if (!_fillImage.IsAlive())
        {
            return;
        }

        _fillImage.KillTweens();
        var duration = float.IsFinite(_fillDuration) && _fillDuration > 0f ? _fillDuration : 0f;
        _fillImage.FillTo(1f, duration).SetEase(Ease.Linear).OnComplete(static self => self.FillDone(), this);
    }

    private void FillDone()
    {
        Filled();
        CancelFill();
    }

    public void CancelFill()
    {
        if (!_fillImage.IsAlive())
        {
            return;
        }

        _fillImage.KillTweens();
        _fillImage.FillTo(0f, 0.1f).SetEase(Ease.Linear);
    }
}
