using System.Numerics;

namespace GameHost;

/// <summary>
/// A node of the scene hierarchy: a name, an active flag, a layer, a parent, ordered children and components.
/// Scene objects belong to one host and are used on its main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly SceneObjectList _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private Vector2 _localPosition;

    /// <summary>Creates a root object in the active scene of the current thread's host.</summary>
    public SceneObject(string name = "Object")
        : this(Host.RequireCurrent(), name, null)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/> (or at the root of the active scene when null).</summary>
    public SceneObject(string name, SceneObject? parent)
        : this(parent?.Host ?? Host.RequireCurrent(), name, parent)
    {
    }

    internal SceneObject(Host host, string name, SceneObject? parent, Scene? scene = null)
    {
        Host = host;
        Name = name ?? string.Empty;
        if (parent != null)
        {
            parent.ThrowIfDestroyed();
            _parent = parent;
            Scene = parent.Scene;
            parent._children.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            Scene = scene ?? host.Scenes.ActiveScene;
            Scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
    }

    /// <summary>The host the object lives in.</summary>
    public Host Host { get; }

    /// <summary>The object's slot in the list that holds it (its parent's children or its scene's roots).</summary>
    internal int ListSlot { get; set; } = -1;

    /// <summary>The object's name; not unique.</summary>
    public string Name { get; set; }

    /// <summary>The rendering layer number.</summary>
    public int Layer { get; set; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>The children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The attached components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from a destroy request until the object is destroyed.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True when the object is kept across scene changes.</summary>
    public bool IsPersistent => Scene == Host.Scenes.PersistentScene;

    /// <summary>Position relative to the parent (ignored by UI objects, whose <c>RectLayout</c> places them).</summary>
    public Vector2 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Position in world (canvas or screen) units.</summary>
    public Vector2 Position
    {
        get => _parent == null ? _localPosition : _parent.Position + _localPosition;
        set => _localPosition = _parent == null ? value : value - _parent.Position;
    }

    /// <summary>Index among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Scene.IndexOfRoot(this);

    /// <summary>Finds the first active object with this name in the loaded scenes of the current thread's host.</summary>
    public static SceneObject? Find(string name) => Host.RequireCurrent().Find(name);

    /// <summary>Sets the active flag; hooks of the components below run when the hierarchy's activity changes.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Moves the object under another parent (null: to the root of its scene).</summary>
    /// <param name="parent">The new parent.</param>
    /// <param name="keepWorldPosition">Keep the world position (true) or the local position (false).</param>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        ThrowIfDestroyed();
        if (parent == _parent)
        {
            return;
        }

        if (parent != null)
        {
            parent.ThrowIfDestroyed();
            if (parent.Host != Host)
            {
                throw new InvalidOperationException("Cannot parent an object under an object of another host.");
            }

            for (var p = parent; p != null; p = p._parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
                }
            }
        }

        var world = Position;
        var layout = Get<RectLayout>();
        var rectBefore = layout != null && keepWorldPosition ? layout.Rect : default;

        Detach();
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }

        if (keepWorldPosition)
        {
            Position = world;
            if (layout != null)
            {
                var rectAfter = layout.Rect;
                layout.AnchoredPosition += new Vector2(rectBefore.X - rectAfter.X, rectBefore.Y - rectAfter.Y);
            }
        }

        RefreshActive();
    }

    /// <summary>Moves the object to a place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        }
        else
        {
            Scene.MoveRoot(this, index);
        }
    }

    /// <summary>Attaches a new component of type <typeparamref name="T"/>.</summary>
    public T Add<T>()
        where T : Component, new()
        => (T)Add(new T());

    /// <summary>Attaches a new component of the given type (it needs a parameterless constructor).</summary>
    public Component Add(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"'{componentType.FullName}' is not a concrete component type.", nameof(componentType));
        }

        var component = (Component)(Activator.CreateInstance(componentType, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create '{componentType.FullName}'."));
        return Add(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? Get(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/>.</summary>
    public List<T> GetAll<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }

        return result;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, in pre-order.</summary>
    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = Get<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by "/" (for example "Panel/Title").</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Keeps this object (moved to the root) and its descendants across scene changes.</summary>
    public void KeepAcrossScenes()
    {
        ThrowIfDestroyed();
        if (_parent != null)
        {
            SetParent(null);
        }

        if (IsPersistent)
        {
            return;
        }

        Scene.RemoveRoot(this);
        Host.Scenes.PersistentScene.AddRoot(this);
        SetSceneRecursive(Host.Scenes.PersistentScene);
    }

    /// <summary>Asks for destruction of this object and its descendants at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    /// <inheritdoc />
    public override string ToString() => Name;

    internal string PathName => _parent == null ? Name : _parent.PathName + "/" + Name;

    internal Component Add(Component component)
    {
        ThrowIfDestroyed();
        if (component.IsAttached)
        {
            throw new InvalidOperationException("A component can be attached only once.");
        }

        component.Attach(this);
        _components.Add(component);
        Host.Register(component);
        if (ActiveInHierarchy)
        {
            component.Activate();
        }

        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Detach();
        _parent = null;
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The scene object '{Name}' has been destroyed.");
        }
    }

    /// <summary>Re-reads the activity from the parent and runs the hooks of the subtree if it changed.</summary>
    internal void RefreshActive()
    {
        var active = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;
        for (var i = 0; i < _components.Count; i++)
        {
            if (active)
            {
                _components[i].Activate();
            }
            else
            {
                _components[i].Deactivate();
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActive();
        }
    }

    private void Detach()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }
}
