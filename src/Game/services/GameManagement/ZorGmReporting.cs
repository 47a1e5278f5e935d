using ZorvanUtils;

namespace ZorvanGM;

/// <summary>
/// The client's reporting to the server. For now only what the client's construction needs: it
/// follows the arrival of the advertising identifier, whose report the reporting sends.
/// </summary>
public sealed class ZorGmReporting
{
    private readonly ZorLog _log = new("ZorGmReporting", DebugLevels.Debug);

    public ZorGmReporting()
    {
        ZorGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
    }

    private void OnAdvertisingIdReceived() => _log.Debug("Advertising id received; its report waits for the handshake.");
}
