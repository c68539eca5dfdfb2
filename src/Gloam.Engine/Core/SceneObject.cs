/*
 * Keeps an object's component list and works out whether it is active, which depends on its own
 * flag and on its ancestors. Setting the flag, re-parenting or creating the object all end in
 * ApplyActive, which stores the combined state, hands a change to the scene's lifecycle and walks
 * down the transform's children. While Pending is set, the state is only recorded and no lifecycle
 * call is made. Destruction is queued on the scene, which later tears the object down, so lookups
 * skip components already marked destroyed.
 */
namespace Gloam.Engine;

/// <summary>An object of a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ApplyActive. It starts false, so a new object counts as inactive until its
    /// first refresh or parenting.
    /// </summary>
    private bool _activeInHierarchy;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer index, 0..31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The id the object had in scene data, if any.</summary>
    public string? DataId { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the scene is still being built: components wait for activation before their lifecycle runs.</summary>
    internal bool Pending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed.");
        component.Attach(this);
        component.Serial = Scene.NextSerial();
        _components.Add(component);
        // The component is already attached, numbered and listed here, so lifecycle code can find
        // it through its object. On a pending or inactive object, activation is left for later.
        if (!Pending && _activeInHierarchy) Scene.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>
    /// Appends without clearing the list; Scene.FindAll relies on this to gather matches across
    /// objects.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, this object before its children. Without includeInactive, an inactive
    /// object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var r = tr.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; its descendants follow unless they are inactive themselves.</summary>
    public void SetActive(bool value)
    {
        // Under an inactive parent the flag is still stored, but ApplyActive finds no change, so
        // it takes effect once the parent becomes active.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy() => Scene.QueueDestroy(this);

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        // A root has no parent to hold it back, so it counts as having an active one.
        ApplyActive(parent == null || parent.SceneObject._activeInHierarchy);
    }

    internal void RefreshActive() => OnParentChanged();

    private void ApplyActive(bool parentActive)
    {
        bool shouldBe = _activeSelf && !IsDestroyed && parentActive;
        if (Pending)
        {
            // Children are visited even when the value is unchanged, and no callbacks are
            // triggered.
            _activeInHierarchy = shouldBe;
            PropagateToChildren();
            return;
        }
        // Children already agree with an unchanged state, so the walk stops here and callbacks are
        // not repeated.
        if (shouldBe == _activeInHierarchy) return;
        _activeInHierarchy = shouldBe;
        if (shouldBe) Scene.Lifecycle.ActivateObject(this);
        else Scene.Lifecycle.DeactivateObject(this);
        // Runs after this object's own lifecycle call, so parents change before their children.
        // The children receive the field as it stands by then.
        PropagateToChildren();
    }

    private void PropagateToChildren()
    {
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).SceneObject.ApplyActive(_activeInHierarchy);
    }

    /// <summary>
    /// Only unlists the component; Scene calls it after the lifecycle has destroyed the component.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
