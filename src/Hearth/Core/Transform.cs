namespace Hearth.Core;

/// <summary>
/// Placement of a scene object and its place in the hierarchy: parent, ordered children, and the
/// local position, rotation and scale relative to the parent. Every scene object has exactly one.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    /// <summary>Created by the engine with each scene object.</summary>
    protected internal Transform() { }

    /// <summary>The parent transform, or null for a root object. Setting it keeps the world placement.</summary>
    public Transform? parent
    {
        get { ThrowIfDestroyed(); return _parent; }
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform root
    {
        get
        {
            ThrowIfDestroyed();
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>How many children this transform has.</summary>
    public int childCount { get { ThrowIfDestroyed(); return _children.Count; } }

    /// <summary>The child at <paramref name="index"/>, in sibling order.</summary>
    public Transform GetChild(int index)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Transform '{name}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        ThrowIfDestroyed();
        if (_parent != null) return _parent._children.IndexOf(this);
        return sceneObject.SceneRoots?.IndexOf(sceneObject) ?? 0;
    }

    /// <summary>
    /// Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid
    /// range); the order is the drawing order of UI and the order of searches.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (_parent != null) Move(_parent._children, this, index);
        else if (sceneObject.SceneRoots is { } roots) Move(roots, sceneObject, index);
    }

    /// <summary>Moves this transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform last among its siblings (drawn on top in UI).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void Move<T>(List<T> list, T item, int index)
    {
        if (!list.Remove(item)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>The children in sibling order (a snapshot, so the hierarchy may change during the walk).</summary>
    public IEnumerator<Transform> GetEnumerator()
    {
        ThrowIfDestroyed();
        return _children.ToList().GetEnumerator();
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Moves the transform along its own axes.</summary>
    public void Translate(Vector3 translation) => position += rotation * translation;

    /// <summary>Rotates the transform about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerAngles) => localRotation *= Quaternion.Euler(eulerAngles);

    /// <summary>
    /// Finds a descendant by a relative path of child names separated by '/' ("Buttons/Ok/Text"),
    /// inactive objects included; null when a step is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(path);
        return FindPath(path, includeInactive: true);
    }

    internal Transform? FindPath(string path, bool includeInactive)
    {
        var current = this;
        foreach (var step in path.Split('/'))
        {
            if (step.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.IsDestroyed || child.GetNameCore() != step) continue;
                if (!includeInactive && !child._owner!._activeInHierarchy) continue;
                next = child;
                break;
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>Sets the parent, keeping the world placement.</summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Sets the parent. With <paramref name="worldPositionStays"/> the world position, rotation and
    /// scale stay as they are; otherwise the local values stay and the world placement follows the parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        ThrowIfDestroyed();
        if (newParent is not null && newParent.IsDestroyed) throw new MissingObjectException(nameof(Transform), newParent.GetNameCore());
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        // A hierarchy being destroyed is fixed: what moved in would be left under a dead parent,
        // what moved out would already have had its destroy callbacks.
        if (_owner!._destroying)
            throw new InvalidOperationException($"Cannot change the parent of '{name}' while it is being destroyed.");
        if (newParent != null && newParent._owner!._destroying)
            throw new InvalidOperationException($"Cannot parent '{name}' under '{newParent.name}' while that is being destroyed.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        Hierarchy.Reparent(sceneObject, newParent);

        if (IsDestroyed) return; // destroyed by a parent-change notification
        if (worldPositionStays)
        {
            rotation = worldRot;
            position = worldPos;
            var parentScale = _parent?.lossyScale ?? Vector3.one;
            _localScale = new Vector3(Divide(worldScale.x, parentScale.x), Divide(worldScale.y, parentScale.y), Divide(worldScale.z, parentScale.z));
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get { ThrowIfDestroyed(); return _localPosition; }
        set { ThrowIfDestroyed(); _localPosition = value; }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get { ThrowIfDestroyed(); return _localRotation; }
        set { ThrowIfDestroyed(); _localRotation = value; }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get { ThrowIfDestroyed(); return _localScale; }
        set { ThrowIfDestroyed(); _localScale = value; }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles
    {
        get => localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            ThrowIfDestroyed();
            return _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        }
        set
        {
            ThrowIfDestroyed();
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            ThrowIfDestroyed();
            return _parent == null ? _localRotation : _parent.rotation * _localRotation;
        }
        set
        {
            ThrowIfDestroyed();
            _localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>World scale, as the product of the local scales up the hierarchy (exact without rotated non-uniform scales).</summary>
    public Vector3 lossyScale
    {
        get
        {
            ThrowIfDestroyed();
            return _parent == null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);
        }
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint)
    {
        var p = rotation * Vector3.Scale(lossyScale, localPoint);
        return position + p;
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        var p = Quaternion.Inverse(rotation) * (worldPoint - position);
        var s = lossyScale;
        return new Vector3(Divide(p.x, s.x), Divide(p.y, s.y), Divide(p.z, s.z));
    }

    /// <summary>Copies the local placement of another transform (used by cloning).</summary>
    internal virtual void CopyPlacementFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
    }

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;

    internal override void DestroyNow()
    {
        // A transform lives and dies with its scene object.
        Logging.Debug.LogError($"Destroying the transform of '{GetNameCore()}' is not allowed; destroy the scene object instead.");
    }
}
