using System.Linq.Expressions;
using System.Reflection;
using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>
/// Rewrites an expression tree built by interpreted code so the expression interpreter can run it: the tree's
/// parameters and constants of interpreted types take the host types standing for them, and every use of an
/// interpreted member (property, field, method, constructor, member initializer) becomes a call of a helper
/// here that reaches the member through reflection. The interpreter builds typed instructions from the types
/// of the members it calls, which must be runtime types.
/// </summary>
internal sealed class InterpretedExpressions : ExpressionVisitor
{
    private readonly Dictionary<ParameterExpression, ParameterExpression> _parameters = new();

    public static LambdaExpression Rewrite(LambdaExpression lambda) => (LambdaExpression)new InterpretedExpressions().Visit(lambda);

    private static bool IsInterpreted(Type t) => t is CorrinReflectionType;
    private static Type Host(Type t) => t is CorrinReflectionType r ? r.CorrinType.HostRepresentation : t;
    private static bool IsInterpreted(MemberInfo m) => m is CorrinFieldInfo or CorrinPropertyInfo or CorrinMethodInfo or CorrinConstructorInfo;

    private static readonly MethodInfo GetHelper = typeof(InterpretedExpressions).GetMethod(nameof(GetMember), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo SetHelper = typeof(InterpretedExpressions).GetMethod(nameof(SetMember), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CallHelper = typeof(InterpretedExpressions).GetMethod(nameof(CallMethod), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo NewHelper = typeof(InterpretedExpressions).GetMethod(nameof(Create), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static object? GetMember(MemberInfo member, object? target) => member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null),
        _ => throw CorrinErrors.NotSupported($"reading {member} in an expression tree"),
    };

    private static void SetMember(MemberInfo member, object? target, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    private static object? CallMethod(MethodInfo method, object? target, object?[] args)
        => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

    private static object Create(ConstructorInfo ctor, object?[] args)
        => ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);

    private static Expression Boxed(Expression? e) => e == null ? Expression.Constant(null) : Expression.Convert(e, typeof(object));
    private static Expression Unboxed(Expression call, Type declared)
        => Host(declared) == typeof(void) ? call : Expression.Convert(call, Host(declared));
    private static Expression Arguments(IEnumerable<Expression> args) => Expression.NewArrayInit(typeof(object), args.Select(Boxed));

    protected override Expression VisitLambda<T>(Expression<T> node)
    {
        var ps = node.Parameters.Select(p => (ParameterExpression)VisitParameter(p)).ToList();
        return Expression.Lambda(Host(node.Type), Visit(node.Body), node.Name, node.TailCall, ps);
    }

    protected override Expression VisitParameter(ParameterExpression node)
    {
        if (!IsInterpreted(node.Type)) return node;
        if (!_parameters.TryGetValue(node, out var host)) _parameters[node] = host = Expression.Parameter(Host(node.Type), node.Name);
        return host;
    }

    protected override Expression VisitConstant(ConstantExpression node)
        => IsInterpreted(node.Type) ? Expression.Constant(node.Value, Host(node.Type)) : node;

    protected override Expression VisitMember(MemberExpression node)
    {
        if (!IsInterpreted(node.Member) && !IsInterpreted(node.Type)) return base.VisitMember(node);
        if (!IsInterpreted(node.Member)) return Expression.MakeMemberAccess(Visit(node.Expression), node.Member);
        return Unboxed(Expression.Call(GetHelper, Expression.Constant(node.Member, typeof(MemberInfo)), Boxed(Visit(node.Expression))), node.Type);
    }

    protected override Expression VisitMethodCall(MethodCallExpression node)
    {
        if (node.Method is not CorrinMethodInfo) return base.VisitMethodCall(node);
        return Unboxed(Expression.Call(CallHelper, Expression.Constant(node.Method, typeof(MethodInfo)), Boxed(Visit(node.Object)),
            Arguments(node.Arguments.Select(Visit)!)), node.Type);
    }

    protected override Expression VisitNew(NewExpression node)
    {
        if (node.Constructor is not CorrinConstructorInfo) return base.VisitNew(node);
        return Unboxed(Expression.Call(NewHelper, Expression.Constant(node.Constructor, typeof(ConstructorInfo)), Arguments(node.Arguments.Select(Visit)!)), node.Type);
    }

    protected override Expression VisitMemberInit(MemberInitExpression node)
    {
        if (!IsInterpreted(node.Type) && !node.Bindings.Any(b => IsInterpreted(b.Member))) return base.VisitMemberInit(node);
        // made, then each member assigned, then the instance: a block the interpreter runs
        var made = Visit(node.NewExpression);
        var instance = Expression.Variable(made.Type, "made");
        var body = new List<Expression> { Expression.Assign(instance, made) };
        var variables = new List<ParameterExpression> { instance };
        foreach (var binding in node.Bindings) Bind(instance, binding, body, variables);
        body.Add(instance);
        return Expression.Block(variables, body);
    }

    // One member binding of `target`: assigned; initialized in place (Stats = { Hp = 1 }: the member's value, given its
    // own bindings, stored back when it is a struct); or filled (Bag = { "a" }: Add called on the member's value).
    private void Bind(Expression target, MemberBinding binding, List<Expression> body, List<ParameterExpression> variables)
    {
        var member = Expression.Constant(binding.Member, typeof(MemberInfo));
        if (binding is MemberAssignment assignment)
        {
            if (IsInterpreted(binding.Member)) body.Add(Expression.Call(SetHelper, member, Boxed(target), Boxed(Visit(assignment.Expression))));
            else body.Add(Expression.Assign(Expression.MakeMemberAccess(target, binding.Member), Visit(assignment.Expression)));
            return;
        }
        var memberType = binding.Member switch { FieldInfo f => f.FieldType, PropertyInfo p => p.PropertyType, _ => typeof(object) };
        var value = Expression.Variable(IsInterpreted(binding.Member) ? typeof(object) : Host(memberType), binding.Member.Name);
        variables.Add(value);
        body.Add(Expression.Assign(value, IsInterpreted(binding.Member)
            ? Expression.Call(GetHelper, member, Boxed(target))
            : Expression.MakeMemberAccess(target, binding.Member)));
        if (binding is MemberMemberBinding nested)
        {
            foreach (var inner in nested.Bindings) Bind(value, inner, body, variables);
            if (memberType.IsValueType && IsInterpreted(binding.Member)) body.Add(Expression.Call(SetHelper, member, Boxed(target), value));
            else if (memberType.IsValueType) body.Add(Expression.Assign(Expression.MakeMemberAccess(target, binding.Member), value));
            return;
        }
        foreach (var element in ((MemberListBinding)binding).Initializers)
        {
            var args = element.Arguments.Select(Visit).ToList();
            body.Add(element.AddMethod is CorrinMethodInfo
                ? Expression.Call(CallHelper, Expression.Constant(element.AddMethod, typeof(MethodInfo)), Boxed(value), Arguments(args!))
                : Expression.Call(Expression.Convert(value, element.AddMethod.DeclaringType!), element.AddMethod, args!));
        }
    }

    protected override Expression VisitUnary(UnaryExpression node)
    {
        if (!IsInterpreted(node.Type) && node.Method is not CorrinMethodInfo) return base.VisitUnary(node);
        var operand = Visit(node.Operand);
        return node.NodeType switch
        {
            ExpressionType.Convert or ExpressionType.ConvertChecked or ExpressionType.TypeAs when node.Method == null
                => node.NodeType == ExpressionType.TypeAs ? Expression.TypeAs(operand, Host(node.Type)) : Expression.Convert(operand, Host(node.Type)),
            _ => throw CorrinErrors.NotSupported($"{node.NodeType} over an interpreted type in an expression tree"),
        };
    }
}
