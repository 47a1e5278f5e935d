using CpiTemplate.Game.Scripts.Behaviours.Collectibles;
using Engine.Core;
using Engine.Rendering;
using Game.Scripts.Models;

namespace CpiTemplate.Game.Scripts.Behaviours.Stacks;

/// <summary>The kinds of goods a carrier holds, and the colour each shows by flavour.</summary>
public static class GoodsLook
{
    private const string ChocolateTemplate = "Templates/Items/Chocolate";
    private const string ChocolateBarTemplate = "Templates/Items/ChocolateBar";

    /// <summary>The kinds a carrier can hold.</summary>
    public static readonly ObjectName[] CarriedKinds =
    [
        ObjectName.Cacao, ObjectName.Strawberry, ObjectName.ChocolateBar, ObjectName.Milk, ObjectName.Chocolate,
        ObjectName.Bale, ObjectName.Orange, ObjectName.Banana, ObjectName.CurrencyModel,
    ];

    public static Color ColorOf(ObjectName kind, AromaType aroma) => kind switch
    {
        ObjectName.Cacao => Color.FromBytes(122, 72, 38),
        ObjectName.Strawberry => Color.FromBytes(214, 40, 52),
        ObjectName.Orange => Color.FromBytes(245, 140, 30),
        ObjectName.Banana => Color.FromBytes(246, 214, 60),
        ObjectName.Milk => Color.FromBytes(245, 245, 240),
        ObjectName.Bale => Color.FromBytes(222, 190, 92),
        ObjectName.CurrencyModel => Color.FromBytes(96, 186, 88),
        ObjectName.Chocolate or ObjectName.ChocolateBar => ItemAromaColor(kind, aroma) ?? ItemAromaColor(kind, AromaType.Normal) ?? Color.White,
        _ => Color.White,
    };

    /// <summary>
    /// The flavour colour of the kind's world item, read from its template, so goods look the same carried,
    /// piled and lying in the world.
    /// </summary>
    public static Color? ItemAromaColor(ObjectName kind, AromaType aroma)
    {
        var path = kind switch
        {
            ObjectName.Chocolate => ChocolateTemplate,
            ObjectName.ChocolateBar => ChocolateBarTemplate,
            _ => null,
        };
        return path is null ? null : Resources.Load<GameObject>(path)?.GetComponent<CollectibleBehaviour>()?.AromaColor(aroma);
    }
}

/// <summary>
/// The item shown by a stack piece: carries the kind and the shown flavour, and colours its model by
/// flavour for chocolates and bars.
/// </summary>
public sealed class StackModelBehaviour : CollectibleBehaviour
{
    private ModelRenderer? _model;

    public void SetKind(ObjectName kind, AromaType aroma)
    {
        _objectName = kind;
        _aromaType = aroma;
    }

    public override void ChangeAroma(AromaType aroma)
    {
        base.ChangeAroma(aroma);
        if (aroma == AromaType.None || _objectName is not (ObjectName.Chocolate or ObjectName.ChocolateBar))
        {
            return;
        }

        _model ??= GetComponent<ModelRenderer>();
        if (_model is not null && _model.Parts.Count > 0)
        {
            _model.Parts[0].Color = GoodsLook.ColorOf(_objectName, aroma);
        }
    }
}
