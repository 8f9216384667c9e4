using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Tarvolt.Platform;

/// <summary>
/// Deep copy of an object hierarchy. Components are copied field by field; references to objects,
/// transforms and components inside the copied hierarchy (also inside arrays, lists and plain
/// serializable records) point at the copies, references outside it are kept. Assets (materials,
/// meshes, clips, textures) are shared.
/// </summary>
internal static class Cloner
{
    [ProcessWide] static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    [ProcessWide] static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> copierCache = new();
    [ThreadStatic, ProcessWide] static Dictionary<object, object>? spareMap;
    [ThreadStatic, ProcessWide] static List<(Component from, Component to)>? spareComponents;
    // While a recycled copy is reset, arrays and lists it already owns are filled in place.
    [ThreadStatic, ProcessWide] static bool reusing;
    [ThreadStatic, ProcessWide] static Transform[]? restoreScratch;

    /// <summary>A copy made ahead of time for a recycle pool: built, never alive, ready to be handed out.</summary>
    internal static SceneObject? Prepare(SceneObject template)
    {
        var map = new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        var comps = new List<(Component, Component)>(16);
        var copy = CopyTree(template, null, map, comps);
        // Named as a live copy is, so handing it out the first time makes no new name.
        copy.name = template.name + "(Clone)";
        copy.recycledFrom = template;
        RecordShape(copy);
        if (!CanReuse(template, copy)) return null;
        foreach (var (from, to) in comps) CopyFields(from, to, map);
        foreach (var (_, to) in comps)
        {
            to.EnginePrepare();
            if (to is IPreparedForPool ready) ready.PrepareForPool();
        }
        MakeRoomForRegrouping(copy);
        MarkDestroyed(copy);
        return copy;
    }

    /// <summary>
    /// Gives every part of a pooled copy room among its children for its siblings: a copy may regroup
    /// its own parts in play (a wrecked car's wheels drop onto its chassis), and a part's list of
    /// children must not grow then. The pool puts the parts back where they were for the next life.
    /// </summary>
    static void MakeRoomForRegrouping(SceneObject root)
    {
        var kids = root.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var part = kids[i];
            part.children.EnsureCapacity(part.children.Count + kids.Count);
            MakeRoomForRegrouping(part.gameObject);
        }
    }

    static void RecordShape(SceneObject root)
    {
        var nodes = new List<SceneObject>(16);
        var parents = new List<int>(16);
        void Walk(SceneObject o, int parent)
        {
            int me = nodes.Count;
            nodes.Add(o);
            parents.Add(parent);
            var kids = o.transform.children;
            for (int i = 0; i < kids.Count; i++) Walk(kids[i].gameObject, me);
        }
        Walk(root, -1);
        root.recycleNodes = nodes.ToArray();
        root.recycleParents = parents.ToArray();
        // The scratch for putting this copy back together is made now, while the pool fills, not at its first reuse.
        if (restoreScratch == null || restoreScratch.Length < nodes.Count) restoreScratch = new Transform[Math.Max(nodes.Count, 32)];
    }

    /// <summary>Moves parts of a dead copy back under the parents and in the order its template has.</summary>
    static void RestoreShape(SceneObject root)
    {
        var nodes = root.recycleNodes!;
        var parents = root.recycleParents!;
        bool moved = false;
        for (int i = 1; i < nodes.Length && !moved; i++)
            moved = nodes[i].transform.parent != nodes[parents[i]].transform;
        if (!moved) return;
        if (restoreScratch == null || restoreScratch.Length < nodes.Length) restoreScratch = new Transform[Math.Max(nodes.Length, 32)];
        Span<Transform> kids = restoreScratch;
        for (int p = 0; p < nodes.Length; p++)
        {
            int n = 0;
            for (int i = p + 1; i < nodes.Length; i++) if (parents[i] == p) kids[n++] = nodes[i].transform;
            nodes[p].transform.RestoreChildren(kids[..n]);
        }
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) MarkDestroyed(kids[i].gameObject);
    }

    /// <summary>
    /// A copy under <paramref name="parent"/> (in its scene), else in <paramref name="scene"/>; with
    /// <paramref name="recycle"/> it comes from that scene's pool and goes back to it when destroyed.
    /// </summary>
    public static SceneObject Clone(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent, Scene scene, bool recycle)
    {
        // Copies are made many times a second (effects); the bookkeeping is reused, and taken out of
        // reach before the copy comes alive, since its creation calls may make copies of their own.
        var map = spareMap ?? new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        var comps = spareComponents ?? new List<(Component, Component)>(16);
        spareMap = null;
        spareComponents = null;
        SceneObject copy;
        bool reused = false;
        if (parent != null) scene = parent.gameObject.scene ?? scene;
        var pool = recycle ? scene.recycling : null;
        SceneObject? kept = pool?.Take(template);
        if (kept != null)
        {
            if (kept.recycleNodes != null) RestoreShape(kept);
            ResetTree(template, kept, map, comps);
            copy = kept;
            reused = true;
        }
        else
        {
            copy = CopyTree(template, null, map, comps);
            if (recycle)
            {
                copy.recycledFrom = template;
                RecordShape(copy);
            }
        }
        // A reused copy keeps its name string when it already reads right, so reuse allocates nothing.
        if (!reused || !IsCloneName(kept!.name, template.name)) copy.name = template.name + "(Clone)";
        reusing = reused;
        foreach (var (from, to) in comps)
        {
            CopyFields(from, to, map);
            if (reused) Renew(from, to);
        }
        reusing = false;
        map.Clear();
        comps.Clear();
        spareMap = map;
        spareComponents = comps;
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
            scene.Attach(copy);
            if (scene.live) copy.RefreshHierarchy();
        }
        return copy;
    }

    static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> comps)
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
            comps.Add((c, nc));
        }
        for (int i = 0; i < st.childCount; i++) CopyTree(st.GetChild(i).gameObject, dst.transform, map, comps);
        return dst;
    }

    /// <summary>Puts a destroyed copy's objects back as the template has them, mapping template to copy.</summary>
    static void ResetTree(SceneObject src, SceneObject dst, Dictionary<object, object> map, List<(Component, Component)> comps)
    {
        dst.Revive();
        if (dst.transform.parent != null) dst.name = src.name;
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActive(src.activeSelf);
        var st = src.transform;
        var dt = dst.transform;
        dt.localPosition = st.localPosition;
        dt.localRotation = st.localRotation;
        dt.localScale = st.localScale;
        map[src] = dst;
        map[st] = dt;
        for (int i = 0; i < src.components.Count; i++)
        {
            var c = src.components[i];
            var nc = dst.components[i];
            map[c] = nc;
            comps.Add((c, nc));
        }
        for (int i = 0; i < st.childCount; i++) ResetTree(st.GetChild(i).gameObject, dt.GetChild(i).gameObject, map, comps);
    }

    static bool IsCloneName(string name, string templateName) =>
        name.Length == templateName.Length + 7 && name.StartsWith(templateName, StringComparison.Ordinal) && name.EndsWith("(Clone)", StringComparison.Ordinal);

    /// <summary>True when a destroyed copy still has its template's shape and every component can be reset.</summary>
    internal static bool CanReuse(SceneObject template, SceneObject copy)
    {
        if (copy.recycleNodes is { } nodes)
        {
            // Parts moved about inside the tree are put back; parts added or taken away are not.
            int index = 0;
            return Matches(template, nodes, ref index) && index == nodes.Length && CountTree(copy) == nodes.Length;
        }
        return SameShape(template, copy);
    }

    static int CountTree(SceneObject o)
    {
        int n = 1;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) n += CountTree(kids[i].gameObject);
        return n;
    }

    static bool Matches(SceneObject template, SceneObject[] nodes, ref int index)
    {
        if (index >= nodes.Length || !SameComponents(template, nodes[index])) return false;
        index++;
        var kids = template.transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (!Matches(kids[i].gameObject, nodes, ref index)) return false;
        return true;
    }

    static bool SameComponents(SceneObject template, SceneObject copy)
    {
        var tc = template.components;
        var cc = copy.components;
        if (tc.Count != cc.Count) return false;
        for (int i = 0; i < tc.Count; i++)
        {
            var type = tc[i].GetType();
            if (cc[i].GetType() != type || RenewerOf(type) == null) return false;
        }
        return true;
    }

    static bool SameShape(SceneObject template, SceneObject copy)
    {
        if (template.transform.childCount != copy.transform.childCount || !SameComponents(template, copy)) return false;
        for (int i = 0; i < template.transform.childCount; i++)
            if (!SameShape(template.transform.GetChild(i).gameObject, copy.transform.GetChild(i).gameObject)) return false;
        return true;
    }

    /// <summary>Runtime state back to that of a new component, so a reused copy starts like a fresh one.</summary>
    static void Renew(Component from, Component to)
    {
        RenewerOf(to.GetType())!(to);
        to.EngineReuse();
        if (to is Behaviour b)
        {
            b.created = b.started = b.startQueued = b.live = false;
            b.SetEnabledQuietly(((Behaviour)from).enabled);
        }
    }

    [ProcessWide] static readonly ConcurrentDictionary<Type, Action<object>?> renewers = new();

    /// <summary>
    /// Copies the runtime-only fields of a never-attached instance into a component. Null for a type
    /// whose runtime state holds an object of its own (a fresh instance would need a new one).
    /// </summary>
    static Action<object>? RenewerOf(Type type) => renewers.GetOrAdd(type, static t =>
    {
        object pristine;
        try { pristine = Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { return null; }
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonClonedAttribute), false) || f.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                if (f.IsInitOnly) return null;
                if (!f.FieldType.IsValueType && f.GetValue(pristine) is { } v && v is not string && v is not Array { Length: 0 }) return null;
                fields.Add(f);
            }
        }
        // Written as IL rather than compiled from an expression tree: the first copies are made while
        // the game starts, and building one of these costs a fraction of what the tree's compiler does.
        var method = new DynamicMethod("Renew" + t.Name, null, [typeof(object), typeof(object)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var (src, d) = TypedArguments(il, t);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Action<object>)method.CreateDelegate(typeof(Action<object>), pristine);
    });

    static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        copierCache.GetOrAdd(from.GetType(), BuildCopier)(from, to, map);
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
                if (f.IsDefined(typeof(NonClonedAttribute), false)) continue;
                if (f.IsLiteral) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>Types whose instances are shared by every copy rather than copied or remapped.</summary>
    static bool IsShared(Type t) =>
        t == typeof(string) || t == typeof(Material) || t == typeof(Mesh) || t == typeof(Texture2D) || t == typeof(Sprite)
        || t == typeof(AudioClip) || typeof(Delegate).IsAssignableFrom(t);

    /// <summary>The copier's source and destination (its first two arguments) cast to the type into locals.</summary>
    static (LocalBuilder source, LocalBuilder destination) TypedArguments(ILGenerator il, Type type)
    {
        var source = il.DeclareLocal(type);
        var destination = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, destination);
        return (source, destination);
    }

    /// <summary>
    /// A field-by-field copy for one type, written as IL: plain values are assigned directly (no
    /// boxing), and only references that may point into the copied hierarchy go through the remapping.
    /// </summary>
    static Action<object, object, Dictionary<object, object>> BuildCopier(Type type)
    {
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(object), typeof(object), typeof(Dictionary<object, object>)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var (s, d) = TypedArguments(il, type);
        var slow = new List<FieldInfo>();
        var copyValue = typeof(Cloner).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;
        foreach (var f in FieldsOf(type))
        {
            if (f.IsInitOnly) { slow.Add(f); continue; }
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldloc, s);
            il.Emit(OpCodes.Ldfld, f);
            if (!f.FieldType.IsValueType && !IsShared(f.FieldType))
            {
                // The copy's value for a reference: remapped into the copy, or reused in place when recycling.
                il.Emit(OpCodes.Ldloc, d);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, copyValue);
                il.Emit(OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        var fast = (Action<object, object, Dictionary<object, object>>)method.CreateDelegate(typeof(Action<object, object, Dictionary<object, object>>));
        if (slow.Count == 0) return fast;
        var readOnly = slow.ToArray();
        return (from, to, m) =>
        {
            fast(from, to, m);
            foreach (var f in readOnly) f.SetValue(to, CopyValue(f.GetValue(from), null, m));
        };
    }

    /// <summary>The copy's value for a field; <paramref name="existing"/> is what the copy holds now, reused when it is being recycled.</summary>
    static object? CopyValue(object? v, object? existing, Dictionary<object, object> map)
    {
        if (v == null) return null;
        bool inPlace = reusing && existing != null && !ReferenceEquals(existing, v) && existing.GetType() == v.GetType();
        switch (v)
        {
            case string: return v;
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Array arr:
                {
                    if (arr.Length == 0) return arr;
                    var et = arr.GetType().GetElementType()!;
                    var na = inPlace && ((Array)existing!).Length == arr.Length ? (Array)existing! : Array.CreateInstance(et, arr.Length);
                    // Values are copied as they are, so an array of them is copied whole, without boxing each.
                    if (et.IsValueType) Array.Copy(arr, na, arr.Length);
                    else if (arr is object?[] objects && na is object?[] into)
                        for (int i = 0; i < objects.Length; i++) into[i] = CopyValue(objects[i], into[i], map);
                    else for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), null, map), i);
                    return na;
                }
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var nl = inPlace ? (IList)existing! : (IList)Activator.CreateInstance(type, src.Count)!;
            if (inPlace) nl.Clear();
            for (int i = 0; i < src.Count; i++) nl.Add(CopyValue(src[i], null, map));
            return nl;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = inPlace ? existing! : Activator.CreateInstance(type, nonPublic: true)!;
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
