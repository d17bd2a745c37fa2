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
        var method = cache.GetOrAdd((target.GetType(), name), static key => Messages.FindMethod(key.Item1, key.Item2, requireEnumerator: true));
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
        var method = cache.GetOrAdd((target.GetType(), name), static key => FindMethod(key.Item1, key.Item2, requireEnumerator: false));
        if (method is null)
            return false;
        try
        {
            var result = Call(target, method, argument);
            if (result is IEnumerator routine)
                target.StartTask(routine);
        }
        catch (Exception e) when (IsCallFailure(e))
        {
            World.ReportException(target, name, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
        return true;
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
