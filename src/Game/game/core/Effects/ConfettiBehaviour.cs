using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace CpiTemplate.Game.Scripts.Behaviours.Effects;

/// <summary>One burst of a confetti sequence: the effects to replay and the wait before them.</summary>
[Serializable]
public sealed class ConfettiBatch
{
    public GameObject[] Confettis = [];
    public float Delay;
}

/// <summary>Plays its confetti bursts in order whenever a launch is called.</summary>
public sealed class ConfettiBehaviour : Behaviour
{
    [SerializeField]
    private ConfettiBatch[] _batches = [];

    [SerializeField]
    private float _delayAfterSequence;

    private Routine? _sequence;

    public static event Action? LaunchBegin;

    public static event Action? LaunchEnd;

    /// <summary>True while an enabled confetti component listens.</summary>
    public static bool SceneHasConfetti => LaunchBegin is not null;

    public static void Launch() => LaunchBegin?.Invoke();

    protected override void OnEnable() => LaunchBegin += OnLaunchBegin;

    protected override void OnDisable() => LaunchBegin -= OnLaunchBegin;

    private void OnLaunchBegin()
    {
        if (_sequence is not null)
        {
            StopCoroutine(_sequence);
        }

        _sequence = StartCoroutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        foreach (var batch in _batches)
        {
            if (batch.Delay > 0.01f)
            {
                yield return new WaitForSeconds(batch.Delay);
            }

            foreach (var confetti in batch.Confettis)
            {
                if (confetti.IsAlive())
                {
                    // Replaying an effect: stop and clear it, then start it again.
                    confetti.SetActive(false);
                    confetti.SetActive(true);
                }
            }
        }

        if (_delayAfterSequence > 0.01f)
        {
            yield return new WaitForSeconds(_delayAfterSequence);
        }

        _sequence = null;
        LaunchEnd?.Invoke();
    }
}
