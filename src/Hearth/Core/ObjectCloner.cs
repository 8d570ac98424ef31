/*
 * Copies a scene object in two passes that share one map from each source object, transform and
 * component to its copy. CopyStructure builds the whole hierarchy and fills the map, then
 * CopyState fills the component fields, which needs the finished map because a field may point
 * anywhere in the hierarchy. Clone then calls Place to link the copy to a parent or the active
 * scene and refresh its lifecycle, while CloneDetached stops before that step. Engine objects that
 * are neither scene objects nor components go through CloneAsset instead.
 */
using System.Collections;
using Hearth.Scenes;

namespace Hearth.Core;

/// <summary>
/// Deep copies of scene objects: the object, its descendants in order, and each component's
/// authored fields (<see cref="SerializedFields"/>). References that point inside the copied
/// hierarchy are redirected to the matching part of the copy; all others are kept.
/// </summary>
internal static class ObjectCloner
{
    internal static EngineObject Clone(EngineObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (EngineObject.IsMissing(original))
            throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        // The parent checks run before anything is built, so a refused call leaves no partial
        // copy. The "is not null" pattern tests the bare reference, so a destroyed parent gets as
        // far as IsDestroyed.
        if (parent is not null && parent.IsDestroyed)
            throw new MissingObjectException(nameof(Transform), "(parent)");
        if (parent is not null && parent._owner!._destroying)
            throw new InvalidOperationException($"Cannot instantiate under '{parent.GetNameCore()}' while it is being destroyed.");

        SceneObject template;
        switch (original)
        {
            case SceneObject so: template = so; break;
            // Cloning a component copies its whole owner; the map lookup at the end then returns
            // the matching component of the copy.
            case Component c when c._owner != null: template = c._owner; break;
            case Component:
                throw new ArgumentException("A component that belongs to no scene object cannot be instantiated.", nameof(original));
            default:
                return original.CloneAsset();
        }

        // Keys compare by identity, so a lookup does not depend on how engine objects define
        // equality.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clone = CopyStructure(template, map);
        clone.SetNameCore(template.GetNameCore() + "(Clone)");
        CopyState(map);
        Place(clone, template, parent, worldPositionStays, position, rotation);
        return map[original];
    }

    /// <summary>
    /// A detached copy of <paramref name="template"/>: in no scene, so it gets no callbacks. The
    /// scene loader uses it to instantiate templates, and the copy's fields are already filled.
    /// </summary>
    internal static SceneObject CloneDetached(SceneObject template)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clone = CopyStructure(template, map);
        CopyState(map);
        return clone;
    }

    /// <summary>
    /// Recursion links parents and children directly and calls no lifecycle refresh, so the tree
    /// stays detached while it is built.
    /// </summary>
    private static SceneObject CopyStructure(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(source.GetNameCore(), null, source.transform is RectTransform);
        copy._activeSelf = source._activeSelf;
        copy.transform.CopyPlacementFrom(source.transform);
        map[source] = copy;
        map[source.transform] = copy.transform;
        foreach (var component in source._components)
        {
            // The copy already has its transform, mapped above. A destroyed component gets no map
            // entry, so fields that refer to it keep the old reference.
            if (component is Transform || component.IsDestroyed) continue;
            var c = ComponentFactory.Create(component.GetType(), copy);
            copy._components.Add(c);
            map[component] = c;
        }
        foreach (var child in source.transform._children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyStructure(child._owner!, map);
            childCopy.transform._parent = copy.transform;
            copy.transform._children.Add(childCopy.transform);
        }
        return copy;
    }

    private static void CopyState(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (from, to) in map.ToArray())
        {
            // Transforms are skipped because CopyStructure has already copied their placement.
            if (from is not Component source || from is Transform) continue;
            var target = (Component)to;
            if (source is Behaviour sb) ((Behaviour)target)._enabled = sb._enabled;
            foreach (var field in SerializedFields.For(source.GetType()))
                field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map, 0));
        }
    }

    /// <summary>Copies one authored value, redirecting engine-object references through <paramref name="map"/>.</summary>
    internal static object? CopyValue(object? value, Type declared, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type == typeof(Vector2) || type == typeof(Vector3)
            || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Rect))
            return value;
        // Ends runaway nesting, such as records that refer to each other in a circle. A field's
        // own value is depth 0, so arrays, lists and records are copied down to depth 8 and become
        // null at 9, while simple values and engine references have already returned above.
        if (depth > 8) return null;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element, map, depth + 1), i);
            return copy;
        }
        // The map holds only engine objects, so a list referenced by two fields becomes two
        // separate lists in the copy.
        if (SerializedFields.ListElementType(type) is { } itemType)
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in source) copy.Add(CopyValue(item, itemType, map, depth + 1));
            return copy;
        }
        if (SerializedFields.IsRecord(type))
        {
            // A struct arrives boxed afresh by the reflection read, so the box itself is the copy;
            // a class gets a fresh instance. Then each field is copied in turn.
            object copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in SerializedFields.RecordFields(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return copy;
        }
        // Any other kind of value is not copied: source and copy hold the same instance.
        return value;
    }

    /// <summary>
    /// Turns a world scale into a local one: 6 under a parent scale of 2 gives 3. A parent scale of
    /// 0 gives 0 instead of infinity or NaN.
    /// </summary>
    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;

    private static void Place(SceneObject clone, SceneObject template, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var t = clone.transform;
        if (parent != null)
        {
            t._parent = parent;
            parent._children.Add(t);
            // An explicit position turns this block off entirely, so the copied scale is then left
            // unconverted, and so is the rotation unless one is given.
            if (worldPositionStays && position == null)
            {
                var source = template.transform;
                t.position = source.position;
                t.rotation = source.rotation;
                Vector3 worldScale = source.lossyScale, parentScale = parent.lossyScale;
                t.localScale = new Vector3(Divide(worldScale.x, parentScale.x), Divide(worldScale.y, parentScale.y), Divide(worldScale.z, parentScale.z));
            }
        }
        else
        {
            var scene = SceneManager.ActiveSceneData;
            Hierarchy.AttachRoot(clone, scene);
        }
        if (position != null) t.position = position.Value;
        if (rotation != null) t.rotation = rotation.Value;
        // Comes last, so whatever the refresh triggers sees filled fields, the final parent and
        // the final placement.
        Lifecycle.Refresh(clone);
    }
}
