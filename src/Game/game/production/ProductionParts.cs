using Engine.Core;

namespace CpiTemplate.Game.Scripts.Behaviours.Production;

/// <summary>A packaging station of the factory area.</summary>
public class PackagingBehaviour : Behaviour
{
}
