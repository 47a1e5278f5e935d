using Engine.Core;

namespace Engine.Rendering;

/// <summary>The view the world is drawn from: the first enabled camera in the scene is used.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 50f;
    [NotNegative]
    public float Near = 0.1f;
    [NotNegative]
    public float Far = 500f;
    public Color Background = new(0.55f, 0.78f, 0.95f);

    public static Camera? Main { get; private set; }

    protected internal override void OnEnable()
    {
        Main ??= this;
    }

    protected internal override void OnDisable()
    {
        if (Main == this)
        {
            Main = EngineObject.FindFirstObjectOfType<Camera>();
            if (Main == this)
            {
                Main = null;
            }
        }
    }
}

/// <summary>Where the directional light comes from, and the ambient share.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Ambient = 0.45f;
}
