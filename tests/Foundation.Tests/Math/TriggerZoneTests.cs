using System.Numerics;
using Brimlo.Engine;
using Brimlo.Foundation.Tests.Host;

// Not ".Math": a namespace of that name would hide System.Math from every test namespace beside it.
namespace Brimlo.Foundation.Tests;

[Collection(HostCollection.Name)]
public class TriggerZoneTests : IDisposable
{
    private const int Counted = 8, Ignored = 9;
    private readonly HostScope scope = new();
    private readonly List<string> log = [];
    private readonly List<Exception> errors = [];
    private readonly Action<Exception, EngineObject?> previousHandler = World.UnhandledException;

    public TriggerZoneTests()
    {
        Engine.Physics.Gravity = Vector3.Zero;
        World.UnhandledException = (e, _) => errors.Add(e);
    }

    public void Dispose()
    {
        World.UnhandledException = previousHandler;
        scope.Dispose();
    }

    /// <summary>Writes the messages the zone sends to a body as "body:message".</summary>
    private sealed class Listener : Component
    {
        public List<string> Log = null!;
        private void Arrived() => Log.Add(Name + ":arrived");
        private void Left() => Log.Add(Name + ":left");
        private void First() => Log.Add(Name + ":first");
        private void Last() => Log.Add(Name + ":last");
    }

    private TriggerZone Zone(bool once = false, float delay = 0f, bool withVolume = true)
    {
        var o = new SceneObject("Zone");
        if (withVolume)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 4, 4);
            box.IsTrigger = true;
        }
        var zone = o.AddComponent<TriggerZone>();
        zone.detectionLayer = 1 << Counted;
        zone.detectOnlyOnce = once;
        zone.delay = delay;
        zone.onOccupied!.Add(() => log.Add("occupied" + (zone.isOccupied ? "(counted)" : "")));
        zone.onEnter!.Add(() => log.Add("enter"));
        zone.onExit!.Add(() => log.Add("exit"));
        zone.onVacant!.Add(() => log.Add("vacant"));
        zone.onReset!.Add(() => log.Add("reset"));
        zone.onEnterMessages = ["Arrived"];
        zone.onExitMessages = ["Left", "NobodyAnswers"];
        zone.onOccupiedMessages = ["First"];
        zone.onVacantMessages = ["Last"];
        return zone;
    }

    /// <summary>A ball with a rigid body, far from the zone.</summary>
    private Rigidbody Body(string name, int layer = Counted)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0, 0, 50);
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        o.AddComponent<Listener>().Log = log;
        return rb;
    }

    private List<string> Take()
    {
        var taken = log.ToList();
        log.Clear();
        return taken;
    }

    private void MoveAndStep(Rigidbody body, bool inside)
    {
        body.Position = inside ? Vector3.Zero : new Vector3(0, 0, 50);
        scope.Step(frames: 2);
    }

    [Fact]
    public void Two_bodies_through_the_physics_triggers_are_counted_and_reported_once_each()
    {
        var zone = Zone();
        var a = Body("A");
        var b = Body("B");
        scope.Step();

        MoveAndStep(a, inside: true);
        Assert.Equal(["occupied", "A:first", "enter", "A:arrived"], Take()); // occupied comes before A is counted
        Assert.True(zone.isOccupied);

        MoveAndStep(b, inside: true);
        Assert.Equal(["enter", "B:arrived"], Take());

        MoveAndStep(a, inside: false);
        Assert.Equal(["exit", "A:left"], Take());
        Assert.True(zone.isOccupied);

        MoveAndStep(b, inside: false);
        Assert.Equal(["exit", "B:left", "vacant", "B:last"], Take());
        Assert.False(zone.isOccupied);

        MoveAndStep(b, inside: true);
        Assert.Equal(["occupied", "B:first", "enter", "B:arrived"], Take());
        Assert.Empty(errors);
    }

    [Fact]
    public void Detecting_once_reports_only_the_first_body_until_the_zone_is_disabled()
    {
        var zone = Zone(once: true);
        var a = Body("A");
        var b = Body("B");
        scope.Step();

        MoveAndStep(a, inside: true);
        MoveAndStep(b, inside: true);
        Assert.Equal(["occupied", "A:first", "enter", "A:arrived"], Take());

        MoveAndStep(a, inside: false);
        Assert.Equal(["exit", "A:left", "vacant", "A:last"], Take()); // although B is still inside
        Assert.False(zone.isOccupied);

        MoveAndStep(b, inside: false);
        MoveAndStep(a, inside: true);
        MoveAndStep(a, inside: false);
        Assert.Empty(Take());

        zone.Enabled = false;
        zone.Enabled = true;
        Assert.Equal(["reset"], Take());
        MoveAndStep(a, inside: true);
        Assert.Equal(["occupied", "A:first", "enter", "A:arrived"], Take());
    }

    [Fact]
    public void A_body_counts_through_its_colliders_on_counted_layers_only()
    {
        var zone = Zone(withVolume: false);
        var body = new SceneObject("Body") { Layer = Counted };
        body.AddComponent<Rigidbody>();
        body.AddComponent<Listener>().Log = log;
        SphereCollider Limb(string name, int layer)
        {
            var limb = new SceneObject(name, body.Transform) { Layer = layer };
            return limb.AddComponent<SphereCollider>();
        }
        var arm = Limb("Arm", Counted);
        var leg = Limb("Leg", Counted);
        var cape = Limb("Cape", Ignored);
        var loose = new SceneObject("Loose") { Layer = Ignored }.AddComponent<SphereCollider>();
        Assert.Same(body.GetComponent<Rigidbody>(), arm.AttachedRigidbody);

        zone.OnTriggerEnter(cape);   // the collider's own layer decides, not the body's
        zone.OnTriggerEnter(loose);
        zone.OnTriggerExit(loose);   // never recorded
        Assert.Empty(Take());
        Assert.False(zone.isOccupied);

        zone.OnTriggerEnter(arm);
        zone.OnTriggerEnter(leg);
        Assert.Equal(["occupied", "Body:first", "enter", "Body:arrived"], Take());
        zone.OnTriggerExit(arm);
        zone.OnTriggerExit(cape);
        Assert.Empty(Take());
        Assert.True(zone.isOccupied);
        zone.OnTriggerExit(leg);
        Assert.Equal(["exit", "Body:left", "vacant", "Body:last"], Take());
    }

    [Fact]
    public void A_delay_runs_in_game_time_and_dies_with_the_zone_object()
    {
        var zone = Zone(delay: 2f, withVolume: false);
        var a = Body("A").GetComponent<Collider>()!;

        Time.TimeScale = 0f;
        zone.OnTriggerEnter(a);
        scope.Step(0.5f, frames: 10);
        Assert.Empty(Take());
        Assert.True(zone.isOccupied); // counted at once; only the reports wait

        Time.TimeScale = 1f;
        scope.Step(0.5f, frames: 3);
        Assert.Empty(Take());
        scope.Step(0.5f);
        Assert.Equal(["occupied(counted)", "A:first", "enter", "A:arrived"], Take()); // raised late, so the body counts by then

        zone.OnTriggerExit(a);
        zone.SceneObject.SetActive(false);
        Assert.Equal(["reset"], Take());
        zone.SceneObject.SetActive(true);
        scope.Step(0.5f, frames: 8);
        Assert.Empty(Take());
        Assert.False(zone.isOccupied);
    }

    [Fact]
    public void A_callback_that_fails_or_resets_the_zone_leaves_it_consistent()
    {
        var zone = Zone(once: true, withVolume: false);
        var a = Body("A").GetComponent<Collider>()!;
        Action disable = () => zone.Enabled = false;
        zone.onOccupied!.Insert(0, () => throw new InvalidOperationException("designer error"));
        zone.onOccupied.Add(disable);

        // Disabled from inside its own occupied event: the contact goes no further and nothing stays counted.
        zone.OnTriggerEnter(a);
        Assert.Equal(["occupied", "reset", "A:first"], Take());
        Assert.IsType<InvalidOperationException>(Assert.Single(errors));
        Assert.False(zone.isOccupied);

        zone.onOccupied.Remove(disable);
        zone.Enabled = true;
        zone.OnTriggerEnter(a);
        Assert.Equal(["occupied", "A:first", "enter", "A:arrived"], Take());
        Assert.True(zone.isOccupied);
    }
}
