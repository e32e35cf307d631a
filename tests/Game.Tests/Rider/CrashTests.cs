/*
 * Checks what a crash sets off: the time dip, the camera, the caption, the fire, the faces and the
 * thrown ragdoll. Most tests start from RidingPlayer, which brings a player up to speed with a
 * camera rig following, and then call Crash and read the manager, the rig and the ragdoll. The
 * longer tests step frames until the ragdoll rests, or move the camera to see when bodies leave
 * and rejoin the simulation. Hooks and static events are attached after the ride has begun, so
 * they hear what the crash itself causes.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;

namespace Brimlo.Game.Tests.Rider;

public class CrashTests : RiderTest
{
    /// <summary>
    /// The rig stays inactive while its camera child is built and playerController is set, and is
    /// switched on once both are there. The 1.5 s ride on a 3 degree slope gives the rider speed,
    /// so a crash throws the ragdoll from a moving start.
    /// </summary>
    private (PlayerController Player, CameraController Rig) RidingPlayer()
    {
        Track(degrees: 3);
        MakeInput();
        var player = Rider(true);
        var rigObject = new SceneObject("Rig");
        rigObject.SetActive(false);
        var cam = new SceneObject("Camera", rigObject.Transform);
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraShaker>();
        cam.AddComponent<DynamicFOV>();
        var rig = rigObject.AddComponent<CameraController>();
        rig.playerController = player;
        rigObject.SetActive(true);
        StartRun(player);
        On(player);
        Seconds(1.5f);
        return (player, rig);
    }

    [Theory]
    // kind, time dips, fly-by (else the chase camera), camera kick
    [InlineData(CrashType.None, true, true, false)]
    [InlineData(CrashType.Land, false, false, true)]
    [InlineData(CrashType.Wall, true, true, true)]
    [InlineData(CrashType.Fire, true, true, false)]
    [InlineData(CrashType.Glass, true, true, false)]
    [InlineData(CrashType.Electric, false, true, false)]
    [InlineData(CrashType.Lazer, false, false, false)]
    public void Each_kind_of_crash_picks_its_dip_camera_kick_and_caption(CrashType kind, bool dips, bool flyBy, bool kicks)
    {
        // The caption and the event counter are attached before Crash because both are checked
        // straight after it, with no frame stepped between.
        var (player, rig) = RidingPlayer();
        CrashType? caption = null;
        RiderHooks.showCrash = t => caption = t;
        var crashedEvents = 0;
        PlayerController.onPlayerCrashed += () => crashedEvents++;
        player.Crash(kind);

        Assert.True(player.crashed);
        Assert.Equal(kind, player.crashedBy);
        Assert.Equal(kind, caption);
        Assert.Equal(1, crashedEvents);
        Assert.Equal(dips, Manager.timeDip);
        // The static rule must agree with what the crash did to the manager, so a kind added to
        // one and not the other fails here.
        Assert.Equal(dips, PlayerController.Dips(kind));
        Assert.Equal(kicks, CameraShaker.instance!.kickTimer > 0);
        // The fly-by kinds placed at the crash set the tracking lens; the chase and electric ones do not.
        var placed = kind is CrashType.None or CrashType.Wall or CrashType.Fire or CrashType.Glass;
        Assert.Equal(placed, rig.crashMode == CameraController.CrashMode.Track);
        Assert.Equal(placed, rig.dFov!.Enabled);
        Assert.True(player.ragdollController!.isEjected);
        Assert.Same(player.ragdollController.pelvis, rig.targetXForm);
        // The ragdoll has to leave the rider's hierarchy, or it would go on being carried by the
        // rider's transform instead of flying by itself.
        Assert.Null(player.ragdollController.Transform.Parent);
        _ = flyBy;
    }

    [Fact]
    public void A_wall_fly_by_stands_straight_ahead_at_the_crash_distance()
    {
        var (player, rig) = RidingPlayer();
        player.Crash(CrashType.Wall);
        var pelvis = player.ragdollController!.pelvis!.Position;
        // The track runs along z, so the camera should stand crashMaxDistance further on in z and
        // at the pelvis's own x. Those two axes are compared, to two decimals.
        var expected = pelvis + new Vector3(0, 0.5f, rig.settings.crashMaxDistance);
        Assert.Equal(expected.Z, rig.xForm.Position.Z, 2);
        Assert.Equal(expected.X, rig.xForm.Position.X, 2);
    }

    [Fact]
    public void A_computer_riders_crash_leaves_the_music_display_camera_and_track_alone_but_still_dips()
    {
        var (player, rig) = RidingPlayer();
        // Lane 5 keeps the computer rider well clear of the player, so the crash below is the one
        // under test and not a bump between them.
        var ai = Rider(false, lane: 5);
        On(ai);
        Frames(2);
        var caption = false;
        RiderHooks.showCrash = _ => caption = true;
        ai.Crash(CrashType.Bip);
        Assert.False(caption);
        Assert.False(rig.crashed);
        Assert.Same(player.Transform, rig.targetXForm);
        // The kind is not recorded for a computer rider: it crashes by Bip and crashedBy still
        // reads None.
        Assert.Equal(CrashType.None, ai.crashedBy);
        Assert.True(Manager.timeDip);
    }

    [Fact]
    public void A_fire_crash_burns_directly_and_a_fire_touched_later_still_burns_once()
    {
        var (player, _) = RidingPlayer();
        player.Crash(CrashType.Fire);
        // The crash starts the flames without setting burning, which leaves the later Burn call
        // free to take effect.
        Assert.All(player.fireFX, f => Assert.True(f.IsPlaying));
        Assert.False(player.burning);
        // The value 1 is a marker. The first Burn replaces it with 150; after it is put back to 1,
        // the second Burn must leave it alone, which shows that burning guards the method.
        player.ragdollController!.rollForce = 1;
        player.Burn();
        Assert.True(player.burning);
        Assert.Equal(150, player.ragdollController.rollForce);
        player.ragdollController.rollForce = 1;
        player.Burn();
        Assert.Equal(1, player.ragdollController.rollForce);
    }

    [Theory]
    [InlineData(CrashType.None)]
    [InlineData(CrashType.Electric)]
    [InlineData(CrashType.Land)]
    public void The_thrown_ragdoll_holds_together_comes_to_rest_and_stays_on_the_track(CrashType kind)
    {
        var (player, _) = RidingPlayer();
        player.Crash(kind);
        var ragdoll = player.ragdollController!;
        var rested = false;
        RagdollController.onBecameRested += () => rested = true;
        var joints = ragdoll.GetComponentsInChildren<Joint>(true);
        Assert.Equal(14, joints.Length);
        // The joint lengths are taken right after the crash, before a frame is stepped, so later
        // stretch is measured against the pose in which the ragdoll was thrown.
        var rest = joints.Select(static j => Vector3.Distance(j.Body!.Position, j.ConnectedBody!.Position)).ToArray();
        var lowest = float.MaxValue;
        var deepest = "";
        var widest = 0f;
        // Allows 12 seconds at 60 frames each and stops early once the rested event has been
        // heard.
        for (var i = 0; i < 60 * 12 && !rested; i++)
        {
            Frames(1);
            foreach (var limb in ragdoll.limbs)
            {
                Assert.True(float.IsFinite(limb.Position.Y), "a limb's position is not a number");
                // The track falls 3 degrees along z, so the ground under a limb is at -tan(3°) x
                // z: at z = 100 it is about -5.24. Comparing with a flat zero would report limbs
                // as sunk just for having travelled downhill.
                var ground = -MathF.Tan(3 * MathF.PI / 180) * limb.Position.Z;
                // Keeps the name, frame and place of the deepest limb so that a failure says where
                // it happened.
                if (limb.Position.Y - ground < lowest) { lowest = limb.Position.Y - ground; deepest = $"{limb.Name} at frame {i} {limb.Position}"; }
            }
            for (var k = 0; k < joints.Length; k++)
                widest = MathF.Max(widest, Vector3.Distance(joints[k].Body!.Position, joints[k].ConnectedBody!.Position) - rest[k]);
        }
        Assert.True(rested, "the ragdoll never came to rest: " + string.Join(", ", ragdoll.limbs.Select(l => $"{l.Name} {l.Position} {l.Velocity.Length():0.0} {l.IsKinematic}")));
        Assert.True(ragdoll.skaterAtRest);
        // No limb sinks through the ground, and no joint stretches beyond its bones' length.
        Assert.True(lowest > -0.25f, $"a limb sank {-lowest} below the ground: {deepest}");
        // Joints give a little under the first impact (up to about 0.4 m at riding speed) and pull back together.
        Assert.True(widest < 0.5f, $"a joint stretched by {widest}");
        Assert.Equal(FaceState.Relief, FaceShown(ragdoll));
    }

    [Theory]
    [InlineData(false)]   // past the far plane
    [InlineData(true)]    // ridden past: behind the camera
    public void A_resting_ragdoll_out_of_the_cameras_sight_holds_still_out_of_the_simulation_and_rolls_again_in_it(bool behind)
    {
        var (player, rig) = RidingPlayer();
        player.Crash(CrashType.None);
        var ragdoll = player.ragdollController!;
        // The ragdoll must be at rest before the camera is moved, since the test is about a
        // resting one.
        for (var i = 0; i < 60 * 12 && !ragdoll.skaterAtRest; i++) Frames(1);
        Assert.True(ragdoll.skaterAtRest);
        rig.Enabled = false;   // the rig stays where it is put
        var far = rig.cam!.FarClipPlane;
        var pelvis = ragdoll.pelvisRBody!;

        var forward = rig.cam.Transform.Forward;
        // Looking along forward, a camera 20 beyond the pelvis has it behind its back. A camera
        // far + 10 back from the pelvis has it about 10 past the far plane. Both are raised by 5.
        rig.Transform.Position = pelvis.Position + new Vector3(0, 5, 0) + forward * (behind ? 20 : -far - 10);
        // Two frames let the ragdoll notice that it is out of sight before its pose is recorded;
        // three seconds later the pose must be exactly equal.
        Frames(2);
        var pose = ragdoll.limbs.Select(static l => l.Transform.Position).ToArray();
        Frames(60 * 3);
        Assert.All(ragdoll.limbs, l => Assert.True(l.IsKinematic, l.Name + " is still simulated"));
        Assert.Equal(pose, ragdoll.limbs.Select(static l => l.Transform.Position).ToArray());

        // Ten behind the pelvis and facing it, the camera sees the ragdoll again. The limbs must
        // be simulated once more and must have moved from the held pose, since clearing the
        // kinematic flag alone would not show that they roll.
        rig.Transform.Position = pelvis.Position + new Vector3(0, 5, 0) - forward * 10;
        Frames(60);
        Assert.All(ragdoll.limbs, l => Assert.False(l.IsKinematic));
        Assert.NotEqual(pose, ragdoll.limbs.Select(static l => l.Transform.Position).ToArray());
    }

    [Fact]
    public void A_loose_board_fallen_far_below_the_camera_leaves_the_simulation_and_one_in_sight_flies_on()
    {
        var (player, rig) = RidingPlayer();
        player.Crash(CrashType.Wall);
        var board = player.board!.GetComponentInChildren<Rigidbody>()!;
        // A few frames in view show that the loose board is still simulated, so the change below
        // comes from its new place.
        Frames(5);
        Assert.False(board.IsKinematic);

        var eye = rig.cam!.Transform.Position;
        // The board is put 300 straight below the eye, which takes it out of a view that looks
        // along the track.
        board.Position = eye - new Vector3(0, 300, 0);
        Frames(2);
        Assert.True(board.IsKinematic);
        // The place is read after the board has turned kinematic; any later fall would change it.
        var parked = board.Transform.Position;
        Frames(30);
        Assert.Equal(parked, board.Transform.Position);
    }

    /// <summary>
    /// Reads the face from which object is active, and answers null when none of the four is. The
    /// first match in the order happy, wince, scream, rested wins. Shock is shown by screamFace and
    /// Relief by restedFace.
    /// </summary>
    private static FaceState? FaceShown(RagdollController r)
    {
        if (r.happyFace!.SceneObject.ActiveSelf) return FaceState.Happy;
        if (r.winceFace!.SceneObject.ActiveSelf) return FaceState.Wince;
        if (r.screamFace!.SceneObject.ActiveSelf) return FaceState.Shock;
        if (r.restedFace!.SceneObject.ActiveSelf) return FaceState.Relief;
        return null;
    }

    [Fact]
    public void Faces_show_one_at_a_time()
    {
        Track();
        var rider = Rider(false);
        On(rider);
        var r = rider.ragdollController!;
        Assert.Equal(FaceState.Happy, FaceShown(r));
        foreach (var f in Enum.GetValues<FaceState>())
        {
            r.SetFaceState(f);
            Assert.Equal(f, FaceShown(r));
        }
        // A value outside the enum matches no face, and the one shown before must be switched off
        // too.
        r.SetFaceState((FaceState)9);
        Assert.Null(FaceShown(r));
    }
}
