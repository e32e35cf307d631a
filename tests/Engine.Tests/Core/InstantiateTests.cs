/*
 * Checks what a copy made by EngineObject.Instantiate owns, shares or re-points. Private component
 * types hold the kinds of value that matter: references inside and outside the copied tree,
 * collections, plain objects, delegates and shared content. The tests build a template through W,
 * or a live object, copy it, and compare the fields on both sides. Counters in the components and
 * the lines that Probe writes to Log show which hooks ran. Making an object a template, or
 * building it in a template scope, keeps it out of the scene and silent until it is copied.
 */
using System.Numerics;

namespace Brimlo.Engine.Tests.Core;

public class InstantiateTests : WorldTest
{
    /// <summary>
    /// A plain class with a list inside. A copy must get its own Data and its own Items, so copying
    /// has to go deeper than the first object.
    /// </summary>
    private sealed class Data { public int Value; public List<int> Items = [1]; }

    private sealed class Holder : Component
    {
        public int Number;
        public string Text = "";
        public Vector3 Offset;
        public SceneObject? Target;
        public Holder? Sibling;
        public Transform? Outside;
        public Data? Settings;
        public List<int> Numbers = new();
        public List<Transform> Points = new();
        public Component[] Parts = [];
        public Dictionary<string, int> Counts = new();
        public object? Anything;
        public Action? Callback;
        /// <summary>
        /// Public, so it is copied like the other fields before OnCreate adds one: a template at 0
        /// gives a copy at 1, a live object at 1 gives a copy at 2.
        /// </summary>
        public int Created;
        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void CopiesTreeAndRePointsInternalReferences()
    {
        var outside = new SceneObject("outside");
        var template = W.CreateTemplate("T");
        // An object built under a template's transform becomes a template too, which keeps the
        // hooks of its components silent.
        var child = new SceneObject("child", template.Transform) { Layer = 3, Tag = "pickup" };
        var grand = new SceneObject("grand", child.Transform);
        // Switched off to show that an inactive object is still copied, with its own flag, and
        // still found by path.
        grand.SetActive(false);
        var h = template.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        var data = new Data { Value = 7 };
        h.Number = 5; h.Text = "t"; h.Offset = new Vector3(1, 2, 3);
        // Target and Sibling point into the tree being copied and must follow the copy. Outside
        // points beside the tree and must stay as it is.
        h.Target = grand; h.Sibling = hc; h.Outside = outside.Transform; h.Settings = data;
        h.Numbers.Add(1); h.Points.Add(child.Transform); h.Points.Add(outside.Transform);
        // Anything is declared as object but holds a component, so re-pointing must go by the
        // value found at run time and not by the field's type.
        h.Parts = [hc, outside.Transform]; h.Counts["x"] = 1; h.Anything = hc;
        Action cb = () => { }; h.Callback = cb;
        child.Transform.LocalPosition = new Vector3(0, 1, 0);

        Assert.Equal(0, h.Created); // templates run no callbacks
        Assert.True(template.IsTemplate && child.IsTemplate);
        Assert.Null(template.Scene);

        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var cchild = copy.Transform.Get("child").SceneObject;
        var cgrand = copy.Transform.Get("child/grand").SceneObject;

        Assert.False(copy.IsTemplate);
        Assert.Same(Scenes.Active, copy.Scene);
        Assert.Same(Scenes.Active, cgrand.Scene);
        Assert.Equal("T", copy.Name);
        Assert.Equal((3, "pickup"), (cchild.Layer, cchild.Tag));
        Assert.False(cgrand.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), cchild.Transform.LocalPosition);
        Assert.Equal((5, "t", new Vector3(1, 2, 3)), (ch.Number, ch.Text, ch.Offset));
        Assert.Same(cgrand, ch.Target);
        Assert.Same(cchild.GetComponent<Holder>(), ch.Sibling);
        Assert.Same(outside.Transform, ch.Outside);
        Assert.NotSame(data, ch.Settings);
        Assert.Equal(7, ch.Settings!.Value);
        Assert.NotSame(data.Items, ch.Settings.Items);
        Assert.Equal([1], ch.Settings.Items);
        // A delegate is carried over as the same instance, not cloned.
        Assert.Same(cb, ch.Callback);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal([1], ch.Numbers);
        // List elements are mapped one by one and keep their order: the inner transform becomes
        // the copy's, the outer one stays.
        Assert.Equal([cchild.Transform, outside.Transform], ch.Points);
        Assert.Equal<Component>([cchild.GetComponent<Holder>()!, outside.Transform], ch.Parts);
        Assert.NotSame(h.Counts, ch.Counts);
        Assert.Same(ch.Sibling, ch.Anything);
        Assert.Same(copy, ch.SceneObject);
        Assert.Equal(1, ch.Created);
        Assert.Equal(0, h.Created);

        // The template is untouched by changes to the copy.
        ch.Numbers.Add(2);
        Assert.Equal([1], h.Numbers);
        Assert.Same(grand, h.Target);
    }

    /// <summary>
    /// The attribute makes copies keep the reference to the source's Palette, even though it sits
    /// in a private field.
    /// </summary>
    [SharedContent]
    private sealed class Palette { public int Hue; }

    /// <summary>
    /// A plain class without the mark. Pooled holds it in private fields, so a copy starts with a
    /// new one, unlike Holder.Settings, which is public and copied with its contents.
    /// </summary>
    private sealed class Helper { public readonly List<int> Seen = []; }

    private sealed class Pooled : Component
    {
        private readonly Queue<int> pending = new();
        private readonly Helper helper = new();
        /// <summary>
        /// Null until Lazy is first read. A copy must start at null again, or it would share the
        /// template's helper or its history.
        /// </summary>
        private Helper? lazy;
        private Palette? palette;
        public int CopiedCalls;

        public Queue<int> Pending => pending;
        public Helper Helper => helper;
        public Helper Lazy => lazy ??= new Helper();
        public Palette? Palette { get => palette; set => palette = value; }
        protected internal override void OnCopied() => CopiedCalls++;
    }

    [Fact]
    public void ACopyOwnsItsQueuesAndHelpersAndSharesOnlyMarkedContent()
    {
        var template = W.CreateTemplate("pooled");
        var p = template.AddComponent<Pooled>();
        p.Pending.Enqueue(1);
        p.Helper.Seen.Add(1);
        // Reading Lazy here fills the template's field, so there is a value that the copies could
        // wrongly take over.
        p.Lazy.Seen.Add(1);
        p.Palette = new Palette { Hue = 3 };

        // Two copies are made so that sharing between copies shows up as well as sharing with the
        // template. The changes below go to the first one alone.
        var first = EngineObject.Instantiate(template).GetComponent<Pooled>()!;
        var second = EngineObject.Instantiate(template).GetComponent<Pooled>()!;
        first.Pending.Enqueue(2);
        first.Helper.Seen.Add(2);
        first.Lazy.Seen.Add(2);

        // A queue is a collection of its own with the template's items; other private run state starts as a
        // newly made component has it, one of its own for each copy.
        Assert.Equal([1], p.Pending);
        Assert.Equal([1, 2], first.Pending);
        Assert.Equal([1], second.Pending);
        Assert.Equal([1], p.Helper.Seen);
        // The result is 2 without the template's 1, because the helper came from the field
        // initialiser and not from the template.
        Assert.Equal([2], first.Helper.Seen);
        Assert.NotSame(first.Helper, second.Helper);
        Assert.Equal([1], p.Lazy.Seen);
        Assert.Equal([2], first.Lazy.Seen);
        Assert.Empty(second.Lazy.Seen);
        // Content marked as shared is the template's own; the hook runs once on each copy, never on the template.
        Assert.Same(p.Palette, first.Palette);
        Assert.Equal((0, 1, 1), (p.CopiedCalls, first.CopiedCalls, second.CopiedCalls));
    }

    [Fact]
    public void PlacementUnderParentAndAtPosition()
    {
        var template = W.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        // Without keepWorld the template's position is read as local to the parent: 10 + 1 gives
        // 11 on X.
        var local = EngineObject.Instantiate(template, parent.Transform);
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.DoesNotContain(local, Scenes.Active!.RootObjects);

        // With keepWorld the position 1 stays a world position, so the local one has to make up
        // for the parent's 10.
        var world = EngineObject.Instantiate(template, parent.Transform, keepWorld: true);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);

        var placed = EngineObject.Instantiate(template, new Vector3(0, 5, 0), MathX.Euler(0, 90, 0));
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
        Assert.Equal(90f, placed.Transform.EulerAngles.Y, 3);
        Assert.Contains(placed, Scenes.Active!.RootObjects);
    }

    [Fact]
    public void InstantiateComponentAnswersTheCopysComponent()
    {
        var template = W.CreateTemplate("T");
        var h = new SceneObject("c", template.Transform).AddComponent<Holder>();
        // Passing a component copies the object that owns it and returns the matching component of
        // the copy.
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal("c", copy.SceneObject.Name); // the component's own object is copied
        // The source sits under T, but its parent is not part of the copy, which therefore starts
        // without one.
        Assert.Null(copy.Transform.Parent);
        Assert.False(copy.SceneObject.IsTemplate);
    }

    [Fact]
    public void MakeTemplateTakesALiveTreeOutOfTheScene()
    {
        var o = new SceneObject("o");
        var h = o.AddComponent<Holder>();
        Assert.Equal(1, h.Created);
        W.MakeTemplate(o);
        Assert.True(o.IsTemplate);
        Assert.DoesNotContain(o, Scenes.Active!.RootObjects);
        var copy = EngineObject.Instantiate(o);
        Assert.Equal(2, copy.GetComponent<Holder>()!.Created); // the field value was copied, then OnCreate ran
        // A template cannot be hung under a live object; the call throws instead of mixing the
        // two.
        Assert.Throws<InvalidOperationException>(() => o.Transform.SetParent(copy.Transform));
    }

    [Fact]
    public void TemplatesBuiltInAScopeRunNoCallbacks()
    {
        SceneObject template;
        // The scope has to end before the copy at the bottom is made, because copies made inside
        // it stay templates.
        using (W.BuildTemplates())
        {
            template = new SceneObject("T");
            var child = new SceneObject("c");
            child.Transform.SetParent(template.Transform);
            child.AddComponent<Probe>();
            var nested = EngineObject.Instantiate(template); // copies made inside the scope are templates too
            Assert.True(nested.IsTemplate);
        }
        Assert.Empty(Log);
        Assert.True(template.IsTemplate && template.Transform.GetChild(0).SceneObject.IsTemplate);
        // Nothing built in the scope needed a scene, so no default scene was created.
        Assert.Null(Scenes.Active);
        Assert.Empty(SceneObject.FindAllOfType<Probe>());
        Frame();
        Assert.Empty(Log);

        var copy = EngineObject.Instantiate(template);
        // Just the child carries a Probe, so there are no lines for T.
        Assert.Equal(["c:Create", "c:Enable"], Log);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void FlaggingALiveTreeAsTemplateTakesItOutOfTheScene()
    {
        var root = new SceneObject("r");
        new SceneObject("c", root.Transform).AddComponent<Probe>();
        // Setting the flag on the root reaches the child as well.
        root.IsTemplate = true;
        Assert.True(root.Transform.GetChild(0).SceneObject.IsTemplate);
        Assert.Empty(Scenes.Active!.RootObjects);
        // Drops the lines written so far, including any from the flag change itself, so that the
        // check covers the frame alone.
        Log.Clear();
        Frame();
        Assert.Empty(Log);
    }

    /// <summary>
    /// Makes a copy from inside its own OnCreate, so that one Instantiate call runs within another.
    /// The null test lets it be created without a template.
    /// </summary>
    private sealed class Spawner : Component
    {
        public SceneObject? Template;
        public SceneObject? Spawned;
        public Spawner? Self;
        protected internal override void OnCreate()
        {
            if (Template is not null) Spawned = EngineObject.Instantiate(Template, Transform);
        }
    }

    [Fact]
    public void InstantiatingFromOnCreateNestsAndSelfReferencesFollowTheCopy()
    {
        var leaf = W.CreateTemplate("leaf");
        leaf.AddComponent<Holder>().Number = 9;
        var outer = W.CreateTemplate("outer");
        var spawner = outer.AddComponent<Spawner>();
        spawner.Template = leaf;
        spawner.Self = spawner;

        // Runs Spawner.OnCreate before it returns, so the inner copy is already finished when
        // Spawned is read.
        var copy = EngineObject.Instantiate(outer);
        var s = copy.GetComponent<Spawner>()!;
        Assert.Same(s, s.Self);
        Assert.Same(leaf, s.Template); // outside the copied tree: kept
        Assert.NotNull(s.Spawned);
        Assert.Same(copy.Transform, s.Spawned!.Transform.Parent);
        Assert.Equal(9, s.Spawned.GetComponent<Holder>()!.Number);
        Assert.Equal(1, s.Spawned.GetComponent<Holder>()!.Created);
    }

    [Fact]
    public void CopyOfALiveObjectGetsFreshLifecycleAndNoRoutines()
    {
        var o = new SceneObject("live");
        var p = o.AddComponent<Probe>();
        p.StartRoutine(Forever());
        // Lets the original start, so that the one Start line found later must belong to the copy.
        // Both carry the name "live".
        Frame();
        Log.Clear();
        var copy = EngineObject.Instantiate(o);
        Assert.Equal(["live:Create", "live:Enable"], Log);
        Assert.Equal(1, W.Routines.WaitingCount); // only the original's routine
        Log.Clear();
        Frame();
        Assert.Equal(["live:Start"], Log.Where(l => l.EndsWith("Start")));
        Assert.Same(copy, copy.GetComponent<Probe>()!.SceneObject);

        // Never ends, so the original's routine is still waiting when the count is taken.
        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void PositionRotationAndParentTogether()
    {
        var template = W.CreateTemplate("T");
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(0, 0, 10);
        parent.Rotation = MathX.Euler(0, 90, 0);
        // Position and rotation are world values even with a parent, so the copy must cancel out
        // the parent's offset and quarter turn. That goes through rounding, hence the tolerances
        // below. The scale still comes from the template.
        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(Quaternion.Identity, copy.Transform.Rotation) < 0.05f);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);

        // A destroyed parent and a destroyed source are both refused with ArgumentException.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(template, parent: destroyedParent()));
        SceneObject gone = new("gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(gone));

        Transform destroyedParent()
        {
            var d = new SceneObject("d");
            EngineObject.DestroyImmediate(d);
            return d.Transform;
        }
    }
}
