using Engine.Device;
using ZorvanUtils;

namespace ZorvanGM;

/// <summary>The tracking-authorisation prompt hook; only Apple systems have a prompt, elsewhere the callback runs at once.</summary>
public static class ZorGmIDFAController
{
    private static readonly ZorLog Log = new("ZorGmIDFAController", DebugLevels.Debug);
    private static Action? _callback;

    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _ = overrideInterval;
        _ = atStart;
        _callback = callback;
        if (DeviceInfo.Platform != PlatformKind.IOS)
        {
            Log.Debug("Request Authorization is ONLY avaliable in iOS");
        }

        var run = _callback;
        _callback = null;
        run?.Invoke();
    }
}
