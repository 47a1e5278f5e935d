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

    /// <summary>The most characters <see cref="FormatTimeV2(float, Span{char})"/> writes (minutes of the largest float).</summary>
    public const int TimeLength = 64;

    /// <summary>The text the countdown shows now.</summary>
    public string Shown => _text?.Value ?? string.Empty;

    /// <summary>Minutes and seconds, "00:00"; a negative or unreadable time shows "00:00".</summary>
    public static string FormatTimeV2(float seconds)
    {
        Span<char> chars = stackalloc char[TimeLength];
        return new string(chars[..FormatTimeV2(seconds, chars)]);
    }

    /// <summary>Writes <see cref="FormatTimeV2(float)"/>'s text into <paramref name="destination"/> (at least <see cref="TimeLength"/> long); returns its length.</summary>
    public static int FormatTimeV2(float seconds, Span<char> destination)
    {
        if (!(seconds > 0f))
        {
            "00:00".CopyTo(destination);
            return 5;
        }

        var minutes = MathF.Floor(seconds / 60f);
        var rest = MathF.Floor(seconds - (60f * minutes));
        minutes.TryFormat(destination, out var written, "00", CultureInfo.InvariantCulture);
        destination[written++] = ':';
        rest.TryFormat(destination[written..], out var more, "00", CultureInfo.InvariantCulture);
        return written + more;
    }

    /// <summary>Shows <see cref="FormatTimeV2(float)"/>'s text through the text's character buffer.</summary>
    public static void ShowTimeV2(Engine.Ui.Text text, float seconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<char> chars = stackalloc char[TimeLength];
        text.SetChars(chars[..FormatTimeV2(seconds, chars)]);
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
            ShowTimeV2(_text, remaining);
        }
    }
}
