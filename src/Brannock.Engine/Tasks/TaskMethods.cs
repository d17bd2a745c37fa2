using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brannock.Engine;

/// <summary>Finds a component's task method by name (no parameter or one), cached per type.</summary>
internal static class TaskMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    public static IEnumerator? Invoke(Component target, string name, object? argument)
    {
        var method = Find(target, name);
        if (method is null)
        {
            Log.Error($"Task {name} not found on {target.GetType().Name}");
            return null;
        }
        try
        {
            return (IEnumerator?)Messages.Call(target, method, argument);
        }
        catch (Exception e) when (Messages.IsCallFailure(e))
        {
            World.ReportException(target, name, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            return null;
        }
    }

    /// <summary>As <see cref="Invoke(Component, string, object?)"/>, passing a value to a method that takes exactly its type without a box.</summary>
    public static IEnumerator? Invoke<T>(Component target, string name, T argument)
        where T : struct
    {
        if (Find(target, name) is not { } method || TypedReceivers<T>.Find(method) is not { } typed)
            return Invoke(target, name, (object)argument);
        try
        {
            return typed(target, argument);
        }
        catch (Exception e)
        {
            World.ReportException(target, name, e);
            return null;
        }
    }

    private static MethodInfo? Find(Component target, string name) =>
        cache.GetOrAdd((target.GetType(), name), static key => Messages.FindMethod(key.Item1, key.Item2, requireEnumerator: true));
}

/// <summary>Named broadcasts: every component of an object with an operation of that name receives it.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    // Reflection hands out a new parameter array on every request.
    private static readonly ConcurrentDictionary<MethodInfo, ParameterInfo[]> parameters = new();
    private static readonly object?[] NoArgs = Array.Empty<object?>();

    [ThreadStatic]
    private static object?[]? oneArg;

    /// <summary>Delivers to one component; false when it has no operation of that name.</summary>
    public static bool Deliver(Component target, string name, object? argument)
    {
        var method = Find(target, name);
        if (method is null)
            return false;
        Invoke(target, name, method, argument);
        return true;
    }

    /// <summary>
    /// Delivers a value to one component without boxing it when its operation takes exactly that type;
    /// any other operation gets it as <see cref="Deliver(Component, string, object?)"/> would.
    /// </summary>
    public static bool Deliver<T>(Component target, string name, T argument)
        where T : struct
    {
        var method = Find(target, name);
        if (method is null)
            return false;
        if (TypedReceivers<T>.Find(method) is { } typed)
        {
            IEnumerator? routine;
            try
            {
                routine = typed(target, argument);
            }
            catch (Exception e)
            {
                World.ReportException(target, name, e);
                return true;
            }
            if (routine is not null)
                target.RunTask(routine);
            return true;
        }
        // An operation without a parameter ignores the argument, so it need not be boxed.
        Invoke(target, name, method, parameters.GetOrAdd(method, static m => m.GetParameters()).Length == 0 ? null : argument);
        return true;
    }

    private static MethodInfo? Find(Component target, string name) =>
        cache.GetOrAdd((target.GetType(), name), static key => FindMethod(key.Item1, key.Item2, requireEnumerator: false));

    private static void Invoke(Component target, string name, MethodInfo method, object? argument)
    {
        try
        {
            // Nobody else sees the task a message starts.
            if (Call(target, method, argument) is IEnumerator routine)
                target.RunTask(routine);
        }
        catch (Exception e) when (IsCallFailure(e))
        {
            World.ReportException(target, name, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
    }

    /// <summary>The receiver threw, or the argument does not convert to its parameter.</summary>
    public static bool IsCallFailure(Exception e) =>
        e is TargetInvocationException or InvalidCastException or FormatException or OverflowException or ArgumentException;

    public static MethodInfo? FindMethod(Type type, string name, bool requireEnumerator)
    {
        for (var cur = type; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1)
                    continue;
                if (requireEnumerator && !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                    continue;
                return m;
            }
        }
        return null;
    }

    public static object? Call(Component target, MethodInfo method, object? argument)
    {
        var ps = parameters.GetOrAdd(method, static m => m.GetParameters());
        if (ps.Length == 0)
            return method.Invoke(target, NoArgs);
        var args = oneArg ??= new object?[1];
        args[0] = Convert(argument, ps[0]);
        try
        {
            return method.Invoke(target, args);
        }
        finally
        {
            args[0] = null;
        }
    }

    private static object? Convert(object? argument, ParameterInfo p)
    {
        var t = p.ParameterType;
        if (argument is null)
        {
            if (p.HasDefaultValue)
                return p.DefaultValue;
            return t.IsValueType ? Activator.CreateInstance(t) : null;
        }
        if (t.IsInstanceOfType(argument))
            return argument;
        if (t.IsEnum)
            return argument is string s ? Enum.Parse(t, s) : Enum.ToObject(t, argument);
        // Float to a whole number truncates toward zero here as everywhere (the converter would round).
        if (argument is float or double && IsWholeNumber(t))
            argument = Math.Truncate(System.Convert.ToDouble(argument, Num.Invariant));
        if (argument is IConvertible && typeof(IConvertible).IsAssignableFrom(t))
            return System.Convert.ChangeType(argument, t, Num.Invariant);
        return t == typeof(string) ? System.Convert.ToString(argument, Num.Invariant) : argument;
    }

    private static bool IsWholeNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);
}

/// <summary>
/// The receivers that take exactly a <typeparamref name="T"/>, as delegates made once per operation, so a
/// value is passed without a box; null for an operation of another parameter type or result.
/// </summary>
internal static class TypedReceivers<T>
    where T : struct
{
    private static readonly ConcurrentDictionary<MethodInfo, Func<Component, T, IEnumerator?>?> cache = new();

    public static Func<Component, T, IEnumerator?>? Find(MethodInfo method) => cache.GetOrAdd(method, static m => Make(m));

    private static Func<Component, T, IEnumerator?>? Make(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Length != 1 || ps[0].ParameterType != typeof(T) || m.DeclaringType is not { } owner || owner.ContainsGenericParameters)
            return null;
        string? maker = m.ReturnType == typeof(void) ? nameof(FromAction)
            : !m.ReturnType.IsValueType && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? nameof(FromFunc)
            : null;
        if (maker is null)
            return null;
        var make = typeof(TypedReceivers<T>).GetMethod(maker, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner);
        return (Func<Component, T, IEnumerator?>)make.Invoke(null, new object[] { m })!;
    }

    private static Func<Component, T, IEnumerator?> FromAction<TOwner>(MethodInfo m)
        where TOwner : Component
    {
        var call = m.CreateDelegate<Action<TOwner, T>>();
        return (c, a) =>
        {
            call((TOwner)c, a);
            return null;
        };
    }

    private static Func<Component, T, IEnumerator?> FromFunc<TOwner>(MethodInfo m)
        where TOwner : Component
    {
        var call = m.CreateDelegate<Func<TOwner, T, IEnumerator>>();
        return (c, a) => call((TOwner)c, a);
    }
}
