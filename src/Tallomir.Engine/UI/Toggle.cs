namespace Tallomir.Engine.UI;

/// <summary>An on/off widget; a click flips <see cref="IsOn"/>. In a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private readonly UIEvent<bool> onValueChanged = new();
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Runs with the new state whenever <see cref="IsOn"/> changes (not for <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UIEvent<bool> OnValueChanged => onValueChanged;

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group this toggle belongs to; setting it registers the toggle there.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.UnregisterToggle(this);
            group = value;
            if (group != null && IsActiveAndEnabled) group.RegisterToggle(this);
            if (group != null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this);
        }
    }

    /// <summary>Changes the state without calling the listeners (restoring a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData) => Flip();

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.RegisterToggle(this);
        if (group != null && isOn) group.NotifyToggleOn(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // The last toggle on in a group that must keep one on stays on.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOneOn(this) && IsActiveAndEnabled) return;
        isOn = value;
        if (value && group != null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.Alpha = isOn ? 1f : 0f;
    }
}

/// <summary>Keeps at most one of its toggles on (and, unless <see cref="AllowSwitchOff"/>, exactly one).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>May every toggle be off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn).ToArray();

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);

    /// <summary>Switches every toggle off, telling their listeners.</summary>
    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = allow;
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    internal bool IsOnlyOneOn(Toggle toggle) => toggles.All(t => t == toggle || !t.IsOn);

    internal void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var other in toggles.ToArray())
        {
            if (other == toggle || !other.IsOn) continue;
            var allow = AllowSwitchOff;
            AllowSwitchOff = true;
            if (notify) other.IsOn = false;
            else other.SetIsOnWithoutNotify(false);
            AllowSwitchOff = allow;
        }
    }

    /// <summary>A group needs no rect transform of its own.</summary>
    protected internal override void Awake() { }
}
