using System.Collections;
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;

namespace CpiTemplate.Game.Scripts.Behaviours;

/// <summary>The moving surface of a machine's belt: its second material's texture slides along the belt.</summary>
internal static class BeltScroll
{
    private static readonly Vector2 Direction = new(0f, 1f);

    /// <summary>Slides the belts' texture at the given speed, once a frame, for as long as the routine runs.</summary>
    public static IEnumerator Run(List<ModelRenderer> belts, float speed)
    {
        while (true)
        {
            Slide(belts, speed);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Sets the belts' texture where the speed has slid it by now.</summary>
    public static void Slide(List<ModelRenderer> belts, float speed)
    {
        var offset = Time.GameTime * speed;
        var value = new Vector2(offset * Direction.X, offset * Direction.Y);
        for (var i = 0; i < belts.Count; i++)
        {
            var materials = belts[i].Materials;
            if (materials.Count > 1)
            {
                materials[1].SetTextureOffset(Material.BaseMap, value);
            }
        }
    }
}
