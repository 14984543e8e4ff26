/*
 * Keeps an object's component list and its place in the scene tree, and leaves activation and
 * component start-up to the engine. Construction attaches the transform, then either links it
 * under a living parent or adds the object to a scene's roots. SetActive and parent changes both
 * end in engine.RefreshActivation, while hierarchy searches read the stored activeInHierarchy flag
 * to skip inactive objects. Component lookups scan the list in order and pass over destroyed
 * entries.
 */
namespace Kolvo.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and the components attached to it.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly Engine engine;
    /// <summary>
    /// The constructor adds the transform first and AddComponent appends, so of two components of
    /// one type GetComponent returns the one added earlier.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    private string name;
    private bool activeSelf = true;
    /// <summary>
    /// The own flag combined with the parent's: an object with activeSelf true under an inactive
    /// parent has false here.
    /// </summary>
    internal bool activeInHierarchy;

    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, parent, new Transform()) { }

    /// <summary>Creates an object whose transform is of a derived kind (interface layout uses this).</summary>
    public GameObject(string name, Transform? parent, Transform transform)
    {
        engine = Engine.Require();
        this.name = name;
        Transform = transform;
        transform.Attach(this);
        components.Add(transform);
        // A living parent passes on its own scene, which can be null; otherwise the object becomes
        // a root of the engine's scene for new objects.
        if (parent is not null && parent.IsAlive())
        {
            transform.SetParentSilently(parent);
            scene = parent.GameObject.scene;
        }
        else
        {
            scene = engine.SceneForNewObjects;
            scene.AddRoot(this);
        }
        // activeSelf still has its initial true here, so the result is the parent's flag, or true
        // without a parent.
        activeInHierarchy = activeSelf && (parent?.GameObject.activeInHierarchy ?? true);
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene? Scene => scene;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Only the own flag is compared: SetActive(true) on an object that is switched on but sits
        // under an inactive parent returns here without a refresh.
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        engine.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Adds a component whose authored values <paramref name="author"/> sets before its Awake and OnEnable run,
    /// as a loaded scene would have them.
    /// </summary>
    public T AddComponent<T>(Action<T> author) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(author);
        var c = new T();
        return (T)AddComponent(c, () => author(c));
    }

    public Component AddComponent(Type type)
    {
        // Abstract types are refused because Activator cannot construct them. A concrete type
        // without a public parameterless constructor passes this check and makes CreateInstance
        // throw.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The public overloads end here, and the order matters: the component is attached and listed
    /// before author runs, so GetComponent inside author finds it, and the engine is told last,
    /// when the authored values are in place.
    /// </summary>
    private Component AddComponent(Component component, Action? author = null)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        author?.Invoke();
        engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component, or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, not just for itself.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // A match deep under the first child wins over one on the second child itself, because
        // each branch is finished before the next begins.
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// The recursion shares the caller's list and appends parents before children, so existing
    /// entries stay and no list is made per level.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component, or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips this object but keeps climbing: when an ancestor is switched off, the objects
            // up to and including it are passed over, and active ones above it can still match.
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list;
    }

    /// <summary>The first active object with this name in the loaded scenes; a path "A/B" names a child of a root.</summary>
    public static GameObject? Find(string name) => Engine.Require().FindByName(name);

    public static GameObject? FindWithTag(string tag) => Engine.Require().FindByTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Require().FindByTag(tag).ToArray();

    /// <summary>
    /// Gives 0 without a scene, and -1 when the object has a scene but is not among its roots.
    /// </summary>
    internal int RootIndex() => scene?.roots.IndexOf(this) ?? 0;

    internal void SetRootIndex(int index)
    {
        if (scene is null) return;
        // Removing first makes index a position in the final order. With three roots, index 5 is
        // clamped to the remaining count of 2, which puts the object last. Call this for roots
        // only, since Insert adds the object even if Remove found nothing.
        scene.roots.Remove(this);
        scene.roots.Insert(Math.Clamp(index, 0, scene.roots.Count), this);
    }

    internal void OnParentChanged()
    {
        // Without a parent, or under one that has no scene, the object keeps its current scene.
        var newScene = Transform.Parent?.GameObject.scene ?? scene;
        if (newScene != scene) SetSceneRecursive(newScene);
        // Runs even when the scene is unchanged, because the new parent's active state may differ
        // from the old one's.
        engine.RefreshActivation(this);
    }

    /// <summary>
    /// Writes the scene field down the whole subtree but leaves the scenes' root lists as they are.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in Transform.children) c.GameObject.SetSceneRecursive(s);
    }
}
