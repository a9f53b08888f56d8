using System.Numerics;

namespace Lanelight.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, a transform and an ordered list of components. Objects live in a
/// scene of their <see cref="World"/>; destroying one completes at the end of the frame.
/// </summary>
public sealed class GameObject
{
    private static int _nextInstanceId;
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object in the current world's scene being built, else its active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current ?? throw new InvalidOperationException("No world is running."))
    {
    }

    public GameObject(string name, World world)
    {
        Name = name;
        World = world;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        Transform = new Transform(this);
        Scene = world.SceneForNewObjects;
        Scene.AddRoot(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public const string UntaggedTag = "Untagged";

    public string Tag { get; set; } = UntaggedTag;
    public int Layer { get; set; }

    /// <summary>Unique among all objects of the process; never reused (an object made new again takes a new one, see <see cref="Renew"/>).</summary>
    public int InstanceId { get; private set; }

    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActivationMaybeChanged(wasActive);
    }

    internal void OnHierarchyActivationMaybeChanged(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) World.ActivateSubtree(this);
        else World.DeactivateSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.GameObject = this;
        c.TypeInfo = ComponentTypeInfo.Get(c.GetType());
        _components.Add(c);
        World.HierarchyVersion++;
        Transform.NoteSubtreeChanged();
        World.OnComponentAdded(c);
    }

    internal void RemoveComponentFromList(Component c)
    {
        _components.Remove(c);
        World.HierarchyVersion++;
        Transform.NoteSubtreeChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first: this object, then its children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Makes an object kept to be used again as good as new: it takes a new <see cref="InstanceId"/>, so whatever
    /// still remembers the old one does not take it for the same object, and its components (and its children's)
    /// wake and start again the next time they are switched on, as a new object's would. Only for an object that is
    /// switched off and not being destroyed.
    /// </summary>
    public void Renew()
    {
        if (IsDestroyed || DestroyPending) throw new InvalidOperationException($"Cannot renew destroyed object '{Name}'.");
        if (ActiveInHierarchy) throw new InvalidOperationException($"Cannot renew '{Name}' while it is switched on.");
        RenewSubtree();
    }

    private void RenewSubtree()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].Awoken = false;
            _components[i].Started = false;
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RenewSubtree();
    }

    /// <summary>Keeps this root object (and its children) alive across scene loads and unloads.</summary>
    public void DontDestroyOnLoad() => World.DontDestroyOnLoad(this);

    internal void MoveToScene(Scene scene, bool asRoot)
    {
        if (Scene != scene)
        {
            if (Transform.Parent == null) Scene.RemoveRoot(this);
            Scene = scene;
            if (asRoot) scene.AddRoot(this);
        }
        // Index loops: a foreach through the read-only view would box its enumerator (a pooled object moves scenes each part).
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MoveToScene(scene, asRoot: false);
    }

    internal void ReplaceSceneOfSubtree(Scene scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.ReplaceSceneOfSubtree(scene);
    }

    public static void Destroy(GameObject? obj) => obj?.World.Destroy(obj);
    public static void Destroy(Component? component) => component?.World.Destroy(component);
    public static void DestroyImmediate(GameObject? obj) => obj?.World.DestroyNow(obj);

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static GameObject? Find(string name) => World.Current?.Find(name);

    public static GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        return go;
    }

    public override string ToString() => $"GameObject '{Name}' #{InstanceId}";
}
