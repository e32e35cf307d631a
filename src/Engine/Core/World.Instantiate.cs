/*
 * Copies object trees for Instantiate. CopyObject clones the tree shallowly, recording each source
 * and its copy in a CopyContext; InstantiateCore then re-points references through that map, calls
 * OnCopied, places the root and gives it a scene or template status. Activation comes last, so
 * OnCreate and OnEnable see a finished, placed tree.
 */
using System.Numerics;

namespace Brimlo.Engine;

public sealed partial class World
{
    /// <summary>
    /// A nested instantiation pops another context or makes a new one, so no two copies under way
    /// share a map.
    /// </summary>
    private readonly Stack<CopyContext> copyContexts = new();

    /// <summary>Scratch state of one instantiation (pooled; instantiation may nest through OnCreate).</summary>
    private sealed class CopyContext
    {
        public readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Copies = new();
        public void Clear() { Map.Clear(); Copies.Clear(); }
    }

    /// <summary>
    /// Copies the component's whole object tree and answers the counterpart of this one component.
    /// </summary>
    internal T InstantiateComponent<T>(T template, Transform? parent) where T : Component
    {
        if (!EngineObject.IsAlive(template)) throw new ArgumentException("the template is destroyed", nameof(template));
        return (T)InstantiateCore(template.SceneObject, parent, false, null, null, template)!;
    }

    private SceneObject InstantiateTree(SceneObject template, Transform? parent, bool keepWorld, Vector3? position, Quaternion? rotation)
        => (SceneObject)InstantiateCore(template, parent, keepWorld, position, rotation, null)!;

    /// <summary>
    /// Copies <paramref name="template"/>'s tree: objects with name, layer, tag and active flag; components with
    /// their field values (see FieldCopier), references into the copied tree re-pointed to the copy.
    /// The copy joins the parent's scene (or the active one), or becomes part of a template parent. When it is active
    /// in the hierarchy its components get OnCreate and OnEnable before this returns. Answers the copy's root, or the
    /// copy of <paramref name="want"/> when given.
    /// </summary>
    private EngineObject? InstantiateCore(SceneObject template, Transform? parent, bool keepWorld, Vector3? position, Quaternion? rotation, Component? want)
    {
        if (!EngineObject.IsAlive(template)) throw new ArgumentException("the template is destroyed", nameof(template));
        if (parent is not null && !EngineObject.IsAlive(parent)) throw new ArgumentException("the parent is destroyed", nameof(parent));

        var ctx = copyContexts.Count > 0 ? copyContexts.Pop() : new CopyContext();
        SceneObject root;
        EngineObject? wanted;
        try
        {
            root = CopyObject(template, null, ctx);
            Type? lastType = null;
            FieldCopier.Plan? plan = null;
            // Waits until the whole tree is copied, since a field may refer to an object that
            // comes later in it. The plan is looked up again only when the type differs from the
            // previous copy's.
            foreach (var copy in ctx.Copies)
            {
                var type = copy.GetType();
                if (type != lastType) { plan = FieldCopier.For(type); lastType = type; }
                plan?.Fix(copy, plan.NewInstance?.Invoke(), ctx.Map);
            }
            // A separate pass, so OnCopied finds the references of every copy already re-pointed,
            // not just its own.
            foreach (var copy in ctx.Copies) copy.OnCopied();
            wanted = want is null ? root : ctx.Map[want];
        }
        finally
        {
            // The context goes back before activation, so an Instantiate call inside OnCreate can
            // reuse it.
            ctx.Clear();
            copyContexts.Push(ctx);
        }

        var rt = root.Transform;
        var src = template.Transform;
        if (parent is not null)
        {
            if (position is null && keepWorld)
            {
                // World values are read from the source and set again once linked. Scale is
                // divided per axis: world 2 under a parent of 4 gives local 0.5, while a parent
                // axis of 0 takes the world value as it is. An explicit position skips this
                // branch.
                var wp = src.Position; var wr = src.Rotation; var ws = src.LossyScale;
                rt.LinkTo(parent);
                var ps = parent.LossyScale;
                rt.LocalScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
                rt.Rotation = wr;
                rt.Position = wp;
            }
            else rt.LinkTo(parent);
        }
        if (position is not null) rt.Position = position.Value;
        if (rotation is not null) rt.Rotation = rotation.Value;

        // Template copies return before activation, so they get neither OnCreate nor OnEnable.
        if (parent is not null ? parent.SceneObject.IsTemplate : templateScopes > 0)
        {
            SetTreeScene(root, null, template: true);
            return wanted;
        }
        var scene = parent?.SceneObject.Scene ?? ActiveOrDefaultScene();
        if (parent is null) scene.roots.Add(root);
        SetTreeScene(root, scene, template: false);
        if (root.ActiveInHierarchy) ActivateTree(root);
        return wanted;
    }

    private static SceneObject CopyObject(SceneObject src, Transform? copyParent, CopyContext ctx)
    {
        var t = (Transform)src.Transform.CloneShallow();
        // The shallow clone carries over the source's lifecycle flags and routines; resetting them
        // lets the copy go through its own OnCreate, OnEnable and OnStart.
        t.State = ComponentState.Fresh;
        t.routines = null;
        t.ResetLinksForCopy(copyParent);
        var o = new SceneObject(src, t);
        ctx.Map[src] = o;
        ctx.Map[src.Transform] = t;
        ctx.Copies.Add(t);
        var comps = src.components;
        // Starts at 1 because slot 0 holds the transform, already cloned above.
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var cc = (Component)c.CloneShallow();
            cc.State = ComponentState.Fresh;
            cc.routines = null;
            cc.Attach(o);
            o.components.Add(cc);
            ctx.Map[c] = cc;
            ctx.Copies.Add(cc);
        }
        foreach (var child in src.Transform.children)
            if (!child.IsDestroyed) CopyObject(child.SceneObject, t, ctx);
        return o;
    }
}
