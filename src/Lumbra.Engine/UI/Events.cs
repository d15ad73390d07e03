using System.Numerics;
using System.Reflection;

namespace Lumbra.Engine.UI
{
    public enum PersistentArgument { None, Int, Float, String, Bool }

    /// <summary>
    /// A call bound by name, as scene and template files bind button handlers: a method of a component,
    /// with an optional fixed argument. Content names the object (<see cref="targetObject"/>, a path in
    /// the file) and the method, and may name the component class when several have the method; code
    /// binds a component directly. Copying an object tree points the call at the copy of its target.
    /// </summary>
    [Serializable]
    public sealed class PersistentCall
    {
        /// <summary>The component to call (bound in code).</summary>
        public Component? target;
        /// <summary>The object whose component has the method (bound in content).</summary>
        public GameObject? targetObject;
        /// <summary>Class name of the component on <see cref="targetObject"/>; empty: the first that has the method.</summary>
        public string component = "";
        public string methodName = "";
        public PersistentArgument argumentType;
        public int intArgument;
        public float floatArgument;
        public string stringArgument = "";
        public bool boolArgument;

        [NonSerialized] Component? _resolved;
        [NonSerialized] MethodInfo? _method;
        [NonSerialized] bool _reported;

        internal void Invoke(object? eventArgument, Type? eventArgumentType)
        {
            var t = Target(eventArgumentType);
            if (t == null || _method == null)
            {
                if (!_reported && (target != null || targetObject != null))
                {
                    _reported = true;
                    var owner = target != null ? target.name : targetObject!.name;
                    Debug.LogError($"[UIEvent] {owner}: no method {methodName} to call");
                }
                return;
            }
            object?[]? args = _method.GetParameters().Length == 0 ? null
                : new[] { argumentType == PersistentArgument.None ? eventArgument : FixedArgument() };
            _method.Invoke(t, BindingFlags.DoNotWrapExceptions, null, args, null);
        }

        object? FixedArgument() => argumentType switch
        {
            PersistentArgument.Int => intArgument,
            PersistentArgument.Float => floatArgument,
            PersistentArgument.String => stringArgument,
            PersistentArgument.Bool => boolArgument,
            _ => null,
        };

        Type? FixedType() => argumentType switch
        {
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.Bool => typeof(bool),
            _ => null,
        };

        Component? Target(Type? eventArgumentType)
        {
            if (target != null)
            {
                if (_resolved != (object)target) { _resolved = target; _method = Find(target.GetType(), eventArgumentType); }
                return target;
            }
            var go = targetObject;
            if (go == null) return null;
            // A copied tree carries the cache of the original: check it belongs to this object.
            if (_resolved != null && _resolved.gameObject == (object)go && _method != null) return _resolved;
            _resolved = null;
            _method = null;
            var list = new List<Component>();
            go.GetComponents(list);
            foreach (var c in list)
            {
                if (component.Length > 0 && c.GetType().Name != component) continue;
                var m = Find(c.GetType(), eventArgumentType);
                if (m == null) continue;
                _resolved = c;
                _method = m;
                return c;
            }
            return null;
        }

        MethodInfo? Find(Type type, Type? eventArgumentType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var fixedType = FixedType();
            MethodInfo? none = null, withEvent = null, withFixed = null;
            for (var k = type; k != null && k != typeof(object); k = k.BaseType)
            {
                foreach (var m in k.GetMethods(flags))
                {
                    if (m.Name != methodName || m.IsGenericMethodDefinition || m.ReturnType.IsByRef) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) none ??= m;
                    else if (ps.Length == 1 && fixedType != null && ps[0].ParameterType == fixedType) withFixed ??= m;
                    else if (ps.Length == 1 && fixedType == null && eventArgumentType != null && ps[0].ParameterType.IsAssignableFrom(eventArgumentType)) withEvent ??= m;
                }
            }
            return fixedType != null ? withFixed : withEvent ?? none;
        }
    }

    /// <summary>Listeners bound by name (run first, in order) and listeners added in code. Adding
    /// or removing while it runs takes effect from the next invocation.</summary>
    [Serializable]
    public abstract class UIEventBase
    {
        [SerializeField] List<PersistentCall> _calls = new();

        /// <summary>Binds a method of a component by name, as a scene file does.</summary>
        public void AddPersistentListener(Component target, string methodName)
        {
            ArgumentNullException.ThrowIfNull(target);
            _calls.Add(new PersistentCall { target = target, methodName = methodName });
        }

        /// <summary>Binds a method by name with a fixed argument (a button number, a key):
        /// an int, float, string or bool.</summary>
        public void AddPersistentListener(Component target, string methodName, object argument)
        {
            ArgumentNullException.ThrowIfNull(target);
            var call = new PersistentCall { target = target, methodName = methodName };
            switch (argument)
            {
                case int i: call.argumentType = PersistentArgument.Int; call.intArgument = i; break;
                case float f: call.argumentType = PersistentArgument.Float; call.floatArgument = f; break;
                case string str: call.argumentType = PersistentArgument.String; call.stringArgument = str; break;
                case bool b: call.argumentType = PersistentArgument.Bool; call.boolArgument = b; break;
                default: throw new ArgumentException("a bound argument is an int, float, string or bool", nameof(argument));
            }
            _calls.Add(call);
        }

        /// <summary>Number of listeners bound by name.</summary>
        public int GetPersistentEventCount() => _calls.Count;

        public string GetPersistentMethodName(int index) => _calls[index].methodName;
        public EngineObject? GetPersistentTarget(int index) => (EngineObject?)_calls[index].target ?? _calls[index].targetObject;

        protected void InvokePersistent(object? argument, Type? argumentType)
        {
            var list = _calls;
            for (int i = 0; i < list.Count; i++) list[i].Invoke(argument, argumentType);
        }
    }

    [Serializable]
    public class UIEvent : UIEventBase
    {
        // Copy-on-write: Invoke walks the array it started with.
        Action[] _listeners = Array.Empty<Action>();

        /// <summary>Listeners added in code.</summary>
        public int listenerCount => _listeners.Length;

        public void AddListener(Action listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            var next = new Action[_listeners.Length + 1];
            _listeners.CopyTo(next, 0);
            next[^1] = listener;
            _listeners = next;
        }

        public void RemoveListener(Action listener)
        {
            int i = Array.IndexOf(_listeners, listener);
            if (i < 0) return;
            var next = new Action[_listeners.Length - 1];
            Array.Copy(_listeners, 0, next, 0, i);
            Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
            _listeners = next;
        }

        /// <summary>Removes the listeners added in code (those bound by name stay).</summary>
        public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

        public void Invoke()
        {
            InvokePersistent(null, null);
            var list = _listeners;
            for (int i = 0; i < list.Length; i++) list[i]();
        }
    }

    [Serializable]
    public class UIEvent<T> : UIEventBase
    {
        Action<T>[] _listeners = Array.Empty<Action<T>>();

        public int listenerCount => _listeners.Length;

        public void AddListener(Action<T> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            var next = new Action<T>[_listeners.Length + 1];
            _listeners.CopyTo(next, 0);
            next[^1] = listener;
            _listeners = next;
        }

        public void RemoveListener(Action<T> listener)
        {
            int i = Array.IndexOf(_listeners, listener);
            if (i < 0) return;
            var next = new Action<T>[_listeners.Length - 1];
            Array.Copy(_listeners, 0, next, 0, i);
            Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
            _listeners = next;
        }

        public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

        public void Invoke(T value)
        {
            InvokePersistent(value, typeof(T));
            var list = _listeners;
            for (int i = 0; i < list.Length; i++) list[i](value);
        }
    }

    public interface IEventSystemHandler { }
    public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
    public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
    public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
    public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
    public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
    public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
    public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
    public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
    public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

    public class BaseEventData
    {
        public BaseEventData(EventSystem? eventSystem) { this.eventSystem = eventSystem; }
        public EventSystem? eventSystem { get; }
        /// <summary>A handler may mark the event as used; nothing in the routing depends on it.</summary>
        public bool used { get; private set; }
        public void Use() => used = true;
        public void Reset() => used = false;
    }

    /// <summary>One hit of a screen point on a graphic.</summary>
    public struct RaycastResult
    {
        public GameObject? gameObject;
        public Graphic? graphic;
        public Vector2 screenPosition;
        /// <summary>0 for the topmost hit, counting down the draw order.</summary>
        public int depth;
        public bool isValid => gameObject != null;
    }

    /// <summary>The state of a pointer (the mouse or the first touch) as the handlers see it.</summary>
    public class PointerEventData : BaseEventData
    {
        public enum InputButton { Left = 0, Right = 1, Middle = 2 }

        public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

        public int pointerId { get; set; }
        /// <summary>Screen position in pixels, y up.</summary>
        public Vector2 position { get; set; }
        public Vector2 delta { get; set; }
        public Vector2 pressPosition { get; set; }
        public Vector2 scrollDelta { get; set; }
        public InputButton button { get; set; }
        /// <summary>The object under the pointer (the graphic hit), if any.</summary>
        public GameObject? pointerEnter { get; set; }
        /// <summary>The object that took the press.</summary>
        public GameObject? pointerPress { get; set; }
        /// <summary>The object hit when the press began, whether it handled it or not.</summary>
        public GameObject? rawPointerPress { get; set; }
        /// <summary>The object that will receive the click if the pointer comes up over it.</summary>
        public GameObject? pointerClick { get; set; }
        public GameObject? pointerDrag { get; set; }
        public RaycastResult pointerCurrentRaycast { get; set; }
        public RaycastResult pointerPressRaycast { get; set; }
        public bool eligibleForClick { get; set; }
        public bool dragging { get; set; }
        public bool useDragThreshold { get; set; } = true;
        public int clickCount { get; set; }
        public float clickTime { get; set; }

        public bool IsPointerMoving() => delta.LengthSquared() > 0f;

        public override string ToString() =>
            $"pointer {pointerId} at {position}, press={pointerPress?.name}, drag={pointerDrag?.name}, dragging={dragging}";
    }

    /// <summary>Sends events to handler components; a handler that throws is logged and the rest still run.</summary>
    public static class ExecuteEvents
    {
        public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
        public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
        public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
        public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
        public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
        public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
        public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, e) => h.OnDrag(e);
        public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, e) => h.OnEndDrag(e);
        public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, e) => h.OnScroll(e);

        /// <summary>Runs the handler on every enabled component of <paramref name="target"/> that
        /// implements <typeparamref name="T"/>; true when there was one.</summary>
        public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> functor) where T : class, IEventSystemHandler
        {
            if (target == null || !target.activeInHierarchy) return false;
            // Handlers may send events themselves, so each call takes its own list from a pool.
            var list = HandlerList<T>.Rent();
            target.GetComponents(list);
            bool any = false;
            for (int i = 0; i < list.Count; i++)
            {
                var h = list[i];
                if (!IsLive(h) || !Wants<T>(h)) continue;
                any = true;
                try { functor(h, data); }
                catch (Exception e) { Debug.LogException(e); }
            }
            HandlerList<T>.Return(list);
            return any;
        }

        /// <summary>Executes on the first object from <paramref name="root"/> upwards that handles
        /// <typeparamref name="T"/>; returns that object.</summary>
        public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> functor) where T : class, IEventSystemHandler
        {
            var target = GetEventHandler<T>(root);
            if (target != null) Execute(target, data, functor);
            return target;
        }

        /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of <typeparamref name="T"/>.</summary>
        public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
        {
            if (root == null) return null;
            for (Transform? t = root.transform; t != null; t = t.parent)
            {
                if (CanHandle<T>(t.gameObject)) return t.gameObject;
            }
            return null;
        }

        public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
        {
            if (!go.activeInHierarchy) return false;
            var list = HandlerList<T>.Rent();
            go.GetComponents(list);
            bool any = false;
            for (int i = 0; i < list.Count && !any; i++) any = IsLive(list[i]) && Wants<T>(list[i]);
            HandlerList<T>.Return(list);
            return any;
        }

        static bool Wants<T>(object handler) =>
            handler is not EventTrigger trigger || (TriggerType<T>.id is { } id && trigger.Wants(id));

        static class TriggerType<T>
        {
            public static readonly EventTriggerType? id = EventTrigger.TypeOf(typeof(T));
        }

        static bool IsLive(object handler) => handler switch
        {
            Behaviour b => b.isActiveAndEnabled,
            Component c => c.IsAlive,
            _ => false,
        };

        static class HandlerList<T> where T : class
        {
            [ThreadStatic] static Stack<List<T>>? s_pool;

            public static List<T> Rent()
            {
                var pool = s_pool ??= new Stack<List<T>>();
                return pool.Count > 0 ? pool.Pop() : new List<T>(4);
            }

            public static void Return(List<T> list)
            {
                list.Clear();
                (s_pool ??= new Stack<List<T>>()).Push(list);
            }
        }
    }
}
