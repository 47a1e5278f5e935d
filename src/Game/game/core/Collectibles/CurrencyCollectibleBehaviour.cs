using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace CpiTemplate.Game.Scripts.Behaviours.Collectibles;

/// <summary>A money item in the world: worth <see cref="CurrencyValue"/>, picked up by the player only.</summary>
public sealed class CurrencyCollectibleBehaviour : CollectibleBehaviour
{
    [SerializeField]
    private int _currencyValue;

    /// <summary>The player may pick the item up by contact; payers clear it for coins that fly elsewhere.</summary>
    public bool CanCollect = true;

    public bool CanParticlePlay = true;

    /// <summary>Raised by money bags when they pay out (world position, value).</summary>
    public static event Action<Vector3, int>? CurrencyCollected;

    public int CurrencyValue
    {
        get => _currencyValue;
        set => _currencyValue = value;
    }

    public void SetCurrencyValue(int value) => _currencyValue = value;

    public static void RaiseCurrencyCollected(Vector3 position, int value) => CurrencyCollected?.Invoke(position, value);

    /// <summary>Jumps to the point in one arc of 1 s, then lets the collider pick it up.</summary>
    public void JumpExactPosition(Vector3 jumpPosition)
    {
        Transform.JumpTo(jumpPosition, 1f, 1, 1f);
        ToggleCollider(true, 0f);
        CanParticlePlay = true;
    }

    /// <summary>Jumps to a random point within 3 units of the given one on the ground plane.</summary>
    public void Jump(Vector3 jumpPosition)
    {
        var u = RandomInsideUnitCircle();
        JumpExactPosition(jumpPosition + new Vector3(3f * u.X, 0f, 3f * u.Y));
    }

    public void Collect()
    {
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        var angle = ZorvanUtils.ListExtensions.Random.NextSingle() * MathF.Tau;
        var radius = MathF.Sqrt(ZorvanUtils.ListExtensions.Random.NextSingle());
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}
