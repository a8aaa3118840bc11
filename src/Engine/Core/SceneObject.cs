/*
 * Ties a named object to its transform, its component list and the current world. Construction
 * registers the object with the world, and adding a component or a change of effective active
 * state is passed on to the world too. Lookups read the component list directly and walk the
 * transform tree for parents and children.
 */
namespace Artillery.Engine.Core;

/// <summary>An object in the scene: a transform, components, a tag and a layer.</summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string objectName = "Object", Transform? parent = null)
    {
        name = objectName;
        transform = new Transform(this);
        // Registered before parenting, because SetParent under an inactive parent ends in
        // World.Deactivate for this object.
        World.Current.Register(this);
        if (parent is not null)
            transform.SetParent(parent, false);
    }

    public Transform transform { get; }

    public string tag { get; set; } = Untagged;

    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Worked out on each read by climbing the parents until one is inactive or the root is
    /// reached.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (transform.parent is null || transform.parent.sceneObject.ActiveInHierarchy);

    /// <summary>Kept when another scene loads (the root decides for its children).</summary>
    public bool SurvivesSceneLoads { get; private set; }

    internal long Sequence { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Marks the object (its root, really) to survive scene loads.</summary>
    public void KeepAcrossScenes()
    {
        // The flag lands on whichever root stands above at the time of the call; re-parenting
        // later does not move it.
        var root = transform;
        while (root.parent is not null)
            root = root.parent;
        root.sceneObject.SurvivesSceneLoads = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Add(c);
        return c;
    }

    public T Add<T>(T component) where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"{name}: cannot add a component to a destroyed object");
        component.Attach(this);
        _components.Add(component);
        if (component.Drawn)
            DrawnComponents++;
        // The world is told last, when the component is already attached, listed and counted.
        World.Current.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // Destroyed components can still be listed, so they are skipped; among the rest the
            // earliest added match wins.
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        }
    }

    /// <summary>
    /// Depth first, own components before children. Unless inactive objects are included, an
    /// inactive child ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in transform.Children)
        {
            if (child.sceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(into);
        foreach (var child in transform.Children)
            child.sceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state.
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        // Must be read before the flag changes. Under an inactive parent it is false before and
        // after, so the world hears nothing.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// Also called by Transform.SetParent, since a new parent can change the effective state while
    /// the object's own flag stays the same.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive || IsDestroyed)
            return;
        if (now)
            World.Current.Activate(this);
        else
            World.Current.Deactivate(this);
    }

    internal void RemoveComponent(Component c)
    {
        // Remove returns false for a component not listed, so a repeated call cannot lower the
        // count twice.
        if (_components.Remove(c) && c.Drawn)
            DrawnComponents--;
    }

    /// <summary>How many of its components the 3D pass draws.</summary>
    internal int DrawnComponents { get; private set; }
}
