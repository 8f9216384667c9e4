using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Every static field of the engine, the game and the content, and whether a host may share it.</summary>
static class StaticScan
{
    public static readonly Assembly[] Assemblies = [typeof(GameHost).Assembly, typeof(KSTGameController).Assembly, typeof(GameContent).Assembly];

    /// <summary>Every static field declared in those assemblies but the compiler's and the source generators' own caches (lambdas, literals' data, a JSON context's metadata).</summary>
    public static IEnumerable<FieldInfo> StaticFields()
    {
        foreach (var assembly in Assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (IsCompilerMade(type)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    yield return f;
            }
    }

    static bool IsCompilerMade(Type? t)
    {
        for (; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), false)) return true;
        return false;
    }

    /// <summary>Why a host may hold this field as it is, or null when it is mutable state every host would share.</summary>
    public static string? Allowed(FieldInfo f)
    {
        if (f.IsLiteral) return "constant";
        if (f.IsDefined(typeof(ProcessWideAttribute), false)) return "process-wide";
        if (!f.IsInitOnly) return null;
        if (IsHostLocal(f.FieldType)) return "host-local";
        return IsImmutable(f.FieldType, new HashSet<Type>()) ? "immutable" : null;
    }

    public static bool IsHostLocal(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(HostLocal<>);

    /// <summary>A value nobody can change once it is held in a read-only field.</summary>
    static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t.IsArray || t.IsInterface || t.IsAbstract || t.IsPointer || t == typeof(object)) return false;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Matrix4x4)) return true;
        if (!seen.Add(t)) return true;
        // A struct held read-only cannot change in place; a class only when every field of it is read-only too.
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!t.IsValueType && !f.IsInitOnly) return false;
                if (!IsImmutable(f.FieldType, seen)) return false;
            }
        return true;
    }
}
