using System.Text;
using Tallomir.Engine.Platform;

namespace Tallomir.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text box. A press focuses it and puts the caret under the pointer; while focused it
/// takes typed characters, Backspace/Delete, the arrows, Home/End (Shift extends the selection), Ctrl+A/C/X/V (copy
/// and cut are refused for passwords), and Return or keypad Enter submits a single-line field
/// (<see cref="OnSubmit"/>, then <see cref="OnEndEdit"/>). <see cref="Text"/> is the typed text in logical order; the
/// text component gets that same logical text (dots for a password) and its layout shapes and orders it, so typed
/// Arabic shows joined and right to left while the caret moves through the logical text. A single-line field keeps
/// its text on one line and scrolls it sideways to keep the caret in view. Leaving the field (a press elsewhere,
/// Escape) ends the edit with <see cref="OnEndEdit"/>, keeping what was typed.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, ISubmitHandler
{
    private readonly UIEvent<string> onValueChanged = new();
    private readonly UIEvent<string> onEndEdit = new();
    private readonly UIEvent<string> onSubmit = new();
    private string text = "";
    private int caret;
    private int anchor;
    private bool focused;
    private bool dragSelecting;
    private double blinkStart;
    private Text? textComponent;
    private LineKind lineType = LineKind.SingleLine;

    /// <summary>What may be typed.</summary>
    public enum InputContentType
    {
        Standard,

        /// <summary>Shown as <see cref="AsteriskChar"/>; cannot be copied or cut.</summary>
        Password,

        /// <summary>Digits, with a minus sign in front.</summary>
        IntegerNumber,

        /// <summary>Digits, a minus sign in front and one decimal point.</summary>
        DecimalNumber,

        /// <summary>Letters and digits.</summary>
        Alphanumeric,

        /// <summary>No blanks.</summary>
        EmailAddress,
    }

    /// <summary>How Return behaves.</summary>
    public enum LineKind
    {
        /// <summary>One line: Return submits.</summary>
        SingleLine,

        /// <summary>Several lines: Return inserts a line break; Ctrl+Return submits.</summary>
        MultiLineNewline,
    }

    /// <summary>Runs with the text after every change the user makes (or a <see cref="Text"/> assignment that changes it).</summary>
    public UIEvent<string> OnValueChanged => onValueChanged;

    /// <summary>Runs with the text when the edit ends: submitted, or the field lost the focus.</summary>
    public UIEvent<string> OnEndEdit => onEndEdit;

    /// <summary>Runs with the text on Return or keypad Enter (single line).</summary>
    public UIEvent<string> OnSubmit => onSubmit;

    /// <summary>The element that shows the text.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent != null && textComponent.EditingField == this) textComponent.EditingField = null;
            textComponent = value;
            if (value != null) value.EditingField = this;
            KeepOnOneLine();
            ShowText();
        }
    }

    /// <summary>Shown while the field is empty (a hint text).</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The typed text, in logical order.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public LineKind LineType
    {
        get => lineType;
        set
        {
            lineType = value;
            KeepOnOneLine();
        }
    }

    /// <summary>How far the shown text is shifted sideways so the caret stays inside the field (single line only).</summary>
    internal float ScrollX { get; private set; }

    public bool ReadOnly { get; set; }

    public char AsteriskChar { get; set; } = '•';

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>True while the field has the keyboard and takes typing.</summary>
    public bool IsFocused => focused;

    /// <summary>The caret's index in <see cref="Text"/>; moving it clears the selection.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            anchor = caret;
            RestartBlink();
        }
    }

    /// <summary>The selected range, start inclusive, end exclusive (equal when nothing is selected).</summary>
    public (int Start, int End) Selection => (Math.Min(anchor, caret), Math.Max(anchor, caret));

    /// <summary>True while the caret is drawn (focused, and in the visible half of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (CaretBlinkRate <= 0) return true;
            var period = 1.0 / CaretBlinkRate;
            return (Time.RealtimeSinceStartupAsDouble - blinkStart) % period < period / 2;
        }
    }

    /// <summary>What the text component shows: the text, or one <see cref="AsteriskChar"/> per character of a password.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, text.Length) : text;

    /// <summary>Sets the text without calling <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field (as a press on it would), selecting it in the event system.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelected != GameObject) es.SetSelectedGameObject(GameObject);
        Activate();
    }

    /// <summary>Ends the edit: <see cref="OnEndEdit"/> runs with the text, which is kept.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        dragSelecting = false;
        anchor = caret;
        onEndEdit.Invoke(text);
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (textComponent == null)
        {
            foreach (var t in GetComponentsInChildren<Text>(includeInactive: true))
                if (!ReferenceEquals(t, Placeholder)) { TextComponent = t; break; }
        }
        ShowText();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(original, map);
        focused = false;
        if (textComponent != null) textComponent.EditingField = this;
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Activate();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        if (!focused) ActivateInputField();
        if (focused)
        {
            CaretPosition = IndexAtScreen(eventData);
        }
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData) => dragSelecting = focused;

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragSelecting) return;
        caret = IndexAtScreen(eventData);
        RestartBlink();
    }

    public void OnEndDrag(PointerEventData eventData) => dragSelecting = false;

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!focused) ActivateInputField();
    }

    /// <summary>The keyboard work of a focused field, once per frame before the game's updates.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = eventData.EventSystem.CurrentInput;
        var ctrl = input.KeysHeld.Contains(KeyCode.LeftControl) || input.KeysHeld.Contains(KeyCode.RightControl);
        var shift = input.KeysHeld.Contains(KeyCode.LeftShift) || input.KeysHeld.Contains(KeyCode.RightShift);
        var keys = input.KeysPressed;

        if (!ctrl && input.TypedText.Length > 0 && !ReadOnly) Insert(input.TypedText);

        if (keys.Contains(KeyCode.Backspace) && !ReadOnly) DeleteBack();
        if (keys.Contains(KeyCode.Delete) && !ReadOnly) DeleteForward();
        if (keys.Contains(KeyCode.LeftArrow)) Move(PreviousIndex(caret), shift);
        if (keys.Contains(KeyCode.RightArrow)) Move(NextIndex(caret), shift);
        if (keys.Contains(KeyCode.Home)) Move(0, shift);
        if (keys.Contains(KeyCode.End)) Move(text.Length, shift);
        if (ctrl && keys.Contains(KeyCode.A)) SelectAll();
        if (ctrl && keys.Contains(KeyCode.C)) Copy();
        if (ctrl && keys.Contains(KeyCode.X) && !ReadOnly && Copy()) DeleteSelection(notify: true);
        if (ctrl && keys.Contains(KeyCode.V) && !ReadOnly) Insert(Clipboard.Text);

        var enter = keys.Contains(KeyCode.Return) || keys.Contains(KeyCode.KeypadEnter);
        if (enter)
        {
            if (LineType == LineKind.MultiLineNewline && !ctrl && !ReadOnly) Insert("\n");
            else
            {
                eventData.Use();
                var submitted = text;
                focused = false;
                anchor = caret;
                onSubmit.Invoke(submitted);
                onEndEdit.Invoke(submitted);
                eventData.EventSystem.SetSelectedGameObject(null);
                return;
            }
        }
        if (keys.Contains(KeyCode.Escape))
        {
            eventData.EventSystem.SetSelectedGameObject(null);
            eventData.Use();
            return;
        }
        eventData.Use();
    }

    private void Activate()
    {
        if (focused || !IsInteractable()) return;
        focused = true;
        caret = text.Length;
        anchor = caret;
        RestartBlink();
    }

    private void RestartBlink() => blinkStart = Time.RealtimeSinceStartupAsDouble;

    private void KeepOnOneLine()
    {
        if (textComponent != null && lineType == LineKind.SingleLine) textComponent.HorizontalOverflow = UI.Text.WrapMode.Overflow;
    }

    /// <summary>
    /// Moves the sideways shift of a single-line field so the caret (the start of the text when not editing) is
    /// inside a box of <paramref name="width"/>, without showing empty room past either end of a text that is
    /// wider than the box. Called with each drawn frame's layout.
    /// </summary>
    internal float Scroll(Tallomir.Engine.Text.TextLayoutResult layout, float width)
    {
        if (lineType != LineKind.SingleLine || layout.LineCount != 1 || layout.Width <= width || width <= 0)
            return ScrollX = 0;
        var left = layout.LineLefts[0];
        var right = left + layout.Width;
        var caretX = layout.CaretPosition(focused ? Math.Min(caret, DisplayText.Length) : 0).X;
        var scroll = ScrollX;
        if (caretX + scroll < 0) scroll = -caretX;
        else if (caretX + scroll > width) scroll = width - caretX;
        return ScrollX = Math.Clamp(scroll, width - right, -left);
    }

    private int IndexAtScreen(PointerEventData eventData)
    {
        if (textComponent == null) return text.Length;
        var rect = textComponent.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, rect.CanvasCamera(), out var local)) return caret;
        var r = rect.Rect;
        // The layout's space starts at the box's top-left with y down; the shown text may be shifted sideways.
        var index = textComponent.Layout().IndexAt(local.X - r.XMin - ScrollX, r.YMax - local.Y);
        return Math.Clamp(index, 0, text.Length);
    }

    private void Move(int to, bool extend)
    {
        var (start, end) = Selection;
        if (!extend && start != end)
        {
            // With a selection, the arrows collapse it to the side they point at.
            to = to < caret ? start : to > caret ? end : to;
            caret = anchor = Math.Clamp(to, 0, text.Length);
        }
        else
        {
            caret = Math.Clamp(to, 0, text.Length);
            if (!extend) anchor = caret;
        }
        RestartBlink();
    }

    private int PreviousIndex(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : i - 1;

    private int NextIndex(int i) => i >= text.Length ? text.Length : i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;

    private void DeleteBack()
    {
        if (DeleteSelection(notify: true)) return;
        if (caret == 0) return;
        var from = PreviousIndex(caret);
        Replace(from, caret, "");
    }

    private void DeleteForward()
    {
        if (DeleteSelection(notify: true)) return;
        if (caret >= text.Length) return;
        Replace(caret, NextIndex(caret), "");
    }

    private bool DeleteSelection(bool notify)
    {
        var (start, end) = Selection;
        if (start == end) return false;
        Replace(start, end, "", notify);
        return true;
    }

    private bool Copy()
    {
        var (start, end) = Selection;
        if (start == end || ContentType == InputContentType.Password) return false;
        Clipboard.Text = text[start..end];
        return true;
    }

    private void Insert(string typed)
    {
        var (start, end) = Selection;
        var accepted = Filter(typed, start, end);
        if (accepted.Length == 0 && start == end) return;
        Replace(start, end, accepted);
    }

    /// <summary>The part of <paramref name="typed"/> this field accepts in place of the range, within the character limit.</summary>
    private string Filter(string typed, int start, int end)
    {
        var kept = text.Length - (end - start);
        var room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - kept) : int.MaxValue;
        var sb = new StringBuilder();
        var before = text[..start];
        for (var i = 0; i < typed.Length && sb.Length < room; i++)
        {
            var c = typed[i];
            if (c == '\r') continue;
            if (c == '\n' || c == '\t')
            {
                if (LineType == LineKind.SingleLine) c = ' ';
                else if (c == '\t') continue;
            }
            else if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                // A pair stays whole or is left out.
                if (i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1]) || sb.Length + 2 > room) { i++; continue; }
                if (ContentType is InputContentType.Standard or InputContentType.Password)
                {
                    sb.Append(c).Append(typed[i + 1]);
                }
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            if (!Accepts(c, before + sb, text[end..])) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private bool Accepts(char c, string before, string after) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !after.StartsWith('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !after.StartsWith('-'))
                                          || (c == '.' && !before.Contains('.') && !after.Contains('.')),
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };

    private void Replace(int start, int end, string with, bool notify = true)
    {
        var next = string.Concat(text.AsSpan(0, start), with, text.AsSpan(end));
        caret = anchor = start + with.Length;
        RestartBlink();
        if (next == text) return;
        text = next;
        ShowText();
        if (notify) onValueChanged.Invoke(text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (LineType == LineKind.SingleLine) value = value.Replace("\r", "").Replace('\n', ' ');
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            var cut = CharacterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        ShowText();
        if (notify) onValueChanged.Invoke(text);
    }

    private void ShowText()
    {
        if (textComponent != null && !textComponent.IsDestroyed) textComponent.Value = DisplayText;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = text.Length == 0;
    }
}
