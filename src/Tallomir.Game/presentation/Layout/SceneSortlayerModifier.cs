using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>Moves its sprites 30 sorting orders down each time it is enabled, so a scene's sprites sit under another's.</summary>
public sealed class SceneSortlayerModifier : MonoBehaviour
{
    private const int Shift = 30;

    public SpriteRenderer[] spritesToChange = [];

    protected override void OnEnable()
    {
        foreach (var sprite in spritesToChange)
            if (sprite != null) sprite.SortingOrder -= Shift;
    }
}
