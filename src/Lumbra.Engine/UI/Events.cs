using System.Numerics;
using System.Reflection;

namespace Lumbra.Engine.UI
{
    /// <summary>
    /// A call bound by name, as scene and template files bind button handlers: a method of a component
    /// (or game object), with an optional fixed argument. Copying an object tree points the call at the
    /// copy of its target.
    /// </summary>
    [Serializable]
    public sealed class PersistentCall
    {
        public EngineObject? target;
        public string methodName = "";
        /// <summary>Fixed argument (a number, text or bool) when <see cref="hasArgument"/>.</summary>
        public object? argument;
        public bool hasArgument;

        [NonSerialized] MethodInfo? _method;
        [NonSerialized] Type? _resolvedFor;
        [NonSerialized] bool _reported;

        internal void Invoke(object? eventArgument, Type? eventArgumentType)
        {
            var t = target;
            if (t == null) return; // destroyed or never set: nothing to call
            var method = Resolve(t.GetType(), eventArgumentType);
            if (method == null)
            {
                if (!_reported)
                {
                    _reported = true;
                    Debug.LogError($"[UIEvent] {t.name}: no method {t.GetType().Name}.{methodName} to call");
                }
                return;
            }
            var ps = method.GetParameters();
            object?[]? args = ps.Length == 0 ? null
                : new[] { hasArgument ? ConvertArgument(argument, ps[0].ParameterType) : eventArgument };
            method.Invoke(t, BindingFlags.DoNotWrapExceptions, null, args, null);
        }

        MethodInfo? Resolve(Type type, Type? eventArgumentType)
        {
            if (_method != null && _resolvedFor == type) return _method;
            _resolvedFor = type;
            _method = null;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? none = null, withEvent = null, withFixed = null;
            for (var k = type; k != null && _method == null; k = k.BaseType)
            {
                foreach (var m in k.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != methodName || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) none ??= m;
                    else if (ps.Length == 1 && hasArgument && CanConvert(argument, ps[0].ParameterType)) withFixed ??= m;
                    else if (ps.Length == 1 && !hasArgument && eventArgumentType != null && ps[0].ParameterType.IsAssignableFrom(eventArgumentType)) withEvent ??= m;
                }
            }
            _method = hasArgument ? withFixed : withEvent ?? none;
            return _method;
        }

        static bool CanConvert(object? value, Type to)
        {
            if (value == null) return !to.IsValueType;
            if (to.IsInstanceOfType(value)) return true;
            return value is IConvertible && (to == typeof(int) || to == typeof(float) || to == typeof(double) || to == typeof(bool) || to == typeof(string) || to == typeof(long));
        }

        static object? ConvertArgument(object? value, Type to)
        {
            if (value == null || to.IsInstanceOfType(value)) return value;
            return Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Listeners bound by name (run first, in order) and listeners added in code. Adding
    /// or removing while it runs takes effect from the next invocation.</summary>
    [Serializable]
    public abstract class UIEventBase
    {
        List<PersistentCall> _persistent = new();

        /// <summary>Binds a method by name on a target, as a scene file does.</summary>
        public void AddPersistentListener(EngineObject target, string methodName)
        {
            ArgumentNullException.ThrowIfNull(target);
            _persistent.Add(new PersistentCall { target = target, methodName = methodName });
        }

        /// <summary>Binds a method by name with a fixed argument (a button number, a key).</summary>
        public void AddPersistentListener(EngineObject target, string methodName, object? argument)
        {
            ArgumentNullException.ThrowIfNull(target);
            _persistent.Add(new PersistentCall { target = target, methodName = methodName, argument = argument, hasArgument = true });
        }

        /// <summary>Number of listeners bound by name.</summary>
        public int GetPersistentEventCount() => _persistent.Count;

        public string GetPersistentMethodName(int index) => _persistent[index].methodName;
        public EngineObject? GetPersistentTarget(int index) => _persistent[index].target;

        protected void InvokePersistent(object? argument, Type? argumentType)
        {
            var list = _persistent;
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
