using Tovard.FloatingPoint;
using ZorvanUtils;

namespace Game.Tests.Core;

/// <summary>
/// The game's random sources with a fixed seed: how many seeds a tree drops, where coins land, what a
/// truck or customer wants. Every bed starts from it, so a test plays the same game on every run.
/// </summary>
internal static class GameRandom
{
    private const int Seed = 20260105;

    public static void Reset()
    {
        ListExtensions.Random = new Random(Seed);
        Extensions.RandomSource = new Random(Seed);
    }
}
