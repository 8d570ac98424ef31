using System.Linq.Expressions;
using System.Reflection;
using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>
/// Expression trees built by interpreted code. A tree over program types holds their reflection types, which the
/// runtime's lambda factory cannot match against the host types of the delegate (Func&lt;Hero&gt; stands for
/// Func&lt;its host class&gt;): such a lambda is checked here, host type for host type, and made with the tree
/// unchanged, so its body, parameters and text are what the program built. Compiling runs the tree in the
/// expression interpreter after <see cref="InterpretedExpressions"/> rewrites it (compiled to IL it would need real
/// runtime fields and methods); a query operator of Queryable is given its lambdas rewritten. Conversions, null
/// comparisons, host calls and invocations relating program types to host ones are made the same way: checked here
/// on host types, then made as the runtime's factory would.
/// </summary>
internal static class ExpressionBuiltins
{
    public static void Register(InteropRegistry r)
    {
        var lambdaCompile = typeof(LambdaExpression).GetMethod(nameof(LambdaExpression.Compile), Type.EmptyTypes)!;
        var typedCompile = typeof(Expression<>).GetMethod(nameof(LambdaExpression.Compile), Type.EmptyTypes)!;
        foreach (var compile in new[] { lambdaCompile, typedCompile })
            r.AddRedirection(compile, (ref RedirectionCall c) =>
            {
                var lambda = c.GetObject(0) as LambdaExpression ?? throw new NullReferenceException();
                c.Return(InterpretedExpressions.Rewrite(lambda).Compile(preferInterpretation: true));
            });
        foreach (var m in typeof(Expression).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name == nameof(Expression.Lambda) && (m.IsGenericMethodDefinition || m.GetParameters() is [{ ParameterType: var first }, ..] && first == typeof(Type)))
                r.AddRedirection(m, Lambda);
            else if (m.Name is nameof(Expression.Convert) or nameof(Expression.ConvertChecked) or nameof(Expression.TypeAs))
                r.AddRedirection(m, Conversion);
            else if (m.Name is nameof(Expression.Equal) or nameof(Expression.NotEqual) or nameof(Expression.ReferenceEqual) or nameof(Expression.ReferenceNotEqual))
                r.AddRedirection(m, Comparison);
        foreach (var m in typeof(Expression).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name == nameof(Expression.Call) && m.GetParameters().Any(p => p.ParameterType == typeof(MethodInfo)))
                r.AddRedirection(m, Call);
            else if (m.Name == nameof(Expression.Invoke))
                r.AddRedirection(m, Invoke);
        // a query over program objects: the host's EnumerableQuery compiles its lambdas to IL, so they are given
        // rewritten, as Compile would run them
        foreach (var m in typeof(Queryable).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.GetParameters().Any(p => p.ParameterType.IsGenericType && p.ParameterType.GetGenericTypeDefinition() == typeof(Expression<>)))
                r.AddRedirection(m, QueryOperator);
    }

    private static void QueryOperator(ref RedirectionCall c)
    {
        var args = Arguments(ref c);
        for (int i = 1; i < args.Length; i++)
            if (args[i] is LambdaExpression lambda) args[i] = InterpretedExpressions.Rewrite(lambda);
        c.Return(c.Method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
    }

    private static object?[] Arguments(ref RedirectionCall c)
    {
        var args = new object?[c.ArgumentCount];
        for (int i = 0; i < args.Length; i++) args[i] = c.GetObject(i);
        return args;
    }

    // (object)hero, a boxed program struct: a conversion between a program type and a host one it converts to.
    // The runtime's check asks the host type whether it is assignable from a reflection type, which it never is.
    private static void Conversion(ref RedirectionCall c)
    {
        var args = Arguments(ref c);
        if (args[0] is Expression { Type: CorrinReflectionType from } e && args[1] is Type to and not CorrinReflectionType
            && (args.Length < 3 || args[2] == null) && Assignable(to, Host(from)))
        {
            var kind = c.Method.Name switch
            {
                nameof(Expression.Convert) => ExpressionType.Convert,
                nameof(Expression.ConvertChecked) => ExpressionType.ConvertChecked,
                _ => ExpressionType.TypeAs,
            };
            c.Return(UnaryNode.Invoke([kind, e, to, null]));
            return;
        }
        c.Return(c.Method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
    }

    // hero.Next == null: the compiler types the null as object, which the runtime cannot relate to a reflection type;
    // a null of the program type compares the same
    private static void Comparison(ref RedirectionCall c)
    {
        var args = Arguments(ref c);
        if (args[0] is Expression left && args[1] is Expression right)
        {
            if (left.Type is CorrinReflectionType && IsNullObject(right)) args[1] = Expression.Constant(null, left.Type);
            else if (right.Type is CorrinReflectionType && IsNullObject(left)) args[0] = Expression.Constant(null, right.Type);
        }
        c.Return(c.Method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
    }

    // hero.ToString(), names.Contains(hero): a host method called on or with program values
    private static void Call(ref RedirectionCall c)
    {
        var args = Arguments(ref c);
        var ps = c.Method.GetParameters();
        int at = Array.FindIndex(ps, p => p.ParameterType == typeof(MethodInfo));
        if (args[at] is MethodInfo method and not CorrinMethodInfo && !method.ContainsGenericParameters)
        {
            var instance = at == 1 ? args[0] as Expression : null;
            var list = new List<Expression>();
            for (int i = at + 1; i < args.Length; i++)
                if (args[i] is Expression e) list.Add(e);
                else if (args[i] is IEnumerable<Expression> es) list.AddRange(es);
            if ((instance?.Type is CorrinReflectionType || list.Any(a => a.Type is CorrinReflectionType)) && Fits(method, instance, list))
            {
                c.Return(instance == null
                    ? CallNode("MethodCallExpressionN", [typeof(MethodInfo), typeof(IReadOnlyList<Expression>)], [method, list])
                    : CallNode("InstanceMethodCallExpressionN", [typeof(MethodInfo), typeof(Expression), typeof(IReadOnlyList<Expression>)], [method, instance, list]));
                return;
            }
        }
        c.Return(c.Method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
    }

    // Expression.Invoke(lambda, hero): a lambda over program types applied to program values
    private static void Invoke(ref RedirectionCall c)
    {
        var args = Arguments(ref c);
        if (args[0] is Expression lambda)
        {
            var list = new List<Expression>();
            for (int i = 1; i < args.Length; i++)
                if (args[i] is Expression e) list.Add(e);
                else if (args[i] is IEnumerable<Expression> es) list.AddRange(es);
            var invoke = typeof(Delegate).IsAssignableFrom(lambda.Type) ? lambda.Type.GetMethod("Invoke") : null;
            if (invoke != null && list.Any(a => a.Type is CorrinReflectionType) && Fits(invoke, lambda, list, checkInstance: false))
            {
                c.Return(CallNode("InvocationExpressionN", [typeof(Expression), typeof(IReadOnlyList<Expression>), typeof(Type)], [lambda, list, invoke.ReturnType]));
                return;
            }
        }
        c.Return(c.Method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
    }

    // the runtime's checks of a call, on the host types standing for program types
    private static bool Fits(MethodInfo method, Expression? instance, List<Expression> args, bool checkInstance = true)
    {
        if (checkInstance && method.IsStatic != (instance == null)) return false;
        if (checkInstance && instance != null)
        {
            var declaring = method.DeclaringType!;
            if (!Assignable(declaring, Host(instance.Type)) && !(declaring == typeof(ValueType) && instance.Type.IsValueType)) return false;
        }
        var ps = method.GetParameters();
        if (ps.Length != args.Count) return false;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef || !Assignable(ps[i].ParameterType, Host(args[i].Type))) return false;
        return true;
    }

    private static Expression CallNode(string kind, Type[] signature, object[] args)
        => (Expression)(typeof(Expression).Assembly.GetType("System.Linq.Expressions." + kind)
                ?.GetConstructor(BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance, signature)
            ?? throw CorrinErrors.NotSupported($"a host method called with program values in an expression tree (the runtime has no {kind})"))
            .Invoke(args);

    private static bool IsNullObject(Expression e) => e is ConstantExpression { Value: null } k && k.Type == typeof(object);

    private static ConstructorInfo? _unaryNode;
    private static ConstructorInfo UnaryNode => _unaryNode ??= typeof(UnaryExpression).GetConstructor(BindingFlags.NonPublic | BindingFlags.Instance,
            [typeof(ExpressionType), typeof(Expression), typeof(Type), typeof(MethodInfo)])
        ?? throw CorrinErrors.NotSupported("a conversion between a program type and a host type in an expression tree (the runtime has no UnaryExpression constructor)");

    // Expression.Lambda<TDelegate>(body, [name], [tailCall], parameters) and Expression.Lambda(delegateType, body, ...) in
    // any of their overloads
    private static void Lambda(ref RedirectionCall c)
    {
        var ps = c.Method.GetParameters();
        var args = Arguments(ref c);
        bool typed = !c.Method.IsGenericMethod;
        // a delegate type over program types is a reflection type, which the host's factory cannot close over
        if (typed && args[0] is CorrinReflectionType { CorrinType.IsInterpreted: false } reflected) args[0] = reflected.CorrinType.HostRepresentation;
        int first = typed ? 1 : 0;
        var body = args[first] as Expression;
        var parameters = (args[^1] as IEnumerable<ParameterExpression>)?.ToArray() ?? [];
        if (body == null || typed && args[0] is not Type || !IsInterpreted(body.Type) && !parameters.Any(p => p != null && IsInterpreted(p.Type)))
        {
            c.Return(c.Method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
            return;
        }
        string? name = null;
        bool tailCall = false;
        for (int i = first + 1; i < ps.Length - 1; i++)
            if (ps[i].ParameterType == typeof(string)) name = (string?)args[i];
            else tailCall = (bool)args[i]!;
        var delegateType = typed ? (Type)args[0]! : c.Method.GetGenericArguments()[0];
        Check(delegateType, body, parameters);
        c.Return(Factory(delegateType).Invoke(null, [body, name, tailCall, (IReadOnlyList<ParameterExpression>)parameters]));
    }

    private static bool IsInterpreted(Type t) => t is CorrinReflectionType;

    private static Type Host(Type t) => t is CorrinReflectionType r ? r.CorrinType.HostRepresentation : t;

    // the runtime's checks of a lambda, on the host types standing for the tree's types
    private static void Check(Type delegateType, Expression body, ParameterExpression[] parameters)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("Type must derive from Delegate.", "TDelegate");
        var expected = invoke.GetParameters();
        if (expected.Length != parameters.Length) throw new ArgumentException("Incorrect number of parameters supplied for lambda declaration");
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i] ?? throw new ArgumentNullException($"parameters[{i}]");
            var want = expected[i].ParameterType;
            if (p.IsByRef != want.IsByRef || !Assignable(Host(p.Type), want.IsByRef ? want.GetElementType()! : want))
                throw new ArgumentException($"ParameterExpression of type '{p.Type}' cannot be used for delegate parameter of type '{want}'");
        }
        if (invoke.ReturnType != typeof(void) && !Assignable(invoke.ReturnType, Host(body.Type)))
            throw new ArgumentException($"Expression of type '{body.Type}' cannot be used for return type '{invoke.ReturnType}'");
    }

    private static bool Assignable(Type to, Type from) => to == from || !to.IsValueType && !from.IsValueType && to.IsAssignableFrom(from);

    // Expression<TDelegate>.Create: the factory Expression.Lambda ends in, after its checks
    private static MethodInfo Factory(Type delegateType)
        => typeof(Expression<>).MakeGenericType(delegateType).GetMethod("Create", BindingFlags.NonPublic | BindingFlags.Static,
               [typeof(Expression), typeof(string), typeof(bool), typeof(IReadOnlyList<ParameterExpression>)])
           ?? throw CorrinErrors.NotSupported($"a lambda of {delegateType} over program types (the runtime has no Expression<T>.Create)");
}
