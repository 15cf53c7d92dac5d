namespace Tallomir.Engine.UI;

/// <summary>
/// Settings for an object and everything under it: an alpha that multiplies their colours, whether their
/// selectables are interactable, and whether they block raycasts. A card being dragged switches
/// <see cref="BlocksRaycasts"/> off so the cell under the pointer receives the drop.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Off: the buttons, toggles and fields under it ignore the pointer (and draw disabled).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off: raycasts pass through the elements under it to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>On: groups further up have no effect here.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect on <paramref name="target"/> of the enabled groups on it and above it.</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Effect(GameObject target)
    {
        var a = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled) continue;
            a *= group.alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
            if (group.IgnoreParentGroups) break;
        }
        return (a, interactable, blocks);
    }
}
