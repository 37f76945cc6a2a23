using Flipzon.Engine.Scenes;
using Flipzon.Engine.Tweening;

namespace Flipzon.Engine.Core;

/// <summary>
/// A node of the scene graph: a transform, a tag and a list of components. Created in the engine's active
/// scene (or under a parent); destroyed at the end of the frame it was marked in.
/// </summary>
public sealed class GameObject : ITweenLink
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;

    public GameObject(string name = "GameObject", Transform? parent = null, bool active = true)
    {
        Engine = GameEngine.Current ?? throw new InvalidOperationException("No running engine: create a GameEngine first.");
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        if (parent != null)
        {
            Transform.SetParent(parent);
        }
        else
        {
            _scene = Engine.Scenes.ActiveScene;
            _scene.AddRoot(this);
            _activeInHierarchy = _activeSelf;
        }
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    bool ITweenLink.IsActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal bool MarkedForDestroy { get; set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object lives in (a child lives in its root's scene).</summary>
    public Scene? Scene
    {
        get
        {
            var root = Transform;
            while (root.Parent != null) root = root.Parent;
            return root.GameObject._scene;
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component and runs <paramref name="init"/> on it before its Awake.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.GameObject = this;
        _components.Add(component);
        Engine.Register(component);
        if (_activeInHierarchy) Engine.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Marks the object (and its children) for destruction at the end of the frame, or after a delay.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Engine.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.Destroyed) return;
        component.GameObject.Engine.QueueDestroy(component);
    }

    /// <summary>Keeps the object (a root) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.MoveToScene(obj.Engine.Scenes.PersistentScene);
    }

    internal void MoveToScene(Scene scene)
    {
        _scene?.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent != null)
        {
            _scene?.RemoveRoot(this);
            _scene = null;
        }
        else if (_scene == null && !IsDestroyed)
        {
            _scene = Engine.Scenes.ActiveScene;
            _scene.AddRoot(this);
        }
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (now) Engine.Activate(c);
            else Engine.Deactivate(c);
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!_activeInHierarchy) return;
        if (c.Enabled) Engine.Activate(c);
        else Engine.Deactivate(c);
    }

    /// <summary>Runs the destruction: children first, then each component's OnDestroy, then detaches.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            foreach (var c in _components) Engine.Deactivate(c);
        }
        IsDestroyed = true;
        foreach (var c in _components) Engine.DestroyComponent(c);
        _components.Clear();
        if (Transform.Parent != null) Transform.SetParentWhileDestroying();
        _scene?.RemoveRoot(this);
        _scene = null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
