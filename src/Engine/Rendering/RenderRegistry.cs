using Engine.Core;

namespace Engine.Rendering;

/// <summary>Keeps the list of models in the scene, so a renderer need not walk the hierarchy.</summary>
public sealed class RenderRegistry
{
    private readonly List<ModelRenderer> _models = [];

    public RenderRegistry(World world)
    {
        foreach (var root in world.Roots)
        {
            _models.AddRange(root.GetComponentsInChildren<ModelRenderer>(includeInactive: true));
        }

        world.ComponentAdded += c =>
        {
            if (c is ModelRenderer m)
            {
                _models.Add(m);
            }
        };
        world.ComponentDestroyed += c =>
        {
            if (c is ModelRenderer m)
            {
                _models.Remove(m);
            }
        };
    }

    public IReadOnlyList<ModelRenderer> Models => _models;
}
