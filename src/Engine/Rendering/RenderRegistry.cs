using Engine.Core;

namespace Engine.Rendering;

/// <summary>Keeps the lists of models and lights in the scene, so a renderer need not walk the hierarchy.</summary>
public sealed class RenderRegistry
{
    private readonly List<ModelRenderer> _models = [];
    private readonly List<DirectionalLight> _lights = [];

    public RenderRegistry(World world)
    {
        foreach (var root in world.Roots)
        {
            _models.AddRange(root.GetComponentsInChildren<ModelRenderer>(includeInactive: true));
            _lights.AddRange(root.GetComponentsInChildren<DirectionalLight>(includeInactive: true));
        }

        world.ComponentAdded += c =>
        {
            if (c is ModelRenderer m)
            {
                _models.Add(m);
                Version++;
            }
            else if (c is DirectionalLight l)
            {
                _lights.Add(l);
            }
        };
        world.ComponentDestroyed += c =>
        {
            if (c is ModelRenderer m)
            {
                _models.Remove(m);
                Version++;
            }
            else if (c is DirectionalLight l)
            {
                _lights.Remove(l);
            }
        };
    }

    public IReadOnlyList<ModelRenderer> Models => _models;

    /// <summary>Bumps whenever a model joins or leaves the registry.</summary>
    public int Version { get; private set; }

    /// <summary>The scene's light: the first directional light on an active object, or none.</summary>
    public DirectionalLight? Light
    {
        get
        {
            for (var i = 0; i < _lights.Count; i++)
            {
                var light = _lights[i];
                if (!light.IsDestroyed && light.GameObject.ActiveInHierarchy)
                {
                    return light;
                }
            }

            return null;
        }
    }
}
