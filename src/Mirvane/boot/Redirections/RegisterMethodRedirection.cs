using System.Collections.Concurrent;
using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Hearth.Core;
using Mirvane.Interface;

namespace Mirvane.Core;

/// <summary>
/// Replaces engine and shell methods for calls from interpreted code: adding, getting and finding components,
/// instantiating, messages, routines and delayed calls by name, and logging. Each routine handles host types as
/// the engine does and adds the interpreted case through the adaptors standing on scene objects.
/// </summary>
public sealed partial class RegisterMethodRedirection : IRegisterHelper
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The routine last started under (behaviour instance id, method name); entries are never removed.</summary>
    private static readonly ConcurrentDictionary<(int, string), Coroutine> _coroutineMap = new();
    /// <summary>One cancellation source per interpreted method with a pending repeating call.</summary>
    private static readonly Dictionary<CorrinMethod, CancellationTokenSource> _invokeRepeatingTokens = new();
    /// <summary>One cancellation source per interpreted method with a pending delayed call.</summary>
    private static readonly Dictionary<CorrinMethod, CancellationTokenSource> _invokeTokens = new();

    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        var so = typeof(SceneObject);
        var component = typeof(Component);
        var behaviour = typeof(Behaviour);
        var engineObject = typeof(EngineObject);
        var s = typeof(string);
        var o = typeof(object);
        var options = typeof(SendMessageOptions);
        var f = typeof(float);

        domain.RegisterRedirection(Generic(so, "AddComponent", 1, 0), AddComponent);
        domain.RegisterRedirection(so.GetMethods().FirstOrDefault(m => m.Name == "AddComponent" && m.GetGenericArguments().Length != 1), AddComponent2);
        domain.RegisterRedirection(Generic(so, "GetComponent", 1, 0), GetComponent);
        domain.RegisterRedirection(Generic(component, "GetComponent", 1, 0), GetComponent);
        domain.RegisterRedirection(Generic(so, "GetComponents", 1, 0), GetComponents_7);
        domain.RegisterRedirection(Generic(component, "GetComponents", 1, 0), GetComponents_7);
        domain.RegisterRedirection(so.GetMethod("GetComponent", [s]), GetComponent_1);
        domain.RegisterRedirection(component.GetMethod("GetComponent", [s]), GetComponent_1);
        // Searches in children and parents would otherwise match any adaptor (the host view of every interpreted behaviour).
        foreach (var receiver in new[] { so, component })
        {
            domain.RegisterRedirection(Generic(receiver, "GetComponentsInChildren", 1, 0), GetComponentsInChildren);
            domain.RegisterRedirection(Generic(receiver, "GetComponentsInChildren", 1, 1), GetComponentsInChildren);
            domain.RegisterRedirection(Generic(receiver, "GetComponentInChildren", 1, 1), GetComponentInChildren);
            domain.RegisterRedirection(Generic(receiver, "GetComponentInParent", 1, 0), GetComponentInParent);
        }

        foreach (var receiver in new[] { so, component })
        {
            RedirectionRoutine[][] families =
            [
                [SendMessage_1, SendMessage_2, SendMessage_3, SendMessage_4],
                [SendMessageUpwards_1, SendMessageUpwards_2, SendMessageUpwards_3, SendMessageUpwards_4],
                [BroadcastMessage_1, BroadcastMessage_2, BroadcastMessage_3, BroadcastMessage_4],
            ];
            string[] names = ["SendMessage", "SendMessageUpwards", "BroadcastMessage"];
            Type[][] parameterLists = [[s], [s, o], [s, options], [s, o, options]];
            for (int family = 0; family < names.Length; family++)
                for (int form = 0; form < parameterLists.Length; form++)
                    domain.RegisterRedirection(receiver.GetMethod(names[family], parameterLists[form]), families[family][form]);
        }

        var debug = typeof(Hearth.Logging.Debug);
        domain.RegisterRedirection(debug.GetMethod("Log", [o]), Log);
        domain.RegisterRedirection(debug.GetMethod("LogWarning", [o]), LogWarning);
        domain.RegisterRedirection(debug.GetMethod("LogError", [o]), LogError);
        var log = typeof(Mirvane.Core.Log);
        domain.RegisterRedirection(log.GetMethod("Print", [o]), Print);
        domain.RegisterRedirection(log.GetMethod("PrintWarning", [o]), PrintWarning);
        domain.RegisterRedirection(log.GetMethod("PrintError", [o]), PrintError);

        domain.RegisterRedirection(behaviour.GetMethod("StartCoroutine", [s]), StartCoroutine_6);
        domain.RegisterRedirection(behaviour.GetMethod("StartCoroutine", [s, o]), StartCoroutine_7);
        domain.RegisterRedirection(behaviour.GetMethod("StopCoroutine", [s]), StopCoroutine_8);
        domain.RegisterRedirection(behaviour.GetMethod("Invoke", [s, f]), Invoke_1);
        domain.RegisterRedirection(behaviour.GetMethod("InvokeRepeating", [s, f, f]), InvokeRepeating_2);
        domain.RegisterRedirection(behaviour.GetMethod("CancelInvoke", Type.EmptyTypes), CancelInvoke_3);
        domain.RegisterRedirection(behaviour.GetMethod("CancelInvoke", [s]), CancelInvoke_4);
        domain.RegisterRedirection(behaviour.GetMethod("IsInvoking", Type.EmptyTypes), IsInvoking_5);
        domain.RegisterRedirection(behaviour.GetMethod("IsInvoking", [s]), IsInvoking_6);
        var proto = typeof(ProtoBuf.Serializer);
        domain.RegisterRedirection(proto.GetMethod("Deserialize", [typeof(Type), typeof(Stream)]), Deserialize_1);
        domain.RegisterRedirection(proto.GetMethods().FirstOrDefault(m => m.Name == "Deserialize" && m.IsGenericMethodDefinition
            && m.GetGenericArguments().Length == 1 && m.GetParameters() is [var p] && p.ParameterType == typeof(Stream)), Deserialize_2);

        domain.RegisterRedirection(engineObject.GetMethod("FindObjectsOfType", [typeof(Type)]), FindObjectsOfType_11);
        foreach (var m in engineObject.GetMethods().Where(m => m.Name == "FindObjectsOfType" && m.IsGenericMethodDefinition))
            domain.RegisterRedirection(m, FindObjectsOfType_10);
        domain.RegisterRedirection(engineObject.GetMethod("FindObjectOfType", [typeof(Type)]), FindObjectOfType_11);
        foreach (var m in engineObject.GetMethods().Where(m => m.Name == "FindObjectOfType" && m.IsGenericMethodDefinition))
            domain.RegisterRedirection(m, FindObjectOfType_10);

        RegisterInstantiations(domain);

        domain.RegisterRedirection(typeof(bool?).GetMethod("GetValueOrDefault", Type.EmptyTypes), GetValueOrDefault_0);
        domain.RegisterRedirection(typeof(uint?).GetMethod("GetValueOrDefault", Type.EmptyTypes), GetValueOrDefault_1);
        domain.RegisterRedirection(typeof(ulong?).GetMethod("GetValueOrDefault", Type.EmptyTypes), GetValueOrDefault_2);
        domain.RegisterDefaultInstanceCreator(typeof(bool?), () => null);
        domain.RegisterDefaultInstanceCreator(typeof(uint?), () => null);
        domain.RegisterDefaultInstanceCreator(typeof(ulong?), () => null);
    }

    /// <summary>The first generic method definition of that name with that many type arguments and parameters.</summary>
    private static MethodInfo? Generic(Type type, string name, int typeArguments, int parameters) =>
        type.GetMethods(All).FirstOrDefault(m => m.Name == name && m.IsGenericMethodDefinition
            && m.GetGenericArguments().Length == typeArguments && m.GetParameters().Length == parameters);

    private static Domain LiveDomain => InitMirvane.Appdomain ?? throw new InvalidOperationException("no code package is loaded (InitMirvane.Appdomain is not set)");

    // ---- deserializing ----------------------------------------------------------------------

    // The serializer reads the host class an interpreted type's instances are made as; an adaptor result becomes its instance.
    private static void Deserialize_1(ref RedirectionCall call)
    {
        var type = call.Get<Type>(0);
        var result = ProtoBuf.Serializer.Deserialize(type.GetHostType(), call.Get<Stream>(1));
        call.Return(result is ICrossBindingAdaptorInstance adaptor ? adaptor.ILInstance : result);
    }

    private static void Deserialize_2(ref RedirectionCall call)
    {
        var type = call.GenericArguments[0];
        call.Return(ProtoBuf.Serializer.Deserialize(type.IsHost ? type.HostType! : type.HostRepresentation, call.Get<Stream>(0)));
    }

    // ---- nullable reads ------------------------------------------------------------------------

    private static void GetValueOrDefault_0(ref RedirectionCall call) => NullableRead(ref call, v => v is bool b && b, b => b);
    private static void GetValueOrDefault_1(ref RedirectionCall call) => NullableRead(ref call, v => v is uint u ? u : 0u, u => u);
    private static void GetValueOrDefault_2(ref RedirectionCall call) => NullableRead(ref call, v => v is ulong u ? u : 0ul, u => u);

    // The receiver is written back holding the value read, empty becoming the default.
    private static void NullableRead<T>(ref RedirectionCall call, Func<object?, T> read, Func<T, object> box) where T : struct
    {
        T value = read(call.GetObject(0));
        call.SetArgument(0, box(value));
        call.Return(box(value));
    }
}
