using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Tarvolt.Platform;

/// <summary>Which engine calls a behaviour type overrides; worked out once per type.</summary>
internal static class CallTable
{
    [ProcessWide] static readonly ConcurrentDictionary<Type, CallMask> cache = new();

    public static CallMask For(Type t) => cache.GetOrAdd(t, Compute);

    static CallMask Compute(Type t)
    {
        var mask = CallMask.None;
        if (Overrides(t, "Update")) mask |= CallMask.Update;
        if (Overrides(t, "LateUpdate")) mask |= CallMask.LateUpdate;
        if (Overrides(t, "FixedUpdate")) mask |= CallMask.FixedUpdate;
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay")
            || Overrides(t, "OnTriggerExit")) mask |= CallMask.Triggers;
        if (Overrides(t, "OnCollisionEnter")) mask |= CallMask.Collision;
        if (Overrides(t, "OnCollisionEnter2D")) mask |= CallMask.Collision2D;
        return mask;
    }

    static bool Overrides(Type t, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        }
        return false;
    }
}

/// <summary>Methods called by name (delayed calls, messages, routines), resolved once per type and name.</summary>
internal static class MessageTable
{
    internal sealed class Handler
    {
        public required Type? parameterType;
        public required Func<object, object?, object?> invoke;
    }

    [ProcessWide] static readonly ConcurrentDictionary<(Type, string), Handler?> cache = new();

    public static Handler? Find(Type type, string name) => cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    static Handler? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        for (var t = type; t != null && best == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n > 1) continue;
                // Prefer the one-argument form; a parameterless method also answers a message.
                if (best == null || n == 1) best = m;
            }
        }
        if (best == null) return null;
        var ps = best.GetParameters();
        // Written as IL rather than compiled from an expression tree: the first calls by name come while
        // the game starts, and building one of these costs a fraction of what the tree's compiler does.
        var method = new DynamicMethod("Call" + name, typeof(object), [typeof(object), typeof(object)], typeof(MessageTable).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        if (ps.Length == 1)
        {
            var p = ps[0].ParameterType;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(p.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, p);
        }
        il.Emit(best.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, best);
        if (best.ReturnType == typeof(void)) il.Emit(OpCodes.Ldnull);
        else if (best.ReturnType.IsValueType) il.Emit(OpCodes.Box, best.ReturnType);
        il.Emit(OpCodes.Ret);
        var fn = (Func<object, object?, object?>)method.CreateDelegate(typeof(Func<object, object?, object?>));
        return new Handler { parameterType = ps.Length == 0 ? null : ps[0].ParameterType, invoke = fn };
    }

    /// <summary>Converts a message argument to the handler's parameter type; floats round half to even into ints.</summary>
    public static object? Convert(object? arg, Type? to)
    {
        if (to == null || arg == null) return to != null && to.IsValueType ? Activator.CreateInstance(to) : arg;
        if (to.IsInstanceOfType(arg)) return arg;
        if (to == typeof(int))
        {
            return Boxed(arg switch
            {
                float f => Mathx.RoundToInt(f),
                double d => (int)Math.Round(d, MidpointRounding.ToEven),
                _ => System.Convert.ToInt32(arg, System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        if (to == typeof(float)) return System.Convert.ToSingle(arg, System.Globalization.CultureInfo.InvariantCulture);
        if (to == typeof(string)) return System.Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture);
        return System.Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);
    }

    // A pickup's score arrives as a float for a whole-number handler every time: the values a game sends
    // are boxed once, not on every message.
    const int SmallIntLow = -1024, SmallIntCount = 4096;
    [ProcessWide] static readonly object[] smallInts = Enumerable.Range(SmallIntLow, SmallIntCount).Select(static i => (object)i).ToArray();

    static object Boxed(int v) => (uint)(v - SmallIntLow) < SmallIntCount ? smallInts[v - SmallIntLow] : v;

    /// <summary>Delivers a message to one behaviour. A handler that returns a routine is started as one.</summary>
    public static bool Send(Behaviour b, string name, object? arg)
    {
        var h = Find(b.GetType(), name);
        if (h == null) return false;
        var host = b.HostOrNull;
        try
        {
            var result = h.invoke(b, Convert(arg, h.parameterType));
            if (result is System.Collections.IEnumerator routine) host?.scheduler.StartRoutine(b, routine);
        }
        catch (Exception e) when (host != null)
        {
            host.ReportException(b, name, e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
        return true;
    }
}
