using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>Renders the camera among its children into a texture for six seconds, then removes itself.</summary>
public sealed class ARInitDestroyer : MonoBehaviour
{
    private const float Lifetime = 6f;

    public RenderTexture? texture;

    protected override void Start()
    {
        var camera = GetComponentInChildren<Camera>();
        if (camera != null) camera.TargetTexture = texture;
        Destroy(GameObject, Lifetime);
    }
}
