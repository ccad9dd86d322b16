namespace Zorvan.Engine;

/// <summary>A component that can be switched off on its own with <see cref="Enabled"/>.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>A disabled behaviour gets no Update, LateUpdate or Start; switching it runs OnDisable / OnEnable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                Host.Lifecycle.Refresh(this);
            }
        }
    }

    internal override bool EngineEnabledSelf => enabled;
}
