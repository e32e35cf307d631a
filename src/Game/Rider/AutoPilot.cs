using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Game.Run;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Rider;

/// <summary>
/// Rides the player's rider by script: it holds A or D to steer toward a lane clear of hazards ahead and
/// presses nothing else, through the engine's scripted input, so a run without a person at the controls
/// plays the same way every time.
/// </summary>
public sealed class AutoPilot : Component
{
    public PlayerController? rider;
    public ScriptedInput? input;
    /// <summary>How far ahead hazards are looked for, and the lanes tried, in metres.</summary>
    public float lookAhead = 120;
    public float laneStep = 1.5f;
    /// <summary>Closer than this to the aim, the rider holds its line.</summary>
    public float deadZone = 0.35f;

    private bool left, right;
    public float aimX;

    protected override void OnStart()
    {
        if (InputController.instance is { } c) c.mode = InputController.InputMode.TwoFingers;
    }

    protected override void OnUpdate()
    {
        if (rider == null || input == null || rider.crashed || GameManager.instance is not { gameStarted: true }) return;
        if (InputController.instance is { } c) c.mode = InputController.InputMode.TwoFingers;
        aimX = ClearLane(rider.xForm.Position);
        var dx = aimX - rider.currentXOffset;
        var steer = InputController.instance?.steerValue ?? 0;
        // Ease off as the aim comes near so the rider does not swing past it.
        var wantLeft = dx < -deadZone || (dx < 0 && steer > 0.2f);
        var wantRight = dx > deadZone || (dx > 0 && steer < -0.2f);
        if (MathF.Abs(dx) < deadZone * 3 && MathF.Abs(steer) > 0.5f) wantLeft = wantRight = false;
        Hold(KeyCode.A, wantLeft, ref left);
        Hold(KeyCode.D, wantRight, ref right);
    }

    private void Hold(KeyCode key, bool on, ref bool held)
    {
        if (on == held) return;
        held = on;
        if (on) input!.Press(key);
        else input!.Release(key);
    }

    /// <summary>The lane nearest the rider's line whose way ahead is free of hazards.</summary>
    public float ClearLane(Vector3 from)
    {
        var current = rider!.currentXOffset;
        var max = rider.maxXOffset - 1;
        var mask = 1 << TrackLayers.Hazards;
        var best = current;
        var bestCost = float.MaxValue;
        for (var x = -max; x <= max + 0.001f; x += laneStep)
        {
            var origin = new Vector3(x, from.Y + 1.2f, from.Z + 1);
            var blocked = Engine.Physics.Raycast(origin, Vector3.UnitZ, out var hit, lookAhead, mask, QueryTriggers.Collide)
                || Engine.Physics.Raycast(origin + new Vector3(0, 2.5f, 0), Vector3.UnitZ, out hit, lookAhead, mask, QueryTriggers.Collide);
            var cost = MathF.Abs(x - current) + (blocked ? 1000 - hit.Distance : 0) + MathF.Abs(x) * 0.05f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = x;
            }
        }
        return best;
    }
}
