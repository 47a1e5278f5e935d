namespace CpiTemplate.Game.Scripts.Behaviours.Level;

/// <summary>
/// A part of a level that makes the room it needs in play (lists, child slots) while the level loads, even
/// while it is switched off, so its first wake later (when an unlock spot reveals it) allocates nothing.
/// Its wake makes the same room again, which then costs nothing.
/// </summary>
public interface IPreparedAtLoad
{
    void PrepareAtLoad();
}
