using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>Shows a fixed Arabic text on its text element, shaped with its own two options when the element lays it out.</summary>
public sealed class FixGUITextCS : MonoBehaviour
{
    public string text = string.Empty;
    public bool tashkeel = true;
    public bool hinduNumbers = true;

    protected override void Start()
    {
        var element = GetComponent<Text>();
        if (element == null) return;
        element.ArabicMarks = tashkeel;
        element.ArabicDigits = hinduNumbers;
        element.Value = text;
    }
}
