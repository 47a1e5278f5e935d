using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Bulks;
using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using CpiTemplate.Game.Scripts.Controllers;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Scripts.Models;

namespace Game.Testing.Kits;

/// <summary>
/// Goods for small worlds: the shipped world items for the pool, the player's tails and piles with their
/// trigger zones.
/// </summary>
public static class GoodsKit
{
    /// <summary>The shipped world item of the kind (Templates/Items/KIND), as the game's pool holds it.</summary>
    public static GameObject ItemTemplate(ObjectName kind) => WorldKit.Template("Templates/Items/" + kind);

    /// <summary>Pool entries for every kind a carrier can hold.</summary>
    public static List<ObjectPoolItem> PoolItems(int prewarm)
    {
        var items = new List<ObjectPoolItem>();
        foreach (var kind in GoodsLook.CarriedKinds)
        {
            items.Add(new ObjectPoolItem(kind, ItemTemplate(kind), prewarm));
        }

        return items;
    }

    /// <summary>A pile of the kind with a 3 x 3 m trigger, a flat tray and <paramref name="columns"/> columns of base points.</summary>
    public static T Pile<T>(string name, ObjectName kind, string saveName, Vector3 at, int max, bool givesToCarriers, int columns = 4, float layer = 0.3f, Action<T>? setup = null)
        where T : CollectibleBulkBehaviour, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = at;
        var tray = go.AddComponent<ModelRenderer>();
        tray.AddPart(PrimitiveShape.Box, new Vector3(0f, 0.03f, 0f), new Vector3(2.4f, 0.06f, 2.4f), new Color(0.95f, 0.95f, 0.95f, 0.6f));
        tray.CastsShadow = false;
        var points = new Transform[columns];
        var rows = (int)MathF.Ceiling(MathF.Sqrt(columns));
        for (var i = 0; i < columns; i++)
        {
            var p = new GameObject("Base" + i.ToString(CultureInfo.InvariantCulture));
            p.Transform.SetParent(go.Transform, false);
            p.Transform.LocalPosition = new Vector3(((i % rows) - ((rows - 1) * 0.5f)) * 0.55f, 0.1f, ((i / rows) - ((rows - 1) * 0.5f)) * 0.4f);
            points[i] = p.Transform;
        }

        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3f, 2f, 3f);
        box.Center = new Vector3(0f, 1f, 0f);
        var pile = go.AddComponent<T>();
        pile.Setup(kind, saveName, points, max, givesToCarriers, layer, 0.08f, 0.08f);
        setup?.Invoke(pile);
        go.SetActive(true);
        return pile;
    }

    /// <summary>A money heap: coins dropped at random among its points, the top points past 100 coins.</summary>
    public static MoneyCollectibleBulkBehaviour MoneyPile(string saveName, Vector3 at, bool truck = false) =>
        Pile<MoneyCollectibleBulkBehaviour>("MoneyPile", ObjectName.CurrencyModel, saveName, at, 1000, true, 9, 0.1f, pile =>
        {
            var top = new Transform[4];
            for (var i = 0; i < top.Length; i++)
            {
                var p = new GameObject("Top" + i.ToString(CultureInfo.InvariantCulture));
                p.Transform.SetParent(pile.Transform, false);
                p.Transform.LocalPosition = new Vector3(((i % 2) - 0.5f) * 0.5f, 1.1f, ((i / 2) - 0.5f) * 0.4f);
                top[i] = p.Transform;
            }

            var effect = new GameObject("MoneyBurst");
            effect.Transform.SetParent(pile.Transform, false);
            effect.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            effect.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Sphere, Vector3.Zero, new Vector3(1.2f), new Color(0.5f, 0.95f, 0.5f, 0.5f));
            effect.SetActive(false);
            var burst = pile.GameObject.AddComponent<ParticleBurst>();
            burst.SetEffect(effect);
            pile.SetupMoney(truck, top, burst);
        });

    /// <summary>Pays <paramref name="count"/> coins of <paramref name="value"/> onto the heap at once.</summary>
    public static void PayCoins(MoneyCollectibleBulkBehaviour pile, int count, int value)
    {
        var pool = ObjectPoolController.Instance;
        if (!pool.IsAlive())
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var spawned = pool.SpawnObject(ObjectName.CurrencyModel, pile.GetCurrentPos(), Quaternion.Identity, pile.Transform, false);
            if (spawned?.GetComponent<CurrencyCollectibleBehaviour>() is { } coin)
            {
                coin.SetCurrencyValue(value);
                pile.AddMoney(coin);
            }
        }
    }
}
