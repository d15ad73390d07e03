using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lumbra.Engine;

/// <summary>
/// Copies an object tree for Instantiate. Fields copied: public and [SerializeField] fields of game
/// scripts, every field of engine components (except [NonSerialized] and delegates). References to
/// objects inside the copied tree are pointed at their copies; lists, arrays and [Serializable] records
/// are copied; assets and outside objects are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_plans = new();
    private static readonly Dictionary<Type, FieldInfo[]> s_recordPlans = new();
    private static readonly Assembly s_engine = typeof(Component).Assembly;

    /// <summary>Copies src into a detached tree (no scene, nothing awake); the root is named "Name(Clone)".</summary>
    internal static GameObject Clone(GameObject src, out Dictionary<EngineObject, EngineObject> map)
    {
        // Sized for the whole tree at once: a map's hundreds of chips would otherwise grow both many times.
        int components = 0, objects = Count(src, ref components);
        map = new Dictionary<EngineObject, EngineObject>(objects + components, ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>(components);
        var root = CloneNode(src, null, map, pairs, true);
        foreach (var (s, d) in pairs) CopyFields(s, d, map);
        return root;
    }

    /// <summary>Objects in the tree (the root's included); components, transforms included, added to <paramref name="components"/>.</summary>
    private static int Count(GameObject go, ref int components)
    {
        components += go._components.Count;
        int objects = 1;
        foreach (var ch in go._transform._children)
            if (!ch._destroyed) objects += Count(ch._gameObject!, ref components);
        return objects;
    }

    private static GameObject CloneNode(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var go = new GameObject(isRoot ? src.name + "(Clone)" : src.name, false)
        {
            tag = src.tag,
            layer = src.layer,
            isStatic = src.isStatic,
        };
        go._activeSelf = src._activeSelf;
        map[src] = go;
        var st = src._transform;
        if (st.GetType() != typeof(Transform)) go.AddComponent(st.GetType());
        var dt = go._transform;
        dt.CopyPoseFrom(st);
        map[st] = dt;
        pairs.Add((st, dt));
        if (parent is not null)
        {
            dt._parent = parent;
            dt.Touch();
            parent._children.Add(dt);
        }
        if (go._components.Capacity < src._components.Count) go._components.Capacity = src._components.Count;
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (c is Behaviour b) ((Behaviour)copy).SetEnabledQuiet(b.enabled);
            copy._gameObject = go;
            go._components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var ch in st._children)
        {
            if (ch._destroyed) continue;
            CloneNode(ch._gameObject!, dt, map, pairs, false);
        }
        return go;
    }

    /// <summary>Places a detached clone under parent (or at the root of the current scene); this wakes it.</summary>
    internal static void Attach(GameObject clone, Transform? parent)
    {
        if (parent is not null)
        {
            var t = clone._transform;
            t._parent = parent;
            t.Touch();
            Structure.Changed();
            parent._children.Add(t);
            clone.SetSceneRecursive(parent._gameObject!._scene);
            clone.RefreshLive();
        }
        else
        {
            var target = SceneManager.ConstructionTarget();
            if (target is not null) clone.MoveToSceneRoot(target);
        }
    }

    internal static T Result<T>(T original, GameObject clone, Dictionary<EngineObject, EngineObject> map) where T : EngineObject
        => original is GameObject ? (T)(EngineObject)clone : (T)map[original];

    // ---- fields --------------------------------------------------------------------------

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        var type = src.GetType();
        var copier = CopierFor(s_copiers, type, static t => PlanFor(t));
        if (copier is not null)
        {
            copier(src, dst, map, 0);
            return;
        }
        foreach (var f in PlanFor(type))
            f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
    }

    // ---- compiled copies -------------------------------------------------------------------

    /// <summary>Copies a plan's fields from src to dst; a field's value goes through <see cref="CopyValue"/> at the given depth.</summary>
    private delegate void FieldCopier(object src, object dst, Dictionary<EngineObject, EngineObject> map, int depth);

    // A class copied this many times gets its plan compiled into one method: what a map clones by the
    // hundred then copies without reflection, while a class cloned now and then costs no compile.
    private const int CompileAfter = 16;

    private sealed class CopierSlot
    {
        internal int uses;
        internal FieldCopier? copier;
    }

    private static readonly Dictionary<Type, CopierSlot> s_copiers = new();
    private static readonly Dictionary<Type, CopierSlot> s_recordCopiers = new();
    private static readonly MethodInfo s_copyValue = typeof(Cloner).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static FieldCopier? CopierFor(Dictionary<Type, CopierSlot> slots, Type type, Func<Type, FieldInfo[]> plan)
    {
        if (!slots.TryGetValue(type, out var slot)) slots[type] = slot = new CopierSlot();
        if (slot.copier is not null || ++slot.uses < CompileAfter) return slot.copier;
        slot.copier = Compile(type, plan(type));
        return slot.copier;
    }

    /// <summary>
    /// The plan as one method: value-type fields are copied as they are (a boxed copy of them is the
    /// same value), any other field through <see cref="CopyValue"/>, exactly as the reflection path does.
    /// </summary>
    private static FieldCopier Compile(Type type, FieldInfo[] fields)
    {
        var method = new System.Reflection.Emit.DynamicMethod("Copy_" + type.Name, null,
            new[] { typeof(object), typeof(object), typeof(Dictionary<EngineObject, EngineObject>), typeof(int) },
            typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, src);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, dst);
        foreach (var f in fields)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, dst);
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, src);
            il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
            {
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_2);
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_3);
                il.Emit(System.Reflection.Emit.OpCodes.Call, s_copyValue);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.FieldType);
            }
            il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
        }
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    private static FieldInfo[] PlanFor(Type type)
    {
        if (s_plans.TryGetValue(type, out var plan)) return plan;
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            bool engine = t.Assembly == s_engine;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (engine || (!f.IsInitOnly && (f.IsPublic || HasSerializeField(f)))) list.Add(f);
            }
        }
        plan = list.ToArray();
        s_plans[type] = plan;
        return plan;
    }

    private static bool IsEngineBase(Type t)
        => t == typeof(Component) || t == typeof(Behaviour) || t == typeof(MonoBehaviour) || t == typeof(Transform) || t == typeof(object);

    internal static bool HasSerializeField(MemberInfo m)
    {
        foreach (var a in m.GetCustomAttributes(false))
            if (a.GetType().Name is "SerializeFieldAttribute" or "SerializeReferenceAttribute") return true;
        return false;
    }

    private static bool IsAsset(Type t)
    {
        for (var k = t; k is not null; k = k.BaseType)
            if (k.Name == "ScriptableObject" && k.Assembly == s_engine) return true;
        return false;
    }

    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null) return null;
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType || v is string || v is Delegate || v is Type) return v;
        if (depth > 8) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)v;
                // The parameterless constructor: asking for a capacity goes through the slow binder.
                var copy = (IList)Activator.CreateInstance(t)!;
                foreach (var e in src) copy.Add(CopyValue(e, map, depth + 1));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)v;
                var copy = (IDictionary)Activator.CreateInstance(t)!;
                foreach (DictionaryEntry e in src) copy[e.Key] = CopyValue(e.Value, map, depth + 1);
                return copy;
            }
        }
        if (!s_records.TryGetValue(t, out var record))
        {
            record = (!IsAsset(t) && t.IsDefined(typeof(SerializableAttribute), false),
                t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            s_records[t] = record;
        }
        if (!record.Copied) return v;
        return CopyRecord(v, t, record.Constructor, map, depth);
    }

    // Per class: whether a value of it is copied as a record, and the constructor a copy runs.
    private static readonly Dictionary<Type, (bool Copied, ConstructorInfo? Constructor)> s_records = new();

    private static object CopyRecord(object v, Type t, ConstructorInfo? ctor, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        // The constructor runs so [NonSerialized] state starts as the class makes it, as for a new record.
        var copy = ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
        var copier = CopierFor(s_recordCopiers, t, static k => RecordPlanFor(k));
        if (copier is not null)
        {
            copier(v, copy, map, depth + 1);
            return copy;
        }
        foreach (var f in RecordPlanFor(t)) f.SetValue(copy, CopyValue(f.GetValue(v), map, depth + 1));
        return copy;
    }

    private static FieldInfo[] RecordPlanFor(Type t)
    {
        if (s_recordPlans.TryGetValue(t, out var fields)) return fields;
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false)) list.Add(f);
        fields = list.ToArray();
        s_recordPlans[t] = fields;
        return fields;
    }
}
