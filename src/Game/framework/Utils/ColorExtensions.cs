using Engine.Rendering;

namespace ZorvanUtils;

public static class ColorExtensions
{
    public static Color Alpha(this Color color, float alpha) => new(color.R, color.G, color.B, alpha);
}
