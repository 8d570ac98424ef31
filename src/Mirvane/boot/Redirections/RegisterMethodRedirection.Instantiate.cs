using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Hearth.Core;

namespace Mirvane.Core;

public sealed partial class RegisterMethodRedirection
{
    private static void RegisterInstantiations(Domain domain)
    {
        var so = typeof(SceneObject);
        var all = typeof(EngineObject).GetMethods(All).Where(m => m.Name == "Instantiate").ToArray();
        RedirectionRoutine[] sceneObjectForms = [Instantiate_7, Instantiate_8, Instantiate_9, Instantiate_10, Instantiate_11];
        foreach (var m in all.Where(m => m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1))
        {
            var closed = m.MakeGenericMethod(so);
            int form = FormOf(closed.GetParameters().Select(p => p.ParameterType).ToArray());
            if (form < sceneObjectForms.Length && closed.ReturnType == so) domain.RegisterRedirection(closed, sceneObjectForms[form]);
        }
        RedirectionRoutine[] generalForms = [Instantiate_12, Instantiate_13, Instantiate_14, Instantiate_15, Instantiate_16, Instantiate_17];
        foreach (var m in all)
            domain.RegisterRedirection(m, generalForms[FormOf(m.GetParameters().Select(p => p.ParameterType).ToArray())]);
    }

    /// <summary>
    /// Which instantiation a parameter list is: 0 (original), 1 (original, parent), 2 (original, parent, bool),
    /// 3 (original, position, rotation), 4 (original, position, rotation, parent), 5 anything else.
    /// </summary>
    private static int FormOf(Type[] p) => p.Length switch
    {
        1 => 0,
        2 => 1,
        3 when p[1] == typeof(Transform) && p[2] == typeof(bool) => 2,
        3 when p[1] == typeof(Vector3) && p[2] == typeof(Quaternion) => 3,
        4 when p[1] == typeof(Vector3) && p[2] == typeof(Quaternion) && p[3] == typeof(Transform) => 4,
        _ => 5,
    };

    private static void Instantiate_7(ref RedirectionCall call) => InstantiateSceneObject(ref call, 0);
    private static void Instantiate_8(ref RedirectionCall call) => InstantiateSceneObject(ref call, 1);
    private static void Instantiate_9(ref RedirectionCall call) => InstantiateSceneObject(ref call, 2);
    private static void Instantiate_10(ref RedirectionCall call) => InstantiateSceneObject(ref call, 3);
    private static void Instantiate_11(ref RedirectionCall call) => InstantiateSceneObject(ref call, 4);
    private static void Instantiate_12(ref RedirectionCall call) => InstantiateGeneral(ref call, 0);
    private static void Instantiate_13(ref RedirectionCall call) => InstantiateGeneral(ref call, 1);
    private static void Instantiate_14(ref RedirectionCall call) => InstantiateGeneral(ref call, 2);
    private static void Instantiate_15(ref RedirectionCall call) => InstantiateGeneral(ref call, 3);
    private static void Instantiate_16(ref RedirectionCall call) => InstantiateGeneral(ref call, 4);
    private static void Instantiate_17(ref RedirectionCall call) => throw new NotSupportedException(Messages.Redirection.UnsupportedInstantiate);

    private static void InstantiateSceneObject(ref RedirectionCall call, int form)
    {
        var template = call.Get<SceneObject>(0);
        var clone = (SceneObject)Clone(ref call, template, form);
        call.Return(DoInstantiate(template, clone, call.Domain, null));
    }

    private static void InstantiateGeneral(ref RedirectionCall call, int form)
    {
        var instance = call.GetInstance(0);
        var original = call.GetObject(0) as EngineObject;
        bool hostTypeArgument = call.GenericArguments.Count == 1 && call.GenericArguments[0].IsHost;
        if (instance != null && !(hostTypeArgument && original is not SceneObject && original is not ICrossBindingAdaptorInstance))
        {
            var carrier = Tools.FindSceneObjectForHotClass(instance) ?? throw new NullReferenceException($"{instance.Type.FullName} is on no scene object");
            var clone = (SceneObject)Clone(ref call, carrier, form);
            call.Return(DoInstantiate(carrier, clone, call.Domain, instance.Type));
            return;
        }
        if (original is SceneObject sceneObject)
        {
            var clone = (SceneObject)Clone(ref call, sceneObject, form);
            call.Return(DoInstantiate(sceneObject, clone, call.Domain, null));
            return;
        }
        if (original == null) throw new ArgumentException("The object to instantiate is null or destroyed.");
        call.Return(Clone(ref call, original, form));
    }

    /// <summary>The engine's plain instantiation of <paramref name="original"/> with the call's remaining arguments.</summary>
    private static EngineObject Clone(ref RedirectionCall call, EngineObject original, int form) => form switch
    {
        0 => EngineObject.Instantiate(original),
        1 => EngineObject.Instantiate(original, call.GetObject(1) as Transform),
        2 => EngineObject.Instantiate(original, call.GetObject(1) as Transform, call.GetBool(2)),
        3 => EngineObject.Instantiate(original, Vector3Binder.Arg(ref call, 1), QuaternionArg(ref call, 2)),
        4 => EngineObject.Instantiate(original, Vector3Binder.Arg(ref call, 1), QuaternionArg(ref call, 2), call.GetObject(3) as Transform),
        _ => throw new NotSupportedException(Messages.Redirection.UnsupportedInstantiate),
    };

    private static Quaternion QuaternionArg(ref RedirectionCall call, int index) => BoundArgs.Read(ref call, index, QuaternionReader);
    private static readonly QuaternionBinder QuaternionReader = new();

    /// <summary>
    /// Finishes an instantiation: class bindings of a clone without adaptors are bound; otherwise every adaptor of
    /// the clone gets a copy of the interpreted instance of the template's adaptor at the same position, and is
    /// awoken. Answers the first copied instance of <paramref name="hotClass"/> when one is given, else the clone.
    /// </summary>
    public static object? DoInstantiate(SceneObject template, SceneObject clone, Domain domain, CorrinType? hotClass)
    {
        var copies = clone.GetComponentsInChildren<ICrossBindingAdaptorInstance>(true);
        if (copies.Length == 0)
        {
            ClassBinds.BindAll(clone);
            return clone;
        }
        ClassBinds.DestroyWhereAdapted(clone);
        var sources = template.GetComponentsInChildren<ICrossBindingAdaptorInstance>(true);
        object? remembered = null;
        for (int i = 0; i < copies.Length && i < sources.Length; i++)
        {
            var copy = copies[i];
            var source = sources[i];
            Mirvane.Core.Log.PrintWarning(Messages.Redirection.CopiedAdaptorWarning + Behaviour.NewOperatorWarning);
            var original = source.ILInstance;
            if (original == null) continue;
            var cloned = original.Clone();
            if (copy is HostBehaviourAdapter.Adaptor behaviourCopy)
            {
                behaviourCopy.Reset();
                if (domain.GetType(Tools.MBehaviourTypeName) is { } mbehaviour && cloned.Type.CanAssignTo(mbehaviour)
                    && mbehaviour.GetMethod("ResetMBehaviour", 1) is { } reset)
                    domain.Invoke(reset, cloned, behaviourCopy.sceneObject);
                behaviourCopy.instance = cloned;
                behaviourCopy.appdomain = domain;
            }
            else
            {
                SetAdaptorFields(copy, copy.GetType(), cloned, domain);
            }
            cloned.CLRInstance = ReferenceEquals(original.CLRInstance, source) ? copy : cloned;
            var awake = FindHostMethod(copy.GetType(), "Awake") ?? FindHostMethod(source.GetType(), "Awake");
            awake?.Invoke(copy, null);
            if (remembered == null && hotClass != null && ReferenceEquals(cloned.Type, hotClass)) remembered = cloned;
        }
        return hotClass != null ? remembered : clone;
    }
}
