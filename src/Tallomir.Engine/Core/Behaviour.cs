namespace Tallomir.Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Switching it fires <c>OnEnable</c>/<c>OnDisable</c> when its game object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy) World.Current.BehaviourEnabledChanged(this, value);
        }
    }

    /// <summary>Enabled and on an active game object.</summary>
    public bool IsActiveAndEnabled => enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool EnabledFlag => enabled;

    internal void SetEnabledSilently(bool value) => enabled = value;
}
