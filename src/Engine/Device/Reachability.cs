using System.Net.NetworkInformation;

namespace Engine.Device;

/// <summary>How the device can reach the network, as the operating system reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Answers the current reachability; tests put in a fake.</summary>
public interface IReachabilitySource
{
    NetworkReachability Current { get; }
}

/// <summary>
/// Reachability from the machine's network interfaces: any interface that is up, is not a loopback or
/// tunnel, and has an address or a gateway counts as a local network route. Desktops have no carrier data
/// network. The interfaces are read once and again only when the system reports an address or
/// availability change, so polling the answer every second costs nothing.
/// </summary>
public sealed class SystemReachability : IReachabilitySource
{
    private volatile bool _stale = true;
    private NetworkReachability _current;

    public SystemReachability()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => _stale = true;
            NetworkChange.NetworkAvailabilityChanged += (_, _) => _stale = true;
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException)
        {
            // Without change notices the answer is read on every call.
            Watching = false;
        }
    }

    private bool Watching { get; } = true;

    public NetworkReachability Current
    {
        get
        {
            if (_stale || !Watching)
            {
                _stale = false;
                _current = Read();
            }

            return _current;
        }
    }

    private static NetworkReachability Read()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up
                    || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }

                var properties = nic.GetIPProperties();
                if (properties.GatewayAddresses.Count > 0 || properties.UnicastAddresses.Count > 0)
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException)
        {
            // No answer from the system reads as no route.
        }

        return NetworkReachability.NotReachable;
    }
}

/// <summary>A reachability that tests set by hand.</summary>
public sealed class FixedReachability(NetworkReachability current = NetworkReachability.NotReachable) : IReachabilitySource
{
    public NetworkReachability Current { get; set; } = current;
}
