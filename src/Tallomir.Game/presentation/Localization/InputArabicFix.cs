using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>
/// Shows what is typed into an input field in a copy of its text element, black: the field's own text goes
/// invisible. Like every text element the copy shapes typed Arabic as it lays it out; the field keeps the typed text
/// in logical order for the screens that read it.
/// </summary>
public sealed class InputArabicFix : MonoBehaviour
{
    public InputField? textfield;
    public Text? fakeDisplay;

    protected override void Start()
    {
        textfield ??= GetComponent<InputField>();
        var own = textfield?.TextComponent;
        if (textfield == null || own == null) return;

        own.Color = own.Color.WithAlpha(0f);
        fakeDisplay = CopyOf(own, textfield.Transform);
        textfield.OnValueChanged.AddListener(_ => Show());
        Show();
    }

    private void Show()
    {
        if (textfield == null || fakeDisplay == null) return;
        // A password field shows its dots, never the password itself.
        var typed = textfield.ContentType == InputField.InputContentType.Password ? textfield.DisplayText : textfield.Text;
        fakeDisplay.Value = typed;
    }

    private static Text CopyOf(Text original, Transform parent)
    {
        var go = new GameObject(original.Name + " (shaped)");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent);
        var source = original.RectTransform;
        rect.AnchorMin = source.AnchorMin;
        rect.AnchorMax = source.AnchorMax;
        rect.Pivot = source.Pivot;
        rect.SizeDelta = source.SizeDelta;
        rect.AnchoredPosition = source.AnchoredPosition;
        rect.LocalRotation = source.LocalRotation;
        rect.LocalScale = source.LocalScale;

        var copy = go.AddComponent<Text>();
        copy.Font = original.Font;
        copy.FontSize = original.FontSize;
        copy.Alignment = original.Alignment;
        copy.HorizontalOverflow = original.HorizontalOverflow;
        copy.VerticalOverflow = original.VerticalOverflow;
        copy.LineSpacing = original.LineSpacing;
        copy.RaycastTarget = false;
        copy.Color = Color.Black;
        return copy;
    }
}
