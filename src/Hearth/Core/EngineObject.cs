namespace Hearth.Core;

/// <summary>
/// Root of every engine object: assets, components and scene objects. Carries a stable instance id
/// and a name; once destroyed it answers as missing (<see cref="IsAlive"/> false, and comparing it
/// with null gives true, so "obj == null" reads the way callers expect).
/// </summary>
public class EngineObject
{
    private static int s_nextInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    private string _name = string.Empty;

    /// <summary>The object's name.</summary>
    public string name
    {
        get { ThrowIfDestroyed(); return _name; }
        set { ThrowIfDestroyed(); _name = value ?? string.Empty; }
    }

    /// <summary>True until the object is destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>Set once the object has been destroyed.</summary>
    protected internal bool IsDestroyed { get; internal set; }

    /// <summary>A 32-bit id, unique in the process and stable for the object's life.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>Throws <see cref="MissingObjectException"/> when the object was destroyed.</summary>
    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new MissingObjectException(GetType().Name, _name);
    }

    /// <inheritdoc />
    public override string ToString() => IsDestroyed ? "null" : $"{_name} ({GetType().Name})";

    /// <summary>True when <paramref name="obj"/> is null or destroyed.</summary>
    public static bool IsMissing(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Treats a destroyed object as equal to null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = IsMissing(a), bMissing = IsMissing(b);
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of <see cref="op_Equality"/>.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>An engine object is truthy while alive.</summary>
    public static implicit operator bool(EngineObject? obj) => !IsMissing(obj);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    /// <inheritdoc />
    public override int GetHashCode() => _instanceId;
}
