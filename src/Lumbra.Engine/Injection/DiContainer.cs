using System.Reflection;

namespace Lumbra.Engine.Injection;

/// <summary>Marks a field, property, method or constructor whose values the container supplies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Parameter)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Leave the member as it is when nothing is bound.</summary>
    public bool Optional { get; set; }
}

/// <summary>A binding could not be satisfied.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Dependency container. Lookups fall back to the parent, so a scene's container sees the project's
/// bindings. Single bindings from a template create "Name(Clone)" on first use and keep it for the run.
/// </summary>
public sealed class DiContainer
{
    private readonly Dictionary<Type, Binding> _bindings = new();
    private readonly Dictionary<string, GameObject> _templateInstances = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _typeSingles = new();
    private readonly List<Binding> _nonLazy = new();
    private readonly HashSet<Binding> _resolving = new();

    public DiContainer(DiContainer? parent = null)
    {
        Parent = parent;
    }

    public DiContainer? Parent { get; }

    /// <summary>The scene objects of singles are placed under this container's owner scene unless kept for the run.</summary>
    internal Scene? OwnerScene { get; set; }

    public DiContainer CreateSubContainer() => new(this);

    // ---- binding -------------------------------------------------------------------------

    public BindingBuilder<T> Bind<T>() where T : class => new(this, typeof(T));

    public DiContainer BindInstance<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        Set(typeof(T), new Binding { contract = typeof(T), kind = BindKind.Instance, instance = instance });
        return this;
    }

    /// <summary>Binds the instance under its own type and each interface it implements.</summary>
    public DiContainer BindInterfacesAndSelfTo<T>(T instance) where T : class
    {
        BindInstance(instance);
        foreach (var i in instance.GetType().GetInterfaces())
            Set(i, new Binding { contract = i, kind = BindKind.Instance, instance = instance });
        return this;
    }

    public bool HasBinding<T>() => HasBinding(typeof(T));

    public bool HasBinding(Type t) => _bindings.ContainsKey(t) || (Parent?.HasBinding(t) ?? false);

    public void Unbind<T>() => _bindings.Remove(typeof(T));

    internal void Set(Type contract, Binding b)
    {
        b.owner = this;
        _bindings[contract] = b;
    }

    internal void AddNonLazy(Binding b)
    {
        if (!_nonLazy.Contains(b)) _nonLazy.Add(b);
    }

    /// <summary>Creates every binding marked NonLazy (called after the bindings are made).</summary>
    public void ResolveNonLazy()
    {
        foreach (var b in _nonLazy.ToArray()) Get(b);
        _nonLazy.Clear();
    }

    // ---- resolving -----------------------------------------------------------------------

    public T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    public object Resolve(Type type)
    {
        var r = TryResolve(type);
        return r ?? throw new InjectionException($"Nothing is bound to {type.Name}");
    }

    public T? TryResolve<T>() where T : class => (T?)TryResolve(typeof(T));

    public object? TryResolve(Type type)
    {
        if (type == typeof(DiContainer)) return this;
        for (var c = this; c is not null; c = c.Parent)
            if (c._bindings.TryGetValue(type, out var b)) return b.owner!.Get(b);
        return null;
    }

    private object Get(Binding b)
    {
        if (b.kind == BindKind.Instance) return b.instance!;
        if (b.single && b.instance is not null) return b.instance;
        if (!_resolving.Add(b)) throw new InjectionException($"Circular dependency while creating {b.contract.Name}");
        try
        {
            object result = b.kind switch
            {
                BindKind.Template => FromTemplate(b),
                BindKind.Type => b.single ? SingleOfType(b.concrete!) : Construct(b.concrete!),
                BindKind.Method => b.factory!(this),
                _ => throw new InjectionException($"Binding of {b.contract.Name} is incomplete"),
            };
            if (b.single) b.instance = result;
            return result;
        }
        finally { _resolving.Remove(b); }
    }

    private object SingleOfType(Type concrete)
    {
        if (_typeSingles.TryGetValue(concrete, out var o)) return o;
        o = Construct(concrete);
        _typeSingles[concrete] = o;
        return o;
    }

    private object FromTemplate(Binding b)
    {
        var template = b.template ?? Resources.TryLoad<Template>(b.templateName!)
            ?? (b.templateName!.Contains('/') ? null : Resources.TryLoad<Template>("templates/" + b.templateName));
        if (b.standIn is not null && (template is null || (b.contract != typeof(GameObject) && template.root.GetComponentInChildren(b.contract, true) is null)))
        {
            // Broken content must not stop the run: the service starts bare (its own defaults) and says so.
            Debug.LogError($"Template \"{b.templateName}\" for {b.contract.Name} cannot be used; a bare {b.standIn.Name} stands in");
            var standIn = b.standIn;
            template = Template.Create(Path.GetFileName(b.templateName!), root => root.AddComponent(standIn));
            b.template = template;
        }
        if (template is null)
            throw new InjectionException($"Template \"{b.templateName}\" for {b.contract.Name} not found");
        if (!b.single || !_templateInstances.TryGetValue(template.name, out var go) || go == null)
        {
            go = InstantiateDetached(template.root, out _);
            if (b.single)
            {
                _templateInstances[template.name] = go;
                go.MoveToSceneRoot(SceneManager.DontDestroyScene); // kept for the run
            }
            else Cloner.Attach(go, null);
        }
        object? found = b.contract == typeof(GameObject) ? go : go.GetComponentInChildren(b.contract, true);
        return found ?? throw new InjectionException($"Template \"{template.name}\" has no {b.contract.Name}");
    }

    /// <summary>Creates a plain object, filling the constructor with the most parameters and its [Inject] members.</summary>
    public T Instantiate<T>() where T : class => (T)Construct(typeof(T));

    public object Construct(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type))
            throw new InjectionException($"{type.Name} is a component: bind it from a template");
        var ctors = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? ctor = null;
        foreach (var c in ctors)
            if (c.IsDefined(typeof(InjectAttribute))) { ctor = c; break; }
        if (ctor is null)
            foreach (var c in ctors)
                if (c.IsPublic && (ctor is null || c.GetParameters().Length > ctor.GetParameters().Length)) ctor = c;
        if (ctor is null) throw new InjectionException($"{type.Name} has no public constructor");
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++) args[i] = ResolveParameter(ps[i], type);
        var obj = ctor.Invoke(args);
        Inject(obj);
        return obj;
    }

    private object? ResolveParameter(ParameterInfo p, Type owner)
    {
        var v = TryResolve(p.ParameterType);
        if (v is not null) return v;
        if (p.HasDefaultValue) return p.DefaultValue;
        if (p.GetCustomAttribute<InjectAttribute>()?.Optional == true) return null;
        throw new InjectionException($"{owner.Name}: nothing is bound to {p.ParameterType.Name} (parameter {p.Name})");
    }

    // ---- injecting -----------------------------------------------------------------------

    /// <summary>Fills the [Inject] fields and properties of target, then calls its [Inject] methods (base class first).</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var plan = InjectPlan.For(target.GetType());
        foreach (var m in plan.members)
        {
            var v = TryResolve(m.type);
            if (v is null)
            {
                if (m.optional) continue;
                throw new InjectionException($"{target.GetType().Name}.{m.name}: nothing is bound to {m.type.Name}");
            }
            m.set(target, v);
        }
        foreach (var method in plan.methods)
        {
            var ps = method.GetParameters();
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++) args[i] = ResolveParameter(ps[i], target.GetType());
            try { method.Invoke(target, args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new InjectionException($"{target.GetType().Name}.{method.Name} failed: {e.InnerException.Message}", e.InnerException);
            }
        }
    }

    /// <summary>Injects every component of a game object and its children (inactive ones too).</summary>
    public void InjectGameObject(GameObject go)
    {
        var list = new List<Component>();
        go.CollectInChildren(list, true);
        foreach (var c in list)
        {
            if (c is Transform) continue;
            if (InjectPlan.For(c.GetType()).IsEmpty) continue;
            Inject(c);
        }
    }

    /// <summary>Clones a template like Instantiate, injecting its components before any of them wakes.</summary>
    public GameObject InstantiateTemplate(Template template, Transform? parent = null)
        => InstantiateTemplate(template.root, parent);

    public GameObject InstantiateTemplate(GameObject template, Transform? parent = null)
    {
        var go = InstantiateDetached(template, out _);
        Cloner.Attach(go, parent);
        return go;
    }

    public T InstantiateTemplate<T>(T template, Transform? parent = null) where T : Component
    {
        var go = InstantiateDetached(template.gameObject, out var map);
        Cloner.Attach(go, parent);
        return (T)map[template];
    }

    private GameObject InstantiateDetached(GameObject template, out Dictionary<EngineObject, EngineObject> map)
    {
        var go = Cloner.Clone(template, out map);
        try { InjectGameObject(go); }
        catch (InjectionException e) { Debug.LogError($"Injecting \"{go.name}\": {e.Message}"); }
        return go;
    }

    // ---- project container ---------------------------------------------------------------

    /// <summary>
    /// The container of the whole run; scene containers are its children. It supplies the engine's R3
    /// providers: <see cref="R3.FrameProvider"/> (once per frame) and <see cref="TimeProvider"/> (scaled game time).
    /// </summary>
    public static DiContainer Project => EngineContext.Current.project ??= CreateProject();

    private static DiContainer CreateProject()
    {
        var c = new DiContainer();
        c.Bind<R3.FrameProvider>().FromMethod(static _ => EngineProviders.Frame);
        c.Bind<TimeProvider>().FromMethod(static _ => EngineProviders.GameTime);
        return c;
    }

}

internal enum BindKind { None, Instance, Template, Type, Method }

internal sealed class Binding
{
    public Type contract = null!;
    public BindKind kind;
    public bool single;
    public object? instance;
    public string? templateName;
    public Template? template;
    public Type? concrete;
    public Func<DiContainer, object>? factory;
    public DiContainer? owner;
    /// <summary>The component made bare when the template cannot be used.</summary>
    public Type? standIn;
}

/// <summary>Fluent binding: <c>Bind&lt;ISoundManager&gt;().FromTemplate("SoundManager").AsSingle()</c>.</summary>
public sealed class BindingBuilder<T> where T : class
{
    private readonly DiContainer _container;
    private readonly Binding _b;

    internal BindingBuilder(DiContainer container, Type contract)
    {
        _container = container;
        _b = new Binding { contract = contract, kind = BindKind.Type, concrete = contract };
        container.Set(contract, _b);
    }

    /// <summary>From the template at a resource path, or a bare name found under "templates/"; the component of type T in the clone.</summary>
    public BindingBuilder<T> FromTemplate(string templatePath)
    {
        _b.kind = BindKind.Template;
        _b.templateName = templatePath;
        return this;
    }

    /// <summary>
    /// From the template, or when it is missing or broken (logged), from a bare new component of
    /// <typeparamref name="TStandIn"/>, so broken content never stops the run.
    /// </summary>
    public BindingBuilder<T> FromTemplateOr<TStandIn>(string templatePath) where TStandIn : Component, T
    {
        FromTemplate(templatePath);
        _b.standIn = typeof(TStandIn);
        return this;
    }

    public BindingBuilder<T> FromTemplate(Template template)
    {
        _b.kind = BindKind.Template;
        _b.template = template;
        return this;
    }

    public BindingBuilder<T> To<TConcrete>() where TConcrete : class, T
    {
        _b.kind = BindKind.Type;
        _b.concrete = typeof(TConcrete);
        return this;
    }

    public BindingBuilder<T> FromInstance(T instance)
    {
        _b.kind = BindKind.Instance;
        _b.instance = instance;
        return this;
    }

    public BindingBuilder<T> FromMethod(Func<DiContainer, T> factory)
    {
        _b.kind = BindKind.Method;
        _b.factory = factory;
        return this;
    }

    /// <summary>One instance for every request (created on first use).</summary>
    public BindingBuilder<T> AsSingle()
    {
        _b.single = true;
        return this;
    }

    /// <summary>A new instance for every request.</summary>
    public BindingBuilder<T> AsTransient()
    {
        _b.single = false;
        return this;
    }

    /// <summary>Create it when the container finishes binding rather than on first use.</summary>
    public BindingBuilder<T> NonLazy()
    {
        _container.AddNonLazy(_b);
        return this;
    }
}

/// <summary>Cached [Inject] members of a type.</summary>
internal sealed class InjectPlan
{
    internal readonly record struct Member(string name, Type type, bool optional, Action<object, object?> set);

    private static readonly Dictionary<Type, InjectPlan> s_plans = new();

    public readonly List<Member> members = new();
    public readonly List<MethodInfo> methods = new();
    public bool IsEmpty => members.Count == 0 && methods.Count == 0;

    public static InjectPlan For(Type type)
    {
        if (s_plans.TryGetValue(type, out var plan)) return plan;
        plan = new InjectPlan();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                var a = f.GetCustomAttribute<InjectAttribute>();
                if (a is not null) plan.members.Add(new Member(f.Name, f.FieldType, a.Optional, f.SetValue));
            }
            foreach (var p in t.GetProperties(flags))
            {
                var a = p.GetCustomAttribute<InjectAttribute>();
                if (a is null) continue;
                var setter = p.GetSetMethod(true) ?? throw new InjectionException($"{t.Name}.{p.Name} has no setter to inject");
                plan.members.Add(new Member(p.Name, p.PropertyType, a.Optional, (o, v) => setter.Invoke(o, new[] { v })));
            }
        }
        foreach (var t in chain)
            foreach (var m in t.GetMethods(flags))
                if (m.IsDefined(typeof(InjectAttribute))) plan.methods.Add(m);
        s_plans[type] = plan;
        return plan;
    }
}
