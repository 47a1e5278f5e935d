using Engine.Core;
using ZorvanUtils;

namespace ZorvanAds;

/// <summary>The ad controller of the scene; the start-up asks it for the bottom banner.</summary>
public class ZorAdController : SingletonBehaviour<ZorAdController>
{
    public bool BannerRequested { get; private set; }

    protected override void OnAwake()
    {
    }

    /// <summary>Asks for the bottom banner, shown once the ad layer is ready.</summary>
    public virtual void StartBanner()
    {
        Log.Info("Starting Banner");
        BannerRequested = true;
    }
}
