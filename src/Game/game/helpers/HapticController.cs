using System.Collections;
using Engine.Device;
using Engine.Loop;
using Game.Scripts.Models;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>
/// Short vibration pulses for the game's moments. Every pulse first stops what is playing, and
/// nothing plays while the player has switched haptics off.
/// </summary>
public sealed class HapticController : SingletonBehaviour<HapticController>
{
    private Routine? _customEndlessHaptic;
    private bool _customEndlessHapticIsPerforming;
    private float _continiousInterval = 0.8f;

    public float ContiniousInterval => _continiousInterval;

    private static bool HapticsOn => PlayerData.Instance.HapticEnabled;

    protected override void OnAwake()
    {
    }

    public void StartSoftHaptic() => Pulse(HapticPulse.Soft);

    public void StartLightHaptic() => Pulse(HapticPulse.Light);

    public void StartMediumHaptic() => Pulse(HapticPulse.Medium);

    public void StartHardHaptic() => Pulse(HapticPulse.Heavy);

    /// <summary>Stops every running haptic effect, whatever the setting.</summary>
    public void ResetHaptics() => Haptics.StopAll();

    /// <summary>Pulses of the kind until stopped, spaced by the controller's interval (the argument does not change it).</summary>
    public void StartCustomEndlessHaptic(HapticPulse type, float interval)
    {
        _ = interval;
        if (!HapticsOn)
        {
            return;
        }

        // A routine left over from a stop in this same frame would pulse beside the new one.
        if (_customEndlessHaptic is not null)
        {
            StopCoroutine(_customEndlessHaptic);
        }

        _customEndlessHapticIsPerforming = true;
        _customEndlessHaptic = StartCoroutine(Endless(type));
    }

    public void StopCustomEndlessHaptic()
    {
        _customEndlessHapticIsPerforming = false;
        if (_customEndlessHaptic is not null)
        {
            StopCoroutine(_customEndlessHaptic);
            _customEndlessHaptic = null;
        }
    }

    public void ChangeInterval(float newVal) => _continiousInterval = newVal;

    /// <summary>Plays <paramref name="amount"/> pulses of the kind, <paramref name="interval"/> seconds apart.</summary>
    public void StartCustomContiniousHaptic(HapticPulse type, int amount, float interval)
    {
        if (HapticsOn)
        {
            StartCoroutine(Counted(type, amount, interval));
        }
    }

    private static void Pulse(HapticPulse pulse)
    {
        if (!HapticsOn)
        {
            return;
        }

        Haptics.StopAll();
        Haptics.Play(pulse);
    }

    private IEnumerator Endless(HapticPulse type)
    {
        var countdown = 0f;
        while (_customEndlessHapticIsPerforming && HapticsOn)
        {
            countdown -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
            if (countdown < 0f)
            {
                countdown = _continiousInterval;
                Haptics.StopAll();
                Haptics.Play(type);
            }
        }
    }

    private static IEnumerator Counted(HapticPulse type, int amount, float interval)
    {
        var count = amount;
        var countdown = interval;
        while (count > 0 && HapticsOn)
        {
            countdown -= Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
            if (countdown < 0f)
            {
                countdown = interval;
                count--;
                Haptics.StopAll();
                Haptics.Play(type);
            }
        }
    }
}
