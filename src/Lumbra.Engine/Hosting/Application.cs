using System.Reflection;

namespace Lumbra.Engine;

/// <summary>
/// The running program: pause and quit notifications for scripts (the backend reports them), the quit
/// request, and frame-rate settings the backend applies. A script receives them by declaring a method
/// <c>OnApplicationPause(bool)</c> or <c>OnApplicationQuit()</c> (any visibility).
/// </summary>
public static class Application
{
    /// <summary>One engine's frame-rate settings, focus and quit request (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal int targetFrameRate = -1;
        internal int vSyncCount = 1;
        internal bool isFocused = true;
        internal bool isPaused;
        internal bool quitRequested;
        internal Action? quitting;
    }

    internal static State S => EngineContext.Current.application;

    public static bool isPlaying => true;

    /// <summary>Frames per second the backend aims for; -1 leaves it to the platform (vertical sync).</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    /// <summary>Vertical-sync interval the backend applies (0 off, 1 every refresh, 2 every other).</summary>
    public static int vSyncCount { get => S.vSyncCount; set => S.vSyncCount = value; }

    public static string version { get; set; } = "1.0.0";

    public static bool isFocused { get => S.isFocused; private set => S.isFocused = value; }

    public static bool isPaused { get => S.isPaused; private set => S.isPaused = value; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends the run after the frame.</summary>
    public static bool quitRequested { get => S.quitRequested; private set => S.quitRequested = value; }

    /// <summary>Raised when the program is about to end (after every OnApplicationQuit).</summary>
    public static event Action? quitting { add => S.quitting += value; remove => S.quitting -= value; }

    public static void Quit() => quitRequested = true;

    /// <summary>Called by the backend when the program loses or regains the foreground: each script on an active object gets OnApplicationPause.</summary>
    public static void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        isFocused = !paused;
        foreach (var mb in LiveScripts())
        {
            var m = Handlers(mb.GetType()).pause;
            if (m is null) continue;
            try { m.Invoke(mb, new object[] { paused }); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { Debug.LogException(e.InnerException); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Called by the host when the program ends: each live script gets OnApplicationQuit, then <see cref="quitting"/>.</summary>
    public static void NotifyQuitting()
    {
        foreach (var mb in LiveScripts())
        {
            var m = Handlers(mb.GetType()).quit;
            if (m is null) continue;
            try { m.Invoke(mb, null); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { Debug.LogException(e.InnerException); }
            catch (Exception e) { Debug.LogException(e); }
        }
        try { S.quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static readonly Dictionary<Type, (MethodInfo? pause, MethodInfo? quit)> s_handlers = new();

    private static (MethodInfo? pause, MethodInfo? quit) Handlers(Type t)
    {
        if (s_handlers.TryGetValue(t, out var h)) return h;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        h = (t.GetMethod("OnApplicationPause", flags, null, new[] { typeof(bool) }, null),
             t.GetMethod("OnApplicationQuit", flags, null, Type.EmptyTypes, null));
        s_handlers[t] = h;
        return h;
    }

    private static List<MonoBehaviour> LiveScripts()
    {
        var list = new List<MonoBehaviour>();
        foreach (var scene in SceneManager.SearchOrder())
            foreach (var root in scene._roots)
                root.CollectInChildren(list, false);
        return list;
    }
}
