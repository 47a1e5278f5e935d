using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A small effect: while it plays, the models on its object and children are shown and puff (grow and
/// fade) over <see cref="Duration"/> seconds, again and again when it loops. Stopped, they are hidden.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private readonly List<ModelRenderer> _models = new(4);
    private float _time;

    [NotNegative]
    public float Duration = 0.6f;

    public bool Loop;

    public bool PlayOnEnable;

    public bool IsPlaying
    {
        get;
        private set
        {
            field = value;

            // Stopped, its update does nothing: the update pass passes it by until it plays again.
            RestFromUpdate(!value);
        }
    }

    /// <summary>Plays the effect, unless the render profile in force has effects off (then it stays hidden).</summary>
    public void Play()
    {
        Collect();
        if (!RenderPipelines.Active.Effects)
        {
            IsPlaying = false;
            Show(false, 1f);
            return;
        }

        IsPlaying = true;
        _time = 0f;
        Show(true, 1f);
    }

    public void Stop()
    {
        IsPlaying = false;
        Collect();
        Show(false, 1f);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
        else if (!IsPlaying)
        {
            Collect();
            Show(false, 1f);
            RestFromUpdate(true);
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        _time += Time.DeltaTime;
        var d = Duration > 0f ? Duration : 0.01f;
        if (_time >= d)
        {
            if (!Loop)
            {
                Stop();
                return;
            }

            _time %= d;
        }

        Show(true, 0.6f + (0.8f * (_time / d)));
    }

    private void Collect()
    {
        if (_models.Count == 0)
        {
            GameObject.GetComponentsInChildren(_models, includeInactive: true);
        }
    }

    private void Show(bool visible, float scale)
    {
        for (var i = 0; i < _models.Count; i++)
        {
            var m = _models[i];
            if (!m.IsAlive())
            {
                continue;
            }

            m.Visible = visible;
            if (visible && !ReferenceEquals(m.GameObject, GameObject))
            {
                m.Transform.LocalScale = new Vector3(scale);
            }
        }
    }
}
