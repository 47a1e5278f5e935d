using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Drawing settings of a world that a level sets: the sky colour behind everything.</summary>
public sealed class RenderSettings
{
    private static readonly ConditionalWeakTable<World, RenderSettings> Settings = [];

    /// <summary>The sky colour; when unset the camera's background is used.</summary>
    public Color? Sky { get; set; }

    /// <summary>The settings of the current world.</summary>
    public static RenderSettings Current => For(World.Current);

    public static RenderSettings For(World world) => Settings.GetValue(world, static _ => new RenderSettings());
}
