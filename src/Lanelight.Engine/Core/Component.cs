namespace Lanelight.Engine;

/// <summary>
/// A piece of behaviour attached to a scene object. The engine calls the hooks below at fixed moments of the
/// frame (see <see cref="World.Step"/>); a hook that throws is logged and the frame goes on.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public GameTime Time => GameObject.World.Time;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>A disabled component gets no frame hooks; toggling calls <see cref="OnDisable"/> and <see cref="OnEnable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || GameObject == null) return;
            if (value) World.EnableIfLive(this);
            else World.DisableIfLive(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsLive;
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;
    internal bool Started;
    /// <summary>OnEnable has run and OnDisable has not yet followed.</summary>
    internal bool IsLive;
    internal bool DestroyPending;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal ComponentTypeInfo TypeInfo = null!;

    public bool CompareTag(string tag) => GameObject.Tag == tag;
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called once when the component first becomes part of an active object.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }

    /// <summary>Called once, at the start of the first frame in which the component is enabled, before its first Update.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}

/// <summary>Which frame hooks a component type overrides, found once per type so idle hooks cost nothing.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = [];

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }

    /// <summary>The place of the type's Update among those that run first, or null to run in the order of enabling.</summary>
    public int? UpdateFirstOrder { get; private init; }

    public static ComponentTypeInfo Get(Type type)
    {
        ComponentTypeInfo info;
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known)) return known;
            info = new ComponentTypeInfo
            {
                HasUpdate = Overrides(type, nameof(Component.Update)),
                HasLateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                UpdateFirstOrder = (Attribute.GetCustomAttribute(type, typeof(UpdatesFirstAttribute)) as UpdatesFirstAttribute)?.Order,
            };
            Cache[type] = info;
        }
        // Objects often go away long after they were made (a level part unloaded a minute later): the hooks that run
        // then are compiled now, when the type is first used, not in the middle of that frame (outside the lock: other
        // threads' components need not wait for it).
        FirstCallPreparation.Prepare(Overridden(type, nameof(Component.OnDisable)));
        FirstCallPreparation.Prepare(Overridden(type, nameof(Component.OnDestroy)));
        return info;
    }

    private static bool Overrides(Type type, string method) => Overridden(type, method) != null;

    /// <summary>The type's own (or an ancestor's) override of one of the component's hooks, or null.</summary>
    private static System.Reflection.MethodInfo? Overridden(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                        System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component) ? m : null;
    }
}

/// <summary>
/// The Update of components of this type runs before every other Update, whenever they were enabled, and among such
/// types in the order of <see cref="Order"/>. Otherwise Updates run in the order components were enabled, so a
/// component switched off and on again moves behind the others: what a frame does would then hang on that history.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdatesFirstAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
