using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// Base of the UI components. The lifecycle callbacks are protected virtual methods so that a
/// derived component extends them (calling the base) instead of hiding them.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Runs when the component is created.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs when the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Runs when the component becomes disabled or inactive.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Runs when the component is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>True when enabled and on an object active in the hierarchy.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>The rectangle transform of the scene object, or null when it has a plain transform.</summary>
    public RectTransform? rectTransform => transform as RectTransform;
}
