namespace Lumbra.Engine;

/// <summary>Points in the frame where engine systems (physics, animation, navigation, UI, capture) run.</summary>
public enum LoopPhase
{
    /// <summary>After input is read, before fixed steps.</summary>
    EarlyUpdate,
    /// <summary>Each fixed step after FixedUpdate: physics and triggers.</summary>
    FixedStep,
    /// <summary>Before Update (after pending Start calls).</summary>
    PreUpdate,
    /// <summary>After Update and routines, before the frame tick of reactive streams: animators, agents.</summary>
    PostUpdate,
    /// <summary>After LateUpdate.</summary>
    PostLateUpdate,
    /// <summary>End of frame after destroys and scene operations: captures.</summary>
    EndOfFrame,
}

/// <summary>
/// Registry of system callbacks per phase. Registrations are kept across <see cref="EngineHost.Reset"/>
/// (systems register once); a system's own state is cleared by its reset callback.
/// </summary>
public static class EngineLoop
{
    private static readonly List<(Action action, int order)>[] s_phases = CreatePhases();
    private static readonly List<Action> s_resets = new();

    private static List<(Action, int)>[] CreatePhases()
    {
        var a = new List<(Action, int)>[Enum.GetValues<LoopPhase>().Length];
        for (int i = 0; i < a.Length; i++) a[i] = new List<(Action, int)>();
        return a;
    }

    /// <summary>Adds a callback to a phase; lower order runs first. Adding the same callback twice has no effect.</summary>
    public static void Add(LoopPhase phase, Action action, int order = 0)
    {
        var list = s_phases[(int)phase];
        foreach (var (a, _) in list) if (a == action) return;
        int i = 0;
        while (i < list.Count && list[i].order <= order) i++;
        list.Insert(i, (action, order));
    }

    public static void Remove(LoopPhase phase, Action action)
    {
        var list = s_phases[(int)phase];
        for (int i = 0; i < list.Count; i++)
            if (list[i].action == action) { list.RemoveAt(i); return; }
    }

    /// <summary>Registers a callback that <see cref="EngineHost.Reset"/> calls (static helpers clear their state there).</summary>
    public static void OnReset(Action reset)
    {
        if (!s_resets.Contains(reset)) s_resets.Add(reset);
    }

    internal static void Run(LoopPhase phase)
    {
        var list = s_phases[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void RunResets()
    {
        foreach (var r in s_resets.ToArray())
        {
            try { r(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
