using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Loop;
using Engine.Ui;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>
/// The countdown over a truck bay while its truck is away: first the time until the truck starts back,
/// then the length of the drive, so the text counts down to the truck's arrival.
/// </summary>
public class TruckTimerBehaviour : Behaviour
{
    private static readonly WaitForSeconds OneSecond = new(1f);

    [SerializeField]
    protected Text? _text;

    private Routine? _timer;

    /// <summary>The main part of the countdown is over.</summary>
    public event Action MainTimerCompleted = () => { };

    /// <summary>The whole countdown is over.</summary>
    public event Action AdditionalTimerCompleted = () => { };

    /// <summary>The text the countdown shows now.</summary>
    public string Shown => _text?.Value ?? string.Empty;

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
        StopCoroutine(_timer);
        Show(time + additionalTime);
        _timer = StartCoroutine(Countdown(time, additionalTime));
    }

    protected override void OnDisable() => _timer = null;

    private IEnumerator Countdown(float time, float additionalTime)
    {
        var remaining = time + additionalTime;
        while (remaining > additionalTime)
        {
            yield return OneSecond;
            remaining -= 1f;
            Show(remaining);
        }

        MainTimerCompleted();
        if (additionalTime < 1f)
        {
            _timer = null;
            yield break;
        }

        while (remaining > 0f)
        {
            yield return OneSecond;
            remaining -= 1f;
            Show(remaining);
        }

        _timer = null;
        AdditionalTimerCompleted();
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
