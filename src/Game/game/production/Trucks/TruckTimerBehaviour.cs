using System.Globalization;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>
/// The countdown over a truck bay while its truck is away: first the time until the truck starts back,
/// then the length of the drive, so the text counts down to the truck's arrival.
/// </summary>
public class TruckTimerBehaviour : Behaviour, IPreparedAtLoad
{
    [SerializeField]
    protected Text? _text;

    private CountPhase _phase;
    private float _remaining;
    private float _additional;
    private int _run;
    private int _waitFrame;
    private double _waitUntil;

    private enum CountPhase
    {
        None,
        Main,
        Drive,
    }

    /// <summary>Characters a countdown text takes in play ("mm:ss", or hours in front).</summary>
    public const int ShownLength = 16;

    /// <summary>The main part of the countdown is over.</summary>
    public event Action? MainTimerCompleted;

    /// <summary>The whole countdown is over.</summary>
    public event Action? AdditionalTimerCompleted;

    /// <summary>The text the countdown shows now.</summary>
    public string Shown => _text?.Value ?? string.Empty;

    /// <summary>Makes room for the countdown's characters, so the first countdown shown in play takes none.</summary>
    public void ReserveText() => _text?.ReserveChars(ShownLength);

    // The countdown's characters get their room while the level loads, so a revealed truck's timer wakes without allocating.
    void IPreparedAtLoad.PrepareAtLoad() => _text?.ReserveChars(ShownLength);

    /// <summary>Minutes and seconds, "00:00"; a negative or unreadable time shows "00:00".</summary>
    public static string FormatTimeV2(float seconds)
    {
        Span<char> chars = stackalloc char[TimeV2Length];
        return new string(chars[..FormatTimeV2(seconds, chars)]);
    }

    /// <summary>The characters of the longest text <see cref="FormatTimeV2(float)"/> writes.</summary>
    public const int TimeV2Length = 96;

    /// <summary>Writes <see cref="FormatTimeV2(float)"/>'s text into <paramref name="destination"/>; returns its length.</summary>
    public static int FormatTimeV2(float seconds, Span<char> destination)
    {
        if (!(seconds > 0f))
        {
            "00:00".CopyTo(destination);
            return 5;
        }

        var minutes = MathF.Floor(seconds / 60f);
        var rest = MathF.Floor(seconds - (60f * minutes));
        if (!minutes.TryFormat(destination, out var length, "00", CultureInfo.InvariantCulture)
            || length >= destination.Length
            || !rest.TryFormat(destination[(length + 1)..], out var restLength, "00", CultureInfo.InvariantCulture))
        {
            throw new ArgumentException("The time does not fit its " + destination.Length + " characters.", nameof(destination));
        }

        destination[length] = ':';
        return length + 1 + restLength;
    }

    /// <summary>Whole seconds as "1h 2m 5s", leaving out parts that are zero; zero gives an empty text.</summary>
    public static string FormatTime(float seconds)
    {
        var total = float.IsFinite(seconds) && seconds > 0f ? (long)seconds : 0L;
        var hours = total / 3600;
        var minutes = total % 3600 / 60;
        var rest = total % 60;
        var text = string.Empty;
        if (hours > 0)
        {
            text += string.Format(CultureInfo.InvariantCulture, "{0}h ", hours);
        }

        if (minutes > 0)
        {
            text += string.Format(CultureInfo.InvariantCulture, "{0}m ", minutes);
        }

        if (rest > 0)
        {
            text += string.Format(CultureInfo.InvariantCulture, "{0}s", rest);
        }

        return text;
    }

    /// <summary>Stops a countdown in progress, shows <paramref name="time"/> + <paramref name="additionalTime"/> and counts down.</summary>
    public void StartTimer(float time, float additionalTime)
    {
        var run = ++_run;
        _phase = CountPhase.None;
        Show(time + additionalTime);
        _remaining = time + additionalTime;
        _additional = additionalTime;
        _phase = CountPhase.Main;
        Count(resumed: false, run);
    }

    protected override void OnDisable()
    {
        _phase = CountPhase.None;
        _run++;
    }

    protected override void Update()
    {
        if (_phase != CountPhase.None && Time.FrameCount > _waitFrame && Time.GameTimeAsDouble + 1e-6 >= _waitUntil)
        {
            Count(resumed: true, _run);
        }
    }

    /// <summary>
    /// The countdown, a second a step: the main part down to the drive's length, then the drive. Kept in
    /// fields and stepped by the timer's update, so a countdown starts no routine; <paramref name="run"/>
    /// tells a countdown restarted from one of its own events from the one that raised it.
    /// </summary>
    private void Count(bool resumed, int run)
    {
        if (_phase == CountPhase.Main)
        {
            if (resumed)
            {
                _remaining -= 1f;
                Show(_remaining);
                resumed = false;
            }

            if (_remaining > _additional)
            {
                WaitASecond();
                return;
            }

            _phase = _additional < 1f ? CountPhase.None : CountPhase.Drive;
            MainTimerCompleted?.Invoke();
            if (run != _run || _phase == CountPhase.None)
            {
                return;
            }
        }

        if (_phase == CountPhase.Drive)
        {
            if (resumed)
            {
                _remaining -= 1f;
                Show(_remaining);
            }

            if (_remaining > 0f)
            {
                WaitASecond();
                return;
            }

            _phase = CountPhase.None;
            AdditionalTimerCompleted?.Invoke();
        }
    }

    private void WaitASecond()
    {
        _waitFrame = Time.FrameCount;
        _waitUntil = Time.GameTimeAsDouble + 1.0;
    }

    private void Show(float remaining)
    {
        if (_text is not null)
        {
            Span<char> chars = stackalloc char[TimeV2Length];
            _text.SetChars(chars[..FormatTimeV2(remaining, chars)]);
        }
    }
}
