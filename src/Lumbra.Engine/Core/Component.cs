using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Lumbra.Engine;

/// <summary>
/// Something attached to a game object. Lifecycle methods are called by the engine: Awake once when the
/// object first becomes active in a loaded scene, OnEnable/OnDisable as it is switched, Start before its
/// first Update, OnDestroy at teardown (only if Awake ran).
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;
    internal bool _awoken;
    internal bool _enabledCalled;   // OnEnable has run and OnDisable has not
    internal bool _started;
    internal bool _startQueued;
    internal int _fixedSlot = -1, _updateSlot = -1, _lateSlot = -1;
    internal List<IDisposable>? _lifetime;
    internal CancellationTokenSource? _destroyCts;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");
    public Transform transform => gameObject._transform;

    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject is not null) _gameObject.name = value; else base.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Whether the component takes part when its object is live (behaviours can be switched off).</summary>
    internal virtual bool EnabledSelf => true;

    /// <summary>Cancelled when the component is destroyed.</summary>
    public CancellationToken destroyCancellationToken
    {
        get
        {
            _destroyCts ??= new CancellationTokenSource();
            if (_tornDown) _destroyCts.Cancel();
            return _destroyCts.Token;
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // The engine calls the lifecycle through these so scripts override plain protected methods.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    internal void AddLifetime(IDisposable d)
    {
        if (_tornDown) { d.Dispose(); return; }
        (_lifetime ??= new List<IDisposable>()).Add(d);
    }

    internal void EndLifetime()
    {
        if (_lifetime is not null)
        {
            var list = _lifetime;
            _lifetime = null;
            foreach (var d in list)
            {
                try { d.Dispose(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        _destroyCts?.Cancel();
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var go = _gameObject;
            if (go is null || !go._live || _destroyed) return;
            if (value) Lifecycle.Activate(this);
            else Lifecycle.Deactivate(this, false);
        }
    }

    internal override bool EnabledSelf => _enabled;

    internal void SetEnabledQuiet(bool value) => _enabled = value;

    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject._live && !_destroyed;
}

/// <summary>Base of game scripts: a behaviour that can run per-frame routines.</summary>
public abstract class MonoBehaviour : Behaviour
{
    /// <summary>Starts a routine; it runs at once up to its first yield, then once per frame after Update.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_gameObject is null || !_gameObject._live || _destroyed)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object \"{name}\" is inactive");
            return Coroutine.Finished(this);
        }
        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) Coroutines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => Coroutines.Stop(this, routine);

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls the parameterless method of that name after time seconds of scaled game time (also while disabled; not once destroyed).</summary>
    public void Invoke(string methodName, float time) => Invokes.Schedule(this, methodName, time, 0f);

    /// <summary>Calls the method after time seconds, then every repeatRate seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Debug.LogError($"InvokeRepeating {methodName}: the repeat rate must be above 0");
            return;
        }
        Invokes.Schedule(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);
    public bool IsInvoking() => Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);
}
