using Engine.Core;
using Engine.Tweens;
using Engine.Ui;
using Color = Engine.Rendering.Color;

namespace CpiTemplate.Game.Scripts.Behaviours.Level;

/// <summary>The full-screen colour fade that covers the screen while a level is set up.</summary>
public sealed class CrossfadeBehaviour : Behaviour
{
    /// <summary>Seconds from clear to covering.</summary>
    public float CrossfadeIn = 0.3f;

    /// <summary>Seconds from fully covering to clear.</summary>
    public float CrossfadeOut = 0.3f;

    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;

    public static CrossfadeBehaviour? Instance { get; private set; }

    /// <summary>The image on the same object; its colour at first use is the covering colour.</summary>
    public Image? Image
    {
        get
        {
            if (_image is null)
            {
                _image = GetComponent<Image>();
                if (_image is not null)
                {
                    _openColor = _image.Color;
                    _closeColor = _openColor.WithAlpha(0f);
                }
            }

            return _image;
        }
    }

    protected override void Awake()
    {
        if (!_triggered)
        {
            GameObject.SetActive(false);
        }

        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Fades from clear to covering (real time), then runs the callback.</summary>
    public void BeginTransition(Action? transitionActiveCallback)
    {
        Log.Info("Begin TRANSITION");
        var image = Image;
        if (image is null)
        {
            transitionActiveCallback?.Invoke();
            return;
        }

        image.KillTweens(complete: true);
        image.Color = _closeColor;
        _triggered = true;
        GameObject.SetActive(true);
        image.ColorTo(_openColor, CrossfadeIn).SetEase(Ease.Linear).SetUpdate(true).OnComplete(transitionActiveCallback);
    }

    /// <summary>Fades to clear in a time scaled by how covering the fade now is, hides, then runs the callback.</summary>
    public void EndTransition(Action? transitionCompleteCallback)
    {
        Log.Info("End TRANSITION");
        var image = Image;
        if (image is null)
        {
            transitionCompleteCallback?.Invoke();
            return;
        }

        image.KillTweens(complete: true);
        var duration = CrossfadeOut * image.Color.A;
        image.ColorTo(_closeColor, duration).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
        {
            GameObject.SetActive(false);
            transitionCompleteCallback?.Invoke();
        });
    }
}
