namespace Mirvane.Core;

/// <summary>
/// An observable value: writing a different value notifies <see cref="OnChange"/> with the new value
/// and <see cref="OnChangeWithOldVal"/> with the old and the new one. Writing an equal value does nothing.
/// </summary>
public class BindableProperty<T>
{
    /// <summary>Notified with the new value.</summary>
    public Action<T>? OnChange;
    /// <summary>Notified with the previous and the new value.</summary>
    public Action<T, T>? OnChangeWithOldVal;

    private T _value;

    /// <summary>A property holding <paramref name="val"/>; nobody is notified.</summary>
    public BindableProperty(T val = default!)
    {
        _value = val;
    }

    /// <summary>The value; writing a different one notifies the listeners.</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(value, _value)) return;
            T old = _value;
            _value = value;
            OnChange?.Invoke(value);
            OnChangeWithOldVal?.Invoke(old, _value);
        }
    }

    /// <summary>Resets to the default of <typeparamref name="T"/> without notifying anyone.</summary>
    public void Clear() => _value = default!;

    /// <summary>The value's text (current culture), or "null".</summary>
    public override string ToString() => _value?.ToString() ?? "null";

    /// <summary>The held value.</summary>
    public static implicit operator T(BindableProperty<T> property) => property.Value;
}
