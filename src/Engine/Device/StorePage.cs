using Engine.Core;

namespace Engine.Device;

/// <summary>Opens an address outside the game (a store page); the host decides how.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Writes the address to the log instead of opening it.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    public void Open(Uri address) => Log.Info("Store page: " + address.AbsoluteUri);
}

/// <summary>Where store-page links go. Only https addresses are handed on.</summary>
public static class StorePage
{
    private static IUrlOpener _opener = new LoggingUrlOpener();

    public static IUrlOpener Opener
    {
        get => _opener;
        set => _opener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || address.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("Store page refused: only https addresses are opened.");
            return false;
        }

        try
        {
            _opener.Open(address);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Log.Exception(ex, "The store page could not be opened");
            return false;
        }
    }
}
