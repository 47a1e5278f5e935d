/*
 * Gives the abstract controller a concrete, sealed type that a scene can hold; its four overrides
 * pass straight to the base class, so the behaviour lives in ZorGmControllerBase.
 */
using ZorvanGM;

namespace ZorvanGames;

/// <summary>The game-management controller placed in the scene.</summary>
public sealed class ZorGmController : ZorGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool pause) => base.OnApplicationPause(pause);

    protected override void OnApplicationFocus(bool hasFocus) => base.OnApplicationFocus(hasFocus);

    protected override void OnQualitySettingsApplied(int qualityLevel) => base.OnQualitySettingsApplied(qualityLevel);
}
