using System.Runtime.CompilerServices;

namespace Brimlo.Engine;

/// <summary>
/// A named node of a scene: it owns a <see cref="Transform"/> (always its first component),
/// any number of further components, a layer (0-31), a tag and an active flag.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components;
    private int layer;
    internal bool activeSelf = true;

    /// <summary>Creates an active object at the top of the current scene.</summary>
    public SceneObject(string name = "Object") : this(name, null) { }

    /// <summary>Creates an object with a given transform kind (for example a UI rect transform).</summary>
    public SceneObject(string name, Func<Transform>? transformFactory) : this(name, transformFactory, joinWorld: true) { }

    internal SceneObject(string name, Func<Transform>? transformFactory, bool joinWorld)
    {
        components = new List<Component>(4);
        Name = name;
        Transform = transformFactory?.Invoke() ?? new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (joinWorld) World.Current.OnObjectCreated(this);
    }

    /// <summary>Creates an object directly under <paramref name="parent"/>: it joins the parent's scene, or becomes part of
    /// the parent's template (running no callbacks) when the parent is a template.</summary>
    public SceneObject(string name, Transform parent, Func<Transform>? transformFactory = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        components = new List<Component>(4);
        Name = name;
        Transform = transformFactory?.Invoke() ?? new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        World.Current.OnObjectCreated(this, parent);
    }

    /// <summary>A bare copy of <paramref name="source"/>'s own settings with a given (already cloned) transform; joins nothing.</summary>
    internal SceneObject(SceneObject source, Transform transform)
    {
        components = new List<Component>(source.components.Count);
        Name = source.Name;
        layer = source.layer;
        Tag = source.Tag;
        activeSelf = source.activeSelf;
        Transform = transform;
        transform.Attach(this);
        components.Add(transform);
    }

    public Transform Transform { get; private set; }

    /// <summary>Layer number 0-31; used by physics collision filtering, raycast masks and camera culling.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0-31");
            layer = value;
        }
    }

    public string Tag { get; set; } = "";

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active when it and every ancestor is active.</summary>
    public bool ActiveInHierarchy
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>The scene this object belongs to; a template (kept out of every scene) answers none.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for template objects (made with <see cref="World.CreateTemplate"/> or <see cref="World.MakeTemplate"/>,
    /// or created under a template): they belong to no scene and never run callbacks; copy them with Instantiate.</summary>
    public bool IsTemplate
    {
        get => isTemplate;
        internal set
        {
            // Turning a live tree into a template takes it out of its scene first (see World.MakeTemplate).
            if (value) World.Current.MakeTemplate(this);
            else isTemplate = false;
        }
    }
    internal bool isTemplate;

    /// <summary>Sets the own active flag, running enable/disable (and first creation) reactions down the tree.</summary>
    public void SetActive(bool value) => World.Current.SetActive(this, value);

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)World.Current.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        return World.Current.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>First live component assignable to <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or its descendants, depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => Transform.FindInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => Transform.CollectInChildren(results, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Transform.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the public or private instance method <paramref name="method"/> on every component that has one; unknown names are ignored.</summary>
    public void SendMessage(string method, object? argument = null) => MessageDispatch.Send(this, method, argument);

    /// <summary>Finds an active object by name among the loaded scenes' objects, or null.</summary>
    public static SceneObject? Find(string name) => World.Current.FindActiveByName(name);

    /// <summary>Every live component of the type in the loaded scenes, active or not.</summary>
    public static List<T> FindAllOfType<T>() where T : class => World.Current.FindAllOfType<T>();
}
