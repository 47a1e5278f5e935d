namespace CpiTemplate.Game.Scripts.Behaviours.Trees;

/// <summary>The easing curves of the trees' stepped moves (shake, pod settle, crown fall, regrowth).</summary>
internal static class TreeTweens
{
    public static float Linear(float t) => t;

    public static float OutQuad(float t) => 1f - ((1f - t) * (1f - t));

    public static float InSine(float t) => 1f - MathF.Cos(t * MathF.PI / 2f);

    public static float OutQuint(float t) => 1f - MathF.Pow(1f - t, 5f);

    public static float InExpo(float t) => t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f);
}
