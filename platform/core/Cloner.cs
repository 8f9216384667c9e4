using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tarvolt.Platform;

/// <summary>
/// Deep copy of an object hierarchy. Components are copied field by field; references to objects,
/// transforms and components inside the copied hierarchy (also inside arrays, lists and plain
/// serializable records) point at the copies, references outside it are kept. Assets (materials,
/// meshes, clips, textures) are shared.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        copy.name = template.name + "(Clone)";
        foreach (var (from, to) in map)
        {
            if (from is Component fc) CopyFields(fc, (Component)to, map);
        }
        var t = copy.transform;
        if (position.HasValue) t.localPosition = position.Value;
        else if (template.transform.parent != null && parent == null)
        {
            t.localPosition = template.transform.position;
            t.localRotation = template.transform.rotation;
        }
        if (rotation.HasValue) t.localRotation = rotation.Value;

        // Attach last, so creation calls see a finished copy.
        if (parent != null) t.SetParent(parent, false);
        else
        {
            var scene = Engine.HostOrNull?.scenes.constructionScene;
            if (scene != null)
            {
                scene.Attach(copy);
                if (scene.live) copy.RefreshHierarchy();
            }
        }
        return copy;
    }

    static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = SceneObject.Template(src.name, parent);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActive(false);
        var st = src.transform;
        dst.transform.localPosition = st.localPosition;
        dst.transform.localRotation = st.localRotation;
        dst.transform.localScale = st.localScale;
        map[src] = dst;
        map[st] = dst.transform;
        foreach (var c in src.components)
        {
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachComponent(nc, runLifecycle: false);
            map[c] = nc;
        }
        for (int i = 0; i < st.childCount; i++) CopyTree(st.GetChild(i).gameObject, dst.transform, map);
        return dst;
    }

    static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
        if (from is Behaviour fb && to is Behaviour tb)
        {
            // The enabled switch lives behind a property so the engine sees changes; copy it quietly.
            if (!fb.enabled) tb.SetEnabledQuietly(false);
        }
    }

    static FieldInfo[] FieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType == false && IsEngineRuntime(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonClonedAttribute), false)) continue;
                if (f.IsLiteral) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static bool IsEngineRuntime(Type t) => false;

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        switch (v)
        {
            case string: return v;
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var na = Array.CreateInstance(et, arr.Length);
                if (et.IsPrimitive || et.IsEnum) Array.Copy(arr, na, arr.Length);
                else for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
                return na;
            }
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var e in src) nl.Add(CopyValue(e, map));
            return nl;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(v, copy, map);
            return copy;
        }
        // Assets and anything else are shared.
        return v;
    }

    /// <summary>The component in a copy that stands where <paramref name="c"/> stood in its template.</summary>
    public static Component Counterpart(Component c, SceneObject templateRoot, SceneObject copyRoot)
    {
        var path = new Stack<int>();
        for (var t = c.transform; t != templateRoot.transform; t = t.parent!) path.Push(t.GetSiblingIndex());
        var ct = copyRoot.transform;
        while (path.Count > 0) ct = ct.GetChild(path.Pop());
        int index = c.gameObject.components.IndexOf(c);
        return ct.gameObject.components[index];
    }
}
