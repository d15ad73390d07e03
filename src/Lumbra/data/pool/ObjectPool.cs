/*
 * Keeps each type's instances in two arrays: objList holds them by handle index, while pool is a
 * stack of the sleeping ones with freeIndex at its top. Initialize must run first, then Generate
 * fills both. AwakeObject moves an object from the stack to the activeObjTask list; Proc walks
 * that list, and an object whose Run returns false goes back on the stack and off the list.
 * FrameTop and Proc set orderCount, which decides who is given elapsed time. Final releases the
 * objects and leaves the pool empty.
 */
using System.Numerics;
using Lumbra.Engine;
using Quorvel.TaskSystem;

namespace Quorvel.Pool;

/// <summary>
/// Makes a catalogue's objects up front, hands them out, runs the active ones once a frame and takes
/// them back when they finish.
/// </summary>
public sealed class ObjectPool<T> where T : CachedBehaviour
{
    public sealed class ObjectParam
    {
        public Template? template;
        public Transform? root;
        public T?[] pool = [];
        public int freeIndex = -1;
        public int genMax;
        public int genCount;
    }

    private int category;
    private int typeCount;
    private ObjectParam[] objParams = [];
    private T?[][] objList = [];
    private TaskSystem<T>? activeObjTask;
    private int orderCount;
    private float advanceTime;
    private readonly OrderHandler<T> _runOne;
    private readonly OrderHandler<T> _sleepOne;

    public ObjectPool()
    {
        // Made once, so a frame's run allocates nothing.
        _runOne = RunOne;
        _sleepOne = SleepOne;
    }

    public int actCount => activeObjTask?.count ?? 0;

    public void Initialize(int category, AssetCatalog catalogue)
    {
        this.category = category;
        typeCount = catalogue.serializedParams.Length;
        objParams = new ObjectParam[typeCount];
        objList = new T?[typeCount][];
        int capacity = 0;
        for (int type = 0; type < typeCount; type++)
        {
            var row = catalogue.serializedParams[type];
            var param = new ObjectParam();
            objParams[type] = param;
            int count = Math.Max(0, row?.genCount ?? 0);
            objList[type] = new T?[count];
            param.pool = new T?[count];
            // A row without a template or count keeps genMax 0 and freeIndex -1, so Generate makes
            // nothing for it and AwakeObject returns null, while later rows keep their type
            // numbers.
            if (count == 0 || row?.origin is null)
                continue;
            param.template = row.origin;
            param.genMax = count;
            param.genCount = 0;
            var parent = new GameObject(row.origin.name);
            EngineObject.DontDestroyOnLoad(parent);
            param.root = parent.transform;
            capacity += count;
        }
        activeObjTask = new TaskSystem<T>(capacity);
    }

    public void Generate()
    {
        for (int type = 0; type < typeCount; type++)
        {
            var param = objParams[type];
            int toMake = param.genMax - param.genCount;
            for (int slot = 0; slot < toMake && slot < objList[type].Length; slot++)
            {
                if (objList[type][slot] is not null)
                    continue;
                var made = GenerateObject(type);
                if (made is not null)
                    param.pool[++param.freeIndex] = made;
            }
        }
    }

    /// <summary>
    /// Registers the new instance in objList but not on the free stack; Generate pushes it there,
    /// and until then AwakeObject cannot hand it out.
    /// </summary>
    public T? GenerateObject(int type)
    {
        var param = objParams[type];
        if (param.template is null || param.genCount >= objList[type].Length)
            return null;
        var instance = EngineObject.Instantiate(param.template, param.root);
        var component = instance.GetComponent<T>();
        if (component is null)
        {
            Debug.LogError($"[ObjectPool] template {param.template.name} has no {typeof(T).Name}; skipped");
            EngineObject.Destroy(instance);
            return null;
        }
        // The index is the objList slot filled just below, which is how GetObject finds the object
        // again. Category 2, type 1, index 3 gives 0x0201000300000000. Category and type must fit
        // 8 bits and the index 16, as higher bits are cut off.
        ulong handle = UNIQUEID.CATEGORYBIT(category) | UNIQUEID.TYPEBIT(type) | UNIQUEID.INDEXBIT(param.genCount);
        component.Create(UNIQUEID.Create(handle));
        objList[type][param.genCount] = component;
        param.genCount++;
        return component;
    }

    /// <summary>Wakes a sleeping object of the type at the local position; null when all are active.</summary>
    public T? AwakeObject(int type, Vector3 localPosition)
    {
        var param = objParams[type];
        if (param.freeIndex < 0 || activeObjTask is null)
            return null;
        var obj = param.pool[param.freeIndex]!;
        // Attached before the pop, so a full list leaves the free stack untouched.
        if (activeObjTask.Attach(obj) is null)
            return null;
        param.pool[param.freeIndex--] = null;
        obj.uniqueId.Update();
        obj.WakeUp(activeObjTask.count - 1, localPosition);
        return obj;
    }

    public void FrameTop() => orderCount = actCount;

    /// <summary>Runs the active objects: those woken this frame run with 0, the rest with the elapsed time.</summary>
    public void Proc(float elapsed)
    {
        if (activeObjTask is null)
            return;
        advanceTime = elapsed;
        activeObjTask.Order(_runOne);
        orderCount = activeObjTask.count;
    }

    private bool RunOne(T obj, int no)
    {
        // With orderCount 3, positions 0 to 2 get advanceTime, while an object woken since then
        // and appended at 3 gets 0.
        if (obj.Run(no, no < orderCount ? advanceTime : 0f))
            return true;
        PutToSleep(obj);
        return false;
    }

    private bool SleepOne(T obj, int no)
    {
        PutToSleep(obj);
        return false;
    }

    private void PutToSleep(T obj)
    {
        // Waking replaces only the serial bits, so the type in the handle still names the right
        // stack.
        var param = objParams[obj.uniqueId.type];
        param.pool[++param.freeIndex] = obj;
        obj.Sleep();
    }

    /// <summary>
    /// SleepOne returns false for each object, so the walk empties the list; the instances stay
    /// generated for reuse.
    /// </summary>
    public void Clear() => activeObjTask?.Order(_sleepOne);

    /// <summary>
    /// Generated minus sleeping: with 5 made and freeIndex 1, two are asleep and 5 - 1 - 1 = 3 are
    /// active.
    /// </summary>
    public int GetActiveCount(int type) => objParams[type].genCount - objParams[type].freeIndex - 1;

    /// <summary>The object a handle names, while the handle is current; null for a stale or foreign handle.</summary>
    public T? GetObject(UNIQUEID handle)
    {
        if (handle.category != category || handle.type >= typeCount)
            return null;
        var list = objList[handle.type];
        if (handle.index >= list.Length || list[handle.index] is not { } obj)
            return null;
        // The comparison includes the serial, so a handle copied before a later WakeUp no longer
        // matches.
        return obj.isAlive && obj.uniqueId == handle ? obj : null;
    }

    public void Final()
    {
        for (int type = 0; type < typeCount; type++)
        {
            foreach (var obj in objList[type])
            {
                // Slots are filled from 0 without gaps, so the first null ends the type's objects.
                if (obj is null)
                    break;
                obj.Release();
            }
            if (objParams[type].root is { } root)
                EngineObject.Destroy(root.gameObject);
        }
        objParams = [];
        objList = [];
        activeObjTask = null;
        typeCount = 0;
    }
}
