namespace Brimlo.Engine;

public sealed partial class World
{
    // ---- Object creation and components -------------------------------------------------------------------

    internal void OnObjectCreated(SceneObject o)
    {
        if (templateScopes > 0)
        {
            o.isTemplate = true;
            return;
        }
        var scene = ActiveOrDefaultScene();
        o.Scene = scene;
        scene.roots.Add(o);
        Activate(o.Transform);
    }

    internal void OnObjectCreated(SceneObject o, Transform parent)
    {
        if (!EngineObject.IsAlive(parent)) throw new ArgumentException("the parent is destroyed", nameof(parent));
        var p = parent.SceneObject;
        o.Transform.LinkTo(parent);
        o.Scene = p.Scene;
        o.isTemplate = p.isTemplate;
        if (!o.IsTemplate && o.ActiveInHierarchy) Activate(o.Transform);
    }

    /// <summary>Creates a template root: an object kept out of every scene whose components never run callbacks.
    /// Build its children with <c>new SceneObject(name, parentTransform)</c> and copy it with Instantiate.</summary>
    public SceneObject CreateTemplate(string name, Func<Transform>? transformFactory = null)
        => new(name, transformFactory, joinWorld: false) { isTemplate = true };

    private int templateScopes;

    /// <summary>True while a <see cref="BuildTemplates"/> scope is open.</summary>
    public bool IsBuildingTemplates => templateScopes > 0;

    /// <summary>
    /// Opens a scope in which new root objects (<c>new SceneObject(name)</c>, and copies made with Instantiate
    /// without a parent) become template roots: they join no scene and their components run no callbacks.
    /// Dispose the scope when the templates are built; scopes nest.
    /// </summary>
    public IDisposable BuildTemplates()
    {
        templateScopes++;
        return new TemplateScope(this);
    }

    private sealed class TemplateScope(World world) : IDisposable
    {
        private bool closed;
        public void Dispose()
        {
            if (closed) return;
            closed = true;
            world.templateScopes--;
        }
    }

    /// <summary>Turns an object tree into a template: it leaves its scene (and its parent), live components get
    /// OnDisable, routines end, and from then on nothing in the tree runs callbacks.</summary>
    public void MakeTemplate(SceneObject root)
    {
        if (!EngineObject.IsAlive(root)) throw new ArgumentException("the object is destroyed", nameof(root));
        if (root.isTemplate && root.Transform.Parent is null) return;
        if (root.ActiveInHierarchy && !root.IsTemplate) DeactivateTree(root, force: true);
        if (root.Transform.Parent is null) RemoveSame(root.Scene?.roots, root);
        else root.Transform.LinkTo(null);
        SetTreeScene(root, null, template: true);
    }

    internal Component AddComponent(SceneObject o, Component c)
    {
        if (!EngineObject.IsAlive(o)) throw new InvalidOperationException($"cannot add a component to a destroyed object ('{o.Name}')");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(o);
        o.components.Add(c);
        // The type's hooks are looked up now (by reflection, once per type), not when it is first switched on: a
        // component added switched off (a camera effect for a crash) comes on later in a frame of play.
        _ = c.HookSet;
        if (!o.IsTemplate && o.ActiveInHierarchy) Activate(c);
        return c;
    }

    internal void SetActive(SceneObject o, bool value)
    {
        if (o.IsDestroyed || o.activeSelf == value) return;
        o.activeSelf = value;
        hierarchyChanges++;
        if (o.IsTemplate) return;
        // The flag matters only under an active parent: there it was the opposite of what it is now.
        var parent = o.Transform.Parent;
        if (parent is not null && !parent.SceneObject.ActiveInHierarchy) return;
        if (value) ActivateTree(o, hierarchyChanges);
        else DeactivateTree(o, force: false, hierarchyChanges);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || c.SceneObject is null || c.SceneObject.IsTemplate || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void CheckReparent(Transform t, Transform? newParent)
    {
        if (t.IsDestroyed) throw new InvalidOperationException("cannot re-parent a destroyed object");
        if (newParent is null) return;
        if (newParent.IsDestroyed) throw new ArgumentException("the new parent is destroyed", nameof(newParent));
        for (var p = newParent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, t)) throw new InvalidOperationException("cannot parent a transform under itself or its own descendant");
        if (t.SceneObject.IsTemplate && !newParent.SceneObject.IsTemplate)
            throw new InvalidOperationException($"'{t.SceneObject.Name}' is a template: instantiate it instead of moving it into a scene");
    }

    internal void OnParentChanged(Transform t, Transform? oldParent, bool wasActive)
    {
        var o = t.SceneObject;
        var newParent = t.Parent;
        if (newParent is not null && newParent.SceneObject.IsTemplate && !o.IsTemplate)
        {
            // Moved into a template: it becomes part of it.
            if (wasActive) DeactivateTree(o, force: true);
            if (oldParent is null) RemoveSame(o.Scene?.roots, o);
            SetTreeScene(o, null, template: true);
            return;
        }
        if (o.IsTemplate) return;

        var scene = newParent is null ? o.Scene ?? ActiveOrDefaultScene() : newParent.SceneObject.Scene;
        if (oldParent is null && newParent is not null) RemoveSame(o.Scene?.roots, o);
        if (newParent is null) scene!.roots.Add(o);
        if (!ReferenceEquals(scene, o.Scene)) SetTreeScene(o, scene, template: false);

        NotifyParentChanged(o);

        bool now = o.ActiveInHierarchy;
        if (now && !wasActive) ActivateTree(o);
        else if (!now && wasActive) DeactivateTree(o, force: false);
    }

    private void NotifyParentChanged(SceneObject o)
    {
        var list = RentComponents();
        CollectTree(o, list, liveOnly: true);
        foreach (var c in list)
            if (!c.IsDestroyed && (c.HookSet & Hooks.ParentChanged) != 0 && c.State.Created)
                Invoke(c, Hooks.ParentChanged);
        Return(list);
    }

    /// <summary>Tells the object's created components that its rectangle changed size.</summary>
    internal void NotifyRectSizeChanged(SceneObject o)
    {
        if (o.IsTemplate || o.IsDestroyed || !o.ActiveInHierarchy) return;
        var list = RentComponents();
        list.AddRange(o.components);
        foreach (var c in list)
            if (!c.IsDestroyed && c.State.Created && (c.HookSet & Hooks.RectSizeChanged) != 0)
                Invoke(c, Hooks.RectSizeChanged);
        Return(list);
    }

    private static void SetTreeScene(SceneObject o, Scene? scene, bool template)
    {
        o.Scene = scene;
        o.isTemplate = template;
        foreach (var child in o.Transform.children) SetTreeScene(child.SceneObject, scene, template);
    }
}
