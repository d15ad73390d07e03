using System.Collections;
using System.Diagnostics;
using Lumbra.Engine;
using Lumbra.Engine.UI;
using Debug = Lumbra.Engine.Debug;

namespace UITestDriver;

/// <summary>
/// A small interface-automation driver: waits for a condition on the running game or presses an
/// interface object by name or path. It never fails anything: a condition that does not come true
/// within <see cref="WaitTimeout"/> seconds of real time writes one log line and lets the caller go
/// on. Its routines run on a hidden host object that survives scene loads.
/// </summary>
public class UITest
{
    /// <summary>Seconds of real (unscaled) time after which a wait gives up.</summary>
    public const float WaitTimeout = 2.0f;

    /// <summary>Frames between two tests of a wait's condition.</summary>
    public const float WaitIntervalFrames = 10.0f;

    public const string HostName = "mb";
    internal const string TimedOutPrefix = "Operation timed out: ";
    internal const string ButtonDownPrefix = "Button down: ";

    // Per engine: the host belongs to one engine, so a fresh engine context makes its own.
    private sealed class LocalMb { public MB? value; }

    /// <summary>The host all routines of this driver class run on.</summary>
    protected static MB? mb
    {
        get => EngineContext.Current.Local<LocalMb>().value;
        set => EngineContext.Current.Local<LocalMb>().value = value;
    }

    /// <summary>The empty component that carries the driver's routines.</summary>
    public sealed class MB : MonoBehaviour { }

    // ---- routines ------------------------------------------------------------------------

    public Coroutine StartRoutine(IEnumerator routine) => Host().StartCoroutine(routine);

    public Coroutine WaitFor(Condition condition) => StartRoutine(WaitForInternal(condition));

    public Coroutine LoadScene(string sceneName) => StartRoutine(LoadSceneInternal(sceneName));

    public Coroutine AssertLabel(string id, string text) => StartRoutine(AssertLabelInternal(id, text));

    public Coroutine Press(string buttonName) => StartRoutine(PressInternal(buttonName));

    public Coroutine Press(GameObject? o) => StartRoutine(PressInternal(o));

    public Coroutine Down(string buttonName) => StartRoutine(DownInternal(buttonName));

    public Coroutine Down(GameObject? o) => StartRoutine(DownInternal(o));

    /// <summary>Creates the host when there is none or it has been destroyed.</summary>
    public static void CreateHost()
    {
        if (mb != null) return;
        mb = MakeHost<MB>();
    }

    /// <summary>The driver's host, made on first use.</summary>
    protected virtual MonoBehaviour Host()
    {
        CreateHost();
        return mb!;
    }

    internal static T MakeHost<T>() where T : MonoBehaviour, new()
    {
        var go = new GameObject(HostName);
        EngineObject.DontDestroyOnLoad(go);
        go.hideFlags = HideFlags.HideAndDontSave;
        return go.AddComponent<T>();
    }

    internal IEnumerator WaitForInternal(Condition condition)
    {
        float time = 0f;
        StackTrace? stack = null;
        while (true)
        {
            if (condition.Satisfied()) yield break;
            // The waiter's stack for a time-out line, taken in the first step while the caller is
            // still on it, and only for a wait that does not hold at once: a stack walk per wait
            // was a fifth of a short play test.
            stack ??= new StackTrace(1, true);
            if (time > WaitTimeout)
            {
                Debug.Log(TimedOutPrefix + condition + "\n" + stack);
                yield return null;
                yield break;
            }
            for (int i = 0; i < WaitIntervalFrames; i++)
            {
                time += Time.unscaledDeltaTime;
                yield return null;
            }
        }
    }

    internal IEnumerator LoadSceneInternal(string sceneName)
    {
        // A map scene starts as a direct load does: its map and zone set, the game in Playing.
        Quorvel.Lumbra.Tests.PlayGame.LoadOnly(sceneName);
        yield return WaitFor(new SceneLoaded(sceneName));
    }

    internal IEnumerator AssertLabelInternal(string id, string text)
    {
        yield return WaitFor(new LabelTextAppeared(id, text));
    }

    internal IEnumerator PressInternal(string buttonName)
    {
        var appeared = new ObjectAppeared(buttonName);
        yield return WaitFor(appeared);
        yield return Press(appeared.o);
    }

    internal IEnumerator PressInternal(GameObject? o)
    {
        yield return WaitFor(new PointerClickAccessible(o));
        if (o != null)
        {
            // The game's buttons act on a click only after an accepted pointer-down, as a tap gives
            // them: unless a Down has just been accepted, the press taps it down first.
            var button = o.GetComponent<Quorvel.UI.QButton>();
            if (button != null && !(button.IsPressAccepted && !Quorvel.UI.QButton.WouldAcceptPress()))
            {
                yield return WaitForAcceptedPress();
                if (o != null) ExecuteEvents.Execute(o, new PointerEventData(EventSystem.current), ExecuteEvents.pointerDownHandler);
            }
            if (o != null) ExecuteEvents.Execute(o, new PointerEventData(EventSystem.current), ExecuteEvents.pointerClickHandler);
        }
        yield return null;
    }

    internal IEnumerator DownInternal(string buttonName)
    {
        var appeared = new ObjectAppeared(buttonName);
        yield return WaitFor(appeared);
        yield return Down(appeared.o);
    }

    internal IEnumerator DownInternal(GameObject? o)
    {
        yield return WaitFor(new PointerDownAccessible(o));
        if (o != null && o.GetComponent<Quorvel.UI.QButton>() != null) yield return WaitForAcceptedPress();
        Debug.Log(ButtonDownPrefix + TextOf(o));
        if (o != null) ExecuteEvents.Execute(o, new PointerEventData(EventSystem.current), ExecuteEvents.pointerDownHandler);
        yield return null;
    }

    // The game's buttons swallow a press within 0.3 s of real time of the last one they accepted.
    private static IEnumerator WaitForAcceptedPress()
    {
        while (!Quorvel.UI.QButton.WouldAcceptPress()) yield return null;
    }

    internal static string TextOf(object? o) => o?.ToString() ?? string.Empty;

    internal static bool IsActiveSceneNamed(string name) =>
        string.Equals(SceneManager.GetActiveScene().name, name, StringComparison.OrdinalIgnoreCase);

    // ---- conditions ----------------------------------------------------------------------

    /// <summary>Something a wait waits for.</summary>
    public abstract class Condition
    {
        public string? param;
        public string? objectName;

        protected Condition() { }

        protected Condition(string param) { this.param = param; }

        protected Condition(string objectName, string param)
        {
            this.objectName = objectName;
            this.param = param;
        }

        public override string ToString() => GetType().Name + " '" + param + "'";

        public abstract bool Satisfied();
    }

    /// <summary>The active scene bears the name (letter case aside).</summary>
    public class SceneLoaded : Condition
    {
        public SceneLoaded(string sceneName) : base(sceneName) { }

        public override bool Satisfied() => IsActiveSceneNamed(param ?? string.Empty);
    }

    /// <summary>An active object is found at the name or path; the object found is kept in <see cref="o"/>.</summary>
    public class ObjectAppeared : Condition
    {
        protected readonly string path;
        public GameObject? o;

        public ObjectAppeared(string path) { this.path = path; }

        public override bool Satisfied()
        {
            o = GameObject.Find(path);
            return o != null;
        }

        public override string ToString() => "ObjectAppeared(" + path + ")";
    }

    public class ObjectDisappeared : ObjectAppeared
    {
        public ObjectDisappeared(string path) : base(path) { }

        public override bool Satisfied() => !base.Satisfied();

        public override string ToString() => "ObjectDisappeared(" + path + ")";
    }

    /// <summary>The named object carries a text label showing exactly the text.</summary>
    public class LabelTextAppeared : Condition
    {
        public LabelTextAppeared(string objectName, string expectedText) : base(objectName, expectedText) { }

        public override bool Satisfied() => Error() is null;

        public override string ToString() => Error()!;

        private string? Error()
        {
            var go = GameObject.Find(objectName ?? string.Empty);
            if (go == null) return "Label object " + objectName + " does not exist";
            var label = go.GetComponent<TextElement>();
            if (label == null) return "Label object " + objectName + " has no Text attached";
            if (label.text != param) return "Label " + objectName + "\n text expected: " + param + ",\n actual: " + label.text;
            return null;
        }
    }

    /// <summary>The named object's simple animation is playing the clip.</summary>
    public class ObjectAnimationPlaying : Condition
    {
        public ObjectAnimationPlaying(string objectName, string clipName) : base(objectName, clipName) { }

        public override bool Satisfied()
        {
            var go = GameObject.Find(objectName ?? string.Empty);
            var anim = go != null ? go.GetComponent<Lumbra.Engine.Animation>() : null;
            return anim != null && anim.IsPlaying(param ?? string.Empty);
        }
    }

    public class BoolCondition : Condition
    {
        private readonly Func<bool>? _getter;

        public BoolCondition(Func<bool>? getter) { _getter = getter; }

        public override bool Satisfied() => _getter != null && _getter();

        public override string ToString() => "BoolCondition(" + _getter + ")";
    }

    /// <summary>Base of the accessibility conditions: the object exists and has a component of the kind.</summary>
    public abstract class AccessibleCondition : Condition
    {
        protected readonly GameObject? button;

        protected AccessibleCondition(GameObject? button) { this.button = button; }

        protected abstract string ComponentText { get; }

        protected abstract bool HasComponent(GameObject go);

        public override bool Satisfied() => button != null && HasComponent(button);

        public override string ToString()
        {
            if (button == null) return "Button " + TextOf(button) + " not found";
            if (!HasComponent(button)) return "GameObject " + TextOf(button) + " does not have a " + ComponentText + " component attached";
            return "Button " + button.name + " is accessible";
        }
    }

    public class ButtonAccessible : AccessibleCondition
    {
        public ButtonAccessible(GameObject? button) : base(button) { }

        protected override string ComponentText => "Button";

        protected override bool HasComponent(GameObject go) => go.GetComponent<Button>() != null;
    }

    public class PointerClickAccessible : AccessibleCondition
    {
        public PointerClickAccessible(GameObject? button) : base(button) { }

        protected override string ComponentText => nameof(IPointerClickHandler);

        protected override bool HasComponent(GameObject go) => go.GetComponent<IPointerClickHandler>() != null;
    }

    public class PointerDownAccessible : AccessibleCondition
    {
        public PointerDownAccessible(GameObject? button) : base(button) { }

        protected override string ComponentText => nameof(IPointerDownHandler);

        protected override bool HasComponent(GameObject go) => go.GetComponent<IPointerDownHandler>() != null;
    }

    /// <summary>The first loaded component of the type exists and its object is active in the hierarchy.</summary>
    public class ObjectAppeared<T> : Condition where T : Component
    {
        public override bool Satisfied()
        {
            var c = EngineObject.FindObjectOfType<T>(true);
            return c != null && c.gameObject.activeInHierarchy;
        }
    }

    public class ObjectDisappeared<T> : Condition where T : Component
    {
        public override bool Satisfied()
        {
            var c = EngineObject.FindObjectOfType<T>(true);
            return c == null || !c.gameObject.activeInHierarchy;
        }
    }
}
