/*
 * Supplies factory and truck id collections that are both empty.
 */
namespace CpiTemplate.Game.Scripts.Behaviours.Regions;

internal static class ActiveIds
{
    public static ICollection<int> Factories() => [];

    public static ICollection<int> Trucks() => [];
}
