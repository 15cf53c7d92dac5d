using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>Puts one font on every text element of every loaded scene, hidden ones too, whenever it is enabled.</summary>
public sealed class changeSceneFonts : MonoBehaviour
{
    public FontFamily? myfont;

    protected override void OnEnable()
    {
        if (myfont == null) return;
        foreach (var scene in World.Current.LoadedScenes)
            foreach (var root in scene.GetRootGameObjects())
                foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
                    text.Font = myfont;
    }
}
