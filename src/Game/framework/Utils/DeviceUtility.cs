using Engine.Device;

namespace ZorvanUtils;

/// <summary>The device facts the framework reports about itself.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => DeviceInfo.OperatingSystem;

    public static string GetDeviceModel() => DeviceInfo.Model;

    /// <summary>The device's own id; on desktops a random id kept in the plain preference store.</summary>
    public static string GetDeviceUniqueId() => DeviceInfo.DeviceId;
}
