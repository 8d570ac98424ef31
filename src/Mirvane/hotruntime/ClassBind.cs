using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Assets;
using Hearth.Core;
using Mirvane.Core.DO_NOT_USE;

namespace Mirvane.Core;

/// <summary>
/// Names interpreted classes to attach to this scene object, with authored values for their members. The
/// binding manager takes every such component through three passes over all of them: <see cref="AddClass"/>
/// creates the instance and its disabled adapter component, <see cref="SetVal"/> writes the authored values,
/// <see cref="Active"/> runs the creation step, enables the adapter and removes this component.
/// </summary>
public sealed class ClassBind : Behaviour
{
    /// <summary>Instance, static, public, non-public, flattened: the member search of every lookup here.</summary>
    public const BindingFlags AllBindingFlags = (BindingFlags)124;

    /// <summary>The classes to bind on this scene object.</summary>
    public ClassData[] scriptsToBind = [new ClassData()];

    /// <summary>Hands this component to the binding manager (unless a scene-wide search already took it).</summary>
    public void BindSelf() => ClassBindMgr.DoBind(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Remove() => Destroy(this);

    // ---- creation pass -----------------------------------------------------------------------

    /// <summary>
    /// Creates the interpreted instance and its disabled adapter component on this scene object. Null, with
    /// nothing set, when the class is not loaded (or needs an adapter the shell does not have).
    /// </summary>
    public object? AddClass(ClassData classData)
    {
        ArgumentNullException.ThrowIfNull(classData);
        var domain = InitMirvane.Appdomain;
        string fullName = classData.FullClassName;
        if (domain == null || domain.GetType(fullName) is not { } hotType) return null;

        var classType = hotType.ReflectionType;
        classData.ClassType = classType;
        var baseType = classType.BaseType;
        bool isBehaviour = classType.IsSubclassOf(typeof(Behaviour)) || baseType != null && baseType.IsSubclassOf(typeof(Behaviour));
        bool hasOwnAdapter = baseType != null && typeof(ICrossBindingAdaptorInstance).IsAssignableFrom(baseType);

        // Behaviours get their constructor once the adapter is attached; other classes are built at once.
        var instance = isBehaviour ? domain.CreateUninitialized(hotType) : domain.CreateInstance(hotType);
        instance.CLRInstance = instance;

        if (isBehaviour)
        {
            if (hasOwnAdapter && baseType != typeof(HostBehaviourAdapter.Adaptor))
            {
                var componentType = typeof(ClassBind).Assembly.GetType(baseType!.FullName ?? "");
                if (componentType == null)
                {
                    Log.PrintError(classType.FullName + ", need to generate adapter");
                    return null;
                }
                var component = sceneObject.AddComponent(componentType);
                var fields = classType.GetFields(AllBindingFlags);
                var instanceField = fields.First(f => f.Name == "instance" && f.FieldType == typeof(CorrinObject));
                var domainField = fields.First(f => f.Name == "appdomain" && f.FieldType == typeof(Domain));
                if (component is Behaviour behaviour)
                {
                    behaviour.enabled = false;
                    instanceField.SetValue(component, instance);
                    domainField.SetValue(component, domain);
                    instance.CLRInstance = component;
                    classData.ClrInstance = (ICrossBindingAdaptorInstance)component;
                    classData.Added = true;
                }
            }
            else
            {
                var adaptor = sceneObject.AddComponent<HostBehaviourAdapter.Adaptor>();
                adaptor.enabled = false;
                adaptor.ILInstance = instance;
                adaptor.AppDomain = domain;
                classData.ClrInstance = adaptor;
                instance.CLRInstance = adaptor;
                classData.Added = true;
            }
            if (hotType.GetConstructor(0) is { } constructor) domain.Invoke(constructor, instance);
            return instance;
        }

        var holder = sceneObject.AddComponent<ClassBindNonHostBehaviourAdapter.Adaptor>();
        holder.enabled = false;
        holder.ILInstance = instance;
        holder.isMBehaviour = Tools.IsMBehaviourType(fullName);
        holder.AppDomain = domain;
        classData.ClrInstance = holder;
        classData.Added = true;
        if (holder.isMBehaviour) FindFieldInChain(classType, "_sceneObject")?.SetValue(instance, sceneObject);
        return instance;
    }

    // A field of the class or any of its interpreted bases, private ones included.
    private static FieldInfo? FindFieldInChain(Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (t.GetField(name, AllBindingFlags) is { } field) return field;
            if (t is not CorrinReflectionType) break;
        }
        return null;
    }

    // ---- value pass --------------------------------------------------------------------------

    /// <summary>
    /// Converts the authored values and writes them into the instance, entry by entry. A value that cannot be
    /// resolved or written is reported and skipped; the other entries go on.
    /// </summary>
    public void SetVal(ClassData classData)
    {
        ArgumentNullException.ThrowIfNull(classData);
        string fullName = classData.FullClassName;
        classData.BoundData = false;
        foreach (var field in classData.fields.ToArray())
        {
            if (field == null || field.fieldType == ClassField.FieldType.NotSupported) continue;
            object? obj = null;
            bool resolved;
            try
            {
                var outcome = Resolve(classData, field, fullName, out obj);
                if (outcome == Resolution.NotFound) continue;
                resolved = outcome == Resolution.Resolved;
            }
            catch (Exception e)
            {
                e = Unwrap(e);
                Log.PrintError(Messages.Binding.ValueUnreadable(name, fullName, field.fieldName, field.value, e.Message, e.StackTrace));
                continue;
            }
            if (!resolved) continue;
            classData.BoundData = true;
            Write(classData, field, fullName, FindMember(classData.ClassType, field.fieldName), obj);
        }
    }

    private enum Resolution { Resolved, Nothing, NotFound }

    private Resolution Resolve(ClassData classData, ClassField field, string fullName, out object? obj)
    {
        obj = null;
        switch (field.fieldType)
        {
            case ClassField.FieldType.Number:
                var numberType = MemberType(FindMember(classData.ClassType, field.fieldName));
                if (numberType == null || !TryParseNumber(field.value, numberType, out obj)) return Resolution.Nothing;
                return Resolution.Resolved;
            case ClassField.FieldType.String:
                obj = field.value;
                return Resolution.Resolved;
            case ClassField.FieldType.Bool:
                field.value = field.value.ToLowerInvariant();
                obj = field.value == "true";
                return Resolution.Resolved;
            case ClassField.FieldType.SceneObject:
                obj = field.sceneObject ? field.sceneObject : FindSceneObject(field);
                return obj == null ? Resolution.NotFound : Resolution.Resolved;
            case ClassField.FieldType.HostComponent:
                var go = field.sceneObject ? field.sceneObject : null;
                if (go == null)
                {
                    int dot = field.value.IndexOf('.', StringComparison.Ordinal);
                    if (dot >= 0) field.value = field.value[..dot];
                    go = FindSceneObject(field);
                    if (go == null) return Resolution.NotFound;
                }
                var member = FindMember(classData.ClassType, field.fieldName);
                if (member == null)
                {
                    Log.PrintError(Messages.Binding.FieldMissing(name, fullName, field.fieldName));
                    return Resolution.Nothing;
                }
                obj = FindComponent(go, MemberType(member)!);
                return obj == null ? Resolution.Nothing : Resolution.Resolved;
            case ClassField.FieldType.HotUpdateResource:
                obj = AssetMgr.Load(field.value);
                if (MemberType(FindMember(classData.ClassType, field.fieldName)) == typeof(Sprite) && obj?.GetType() == typeof(Texture2D))
                {
                    var texture = (Texture2D)obj;
                    obj = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100);
                }
                return Resolution.Resolved;
            default:
                return Resolution.Nothing;
        }
    }

    // "${this}", an active object by name or path, or a descendant reached by path from an active root.
    private SceneObject? FindSceneObject(ClassField field)
    {
        if (field.value == "${this}") return sceneObject;
        return SceneObject.Find(field.value) ?? FindSubSceneObject(field);
    }

    private static readonly (Type Type, Func<string, object> Parse)[] NumberParsers =
    [
        (typeof(sbyte), s => sbyte.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(byte), s => byte.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(short), s => short.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(ushort), s => ushort.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(int), s => int.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(uint), s => uint.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(long), s => long.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(ulong), s => ulong.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(float), s => float.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(decimal), s => decimal.Parse(s, CultureInfo.InvariantCulture)),
        (typeof(double), s => double.Parse(s, CultureInfo.InvariantCulture)),
    ];

    // Parses with the member type's own parser; parse errors reach the caller's guard. False for other types.
    private static bool TryParseNumber(string text, Type type, out object? value)
    {
        foreach (var (numberType, parse) in NumberParsers)
        {
            if (numberType != type) continue;
            value = parse(text);
            return true;
        }
        value = null;
        return false;
    }

    // An interpreted type takes the first adaptor whose instance fits; a host type the component of that type.
    private static object? FindComponent(SceneObject go, Type type)
    {
        if (type.GetInterpretedType() is { IsHost: false } hotType)
        {
            foreach (var component in go.GetComponents<ICrossBindingAdaptorInstance>())
                if (component.ILInstance is { } ins && ins.Type.CanAssignTo(hotType)) return ins;
            return null;
        }
        return go.GetComponent(type);
    }

    // Member lookups by name per reflected class: reflection over an interpreted class builds its member lists
    // anew on each query, and a scene binds many objects of few classes.
    private static readonly ConditionalWeakTable<Type, Dictionary<string, MemberInfo?>> MemberCache = new();

    // The creation callback of each adaptor class, looked up once.
    private static readonly ConditionalWeakTable<Type, StrongBox<MethodInfo?>> AdaptorAwake = new();

    /// <summary>The field of that name on the class or its base type, else the property on either; null when none.</summary>
    private static MemberInfo? FindMember(Type? classType, string name)
    {
        if (classType == null) return null;
        var members = MemberCache.GetOrCreateValue(classType);
        lock (members)
        {
            if (members.TryGetValue(name, out var known)) return known;
            var baseType = classType.BaseType;
            var found = (MemberInfo?)classType.GetField(name, AllBindingFlags)
                ?? (MemberInfo?)baseType?.GetField(name, AllBindingFlags)
                ?? (MemberInfo?)classType.GetProperty(name, AllBindingFlags)
                ?? baseType?.GetProperty(name, AllBindingFlags);
            members[name] = found;
            return found;
        }
    }

    private static Type? MemberType(MemberInfo? member) => member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => null,
    };

    private void Write(ClassData classData, ClassField field, string fullName, MemberInfo? member, object? obj)
    {
        try
        {
            if (member == null) throw new NullReferenceException();
            var target = classData.ClrInstance?.ILInstance;
            if (member is FieldInfo f) f.SetValue(target, obj);
            else if (member is PropertyInfo p) p.SetValue(target, obj);
        }
        catch (Exception e)
        {
            Log.PrintError(Messages.Binding.AssignFailed(name, fullName, field.fieldName, Unwrap(e).Message));
        }
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    // ---- activation pass ---------------------------------------------------------------------

    /// <summary>
    /// Runs the creation step through the adapter (so the authored values are visible to it) and enables the
    /// adapter, unless <see cref="ClassData.activeAfter"/> is off; in every case this component is removed at
    /// the end of the frame.
    /// </summary>
    public void Active(ClassData classData)
    {
        ArgumentNullException.ThrowIfNull(classData);
        if (classData.activeAfter)
        {
            var adaptor = classData.ClrInstance ?? throw new InvalidOperationException($"{classData.FullClassName} has no adapter to activate");
            var awake = AdaptorAwake.GetValue(adaptor.GetType(), static t => new StrongBox<MethodInfo?>(t.GetMethod("Awake", AllBindingFlags, Type.EmptyTypes))).Value;
            if (awake != null)
            {
                awake.Invoke(adaptor, ConstMgr.NullObjects);
                classData.Activated = true;
            }
            else if (classData.ClassType?.GetMethod("Awake", AllBindingFlags, Type.EmptyTypes) is { } hotAwake && !classData.Activated)
            {
                hotAwake.Invoke(adaptor, ConstMgr.NullObjects);
            }
            ((Behaviour)adaptor).enabled = true;
            classData.Activated = true;
        }
        Remove();
    }

    // ---- lookups -----------------------------------------------------------------------------

    /// <summary>
    /// The scene object at the path of <paramref name="field"/>'s value below the active object named by its
    /// first step ("Root/Child/Leaf"); null without a "/" or when either is missing.
    /// </summary>
    public SceneObject? FindSubSceneObject(ClassField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        int slash = field.value.IndexOf('/');
        if (slash < 0) return null;
        try
        {
            var root = SceneObject.Find(field.value[..slash]);
            return root?.transform.Find(field.value[(slash + 1)..])?.sceneObject;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
