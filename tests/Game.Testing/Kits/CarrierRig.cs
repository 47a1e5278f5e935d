using System.Globalization;
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Stacks;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Animation;
using Engine.Core;

namespace Game.Testing.Kits;

/// <summary>Builds a carrier's tails for tests: columns of the shipped stack piece, nested.</summary>
public static class CarrierRig
{
    public const string PiecePath = "Templates/Stacks/StackPiece";

    /// <summary>
    /// Gives <paramref name="carrier"/> its tails behind it, in rows of three, each of
    /// <see cref="TailStackBehaviour.PiecesPerTail"/> pieces, and the carrier component. The tails wake
    /// after the carrier component, so the carrier may already be in play.
    /// </summary>
    public static TController AddTails<TController, TTail>(GameObject carrier, int tailCount, string saveNamePrefix, Vector3 firstTailOffset, float tailSpacing)
        where TController : StackController, new()
        where TTail : TailStackBehaviour, new()
    {
        var holder = new GameObject("Stacks");
        holder.SetActive(false);
        holder.Transform.SetParent(carrier.Transform, false);
        for (var i = 0; i < tailCount; i++)
        {
            var tailObject = new GameObject("Tail" + i.ToString(CultureInfo.InvariantCulture));
            tailObject.Transform.SetParent(holder.Transform, false);
            tailObject.Transform.LocalPosition = firstTailOffset + TailPlace(i, tailCount, tailSpacing);
            var sway = tailObject.AddComponent<TailSway>();
            sway.Angle = 3f;
            sway.Lag = 0.35f;
            sway.FullSwingSpeed = 6f;
            sway.SwingAxis = Vector3.UnitZ;
            var tail = tailObject.AddComponent<TTail>();
            Configure(tail, i, saveNamePrefix + i.ToString(CultureInfo.InvariantCulture));
            var parent = tailObject.Transform;
            for (var p = 0; p < TailStackBehaviour.PiecesPerTail; p++)
            {
                parent = AddPiece(parent, p).Transform;
            }
        }

        var controller = carrier.AddComponent<TController>();
        holder.SetActive(true);
        return controller;
    }

    /// <summary>Tails stand in rows of three across the carrier's back, the first tail in the middle of the first row.</summary>
    private static Vector3 TailPlace(int index, int count, float spacing)
    {
        const int PerRow = 3;
        var row = index / PerRow;
        var inRow = Math.Min(PerRow, count - (row * PerRow));
        var col = index % PerRow;
        var x = inRow == PerRow ? (col == 0 ? 0f : col == 1 ? -spacing : spacing) : (col - ((inRow - 1) * 0.5f)) * spacing;
        return new Vector3(x, 0f, -spacing * row);
    }

    private static void Configure(TailStackBehaviour tail, int index, string saveName) => tail.Setup(index, saveName);

    private static StackPieceBehaviour AddPiece(Transform parent, int index)
    {
        var piece = EngineObject.Instantiate(WorldKit.Template(PiecePath), parent, false);
        piece.Name = "Piece" + index.ToString(CultureInfo.InvariantCulture);
        return piece.GetComponent<StackPieceBehaviour>()!;
    }
}
