using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;

namespace Tovard.FloatingPoint;

/// <summary>Counts a text label from the number it shows to a new number over a given time of scaled frames.</summary>
public sealed class ScientificNumberAnimator : IDisposable
{
    private Routine? _updateRoutine;

    /// <summary>Counts on the label itself and writes its text.</summary>
    public ScientificNumberAnimator(Text text, ScientificFloat value, ScientificFloatFormatter? formatter = null)
        : this(text, s => text.Value = s, value, formatter)
    {
    }

    /// <summary>Counts on <paramref name="behaviour"/> (the label) and writes the text through <paramref name="setText"/>.</summary>
    public ScientificNumberAnimator(Behaviour behaviour, Action<string> setText, ScientificFloat value, ScientificFloatFormatter? formatter = null)
    {
        Behaviour = behaviour ?? throw new ArgumentNullException(nameof(behaviour));
        SetText = setText ?? throw new ArgumentNullException(nameof(setText));
        Value = value ?? throw new ArgumentNullException(nameof(value));
        Formatter = DefaultFormatter;
        SetFormat(formatter ?? DefaultFormatter);
    }

    /// <summary>Raised when a count ends and on disposal.</summary>
    public event Action? UpdateComplete;

    public static ScientificFloatFormatter DefaultFormatter { get; set; } = static v => v.Beautify(2);

    public Behaviour Behaviour { get; set; }

    public ScientificFloatFormatter Formatter { get; set; }

    public Action<string> SetText { get; set; }

    public ScientificFloat Value { get; set; }

    public void SetFormat(ScientificFloatFormatter formatter)
    {
        Formatter = formatter ?? throw new ArgumentNullException(nameof(formatter));
        SetText(Formatter(Value));
    }

    public ScientificFloat GetValue() => Value;

    /// <summary>Counts to <paramref name="to"/> in <paramref name="timer"/> seconds, replacing a running count.</summary>
    public void UpdateValue(ScientificFloat to, float timer = 0.5f, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(to);
        var difference = to - Value;

        void OnComplete()
        {
            UpdateComplete -= OnComplete;
            onComplete?.Invoke();
        }

        UpdateComplete += OnComplete;
        _updateRoutine?.Stop();
        _updateRoutine = Behaviour.StartCoroutine(Count(to, timer, difference));
    }

    public void Dispose() => UpdateComplete?.Invoke();

    private IEnumerator Count(ScientificFloat to, float remaining, ScientificFloat difference)
    {
        var total = remaining;
        while (remaining > 0f)
        {
            yield return null;
            remaining -= Time.DeltaTime;
            Value += difference * (Time.DeltaTime / total);
            SetText(Formatter(Value));
        }

        Value.Prefix = to.Prefix;
        Value.Power = to.Power;
        SetText(Formatter(Value));
        UpdateComplete?.Invoke();
        _updateRoutine = null;
    }
}
