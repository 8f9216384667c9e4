using System.Reflection;

namespace Tarvolt.Platform;

/// <summary>
/// The one list of resets for class-wide fields. Every static field of the engine, the game and the
/// content that changes is either reset here (its class adds the reset once, from its static
/// constructor) or marked <see cref="ProcessWideAttribute"/>; a new host and a disposed host run them
/// all, so tests and benchmarks can run many hosts in one process without one leaking into the next.
/// </summary>
public static class ClassWide
{
    [ProcessWide] static readonly List<Action> resets = new();

    /// <summary>Adds a reset; the same delegate twice is kept once.</summary>
    public static void OnReset(Action reset)
    {
        lock (resets)
            if (!resets.Contains(reset)) resets.Add(reset);
    }

    public static int count
    {
        get { lock (resets) return resets.Count; }
    }

    /// <summary>The values of every class that added a reset, to put back later (see <see cref="ClassWideValues"/>).</summary>
    public static ClassWideValues Save()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        return new ClassWideValues(all.Select(r => Owner(r.Method.DeclaringType)).OfType<Type>());
    }

    /// <summary>The class a reset belongs to: a lambda's compiler-made holder stands for the class it is written in.</summary>
    static Type? Owner(Type? t)
    {
        while (t != null && t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) t = t.DeclaringType;
        return t;
    }

    /// <summary>Runs every reset added so far.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var r in all) r();
    }
}

/// <summary>
/// Every class-wide value of the classes that reset theirs, as it was when taken, to be put back
/// after a host of its own has run beside the one that owns them (the best run watched from the
/// menu): that host resets them at its start and end.
/// </summary>
public sealed class ClassWideValues
{
    readonly List<(FieldInfo field, object? value)> values = new();

    internal ClassWideValues(IEnumerable<Type> owners)
    {
        foreach (var type in owners.Distinct())
        {
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(ProcessWideAttribute), false) || f.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                values.Add((f, f.GetValue(null)));
            }
        }
    }

    public void Restore()
    {
        foreach (var (field, value) in values) field.SetValue(null, value);
    }
}

/// <summary>
/// Marks a static field that every host may share, so it needs no reset: a cache keyed by type and
/// filled once (call tables, copiers), a cache of assets that nothing changes after they are made,
/// or a thread's scratch that is empty between uses. The reset test leaves these out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute { }
