using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Platform;

/// <summary>
/// Joins the platform to a world: at the start of every frame input is read and finished background loads
/// complete; the rendering phase draws through the renderer (which only builds its draw lists when no window
/// is open); blob shadows find the ground with physics rays; exceptions the world catches go to the log. Both hosts attach their world; a test that steps a
/// world itself and wants input attaches it too (or calls <see cref="Input.Update"/> before each step).
/// </summary>
public static class EngineLoop
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> Attached = new();

    /// <summary>True once something asked the application to end; the hosts stop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after the current frame (as closing the window does).</summary>
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Forgets an earlier request (a new run in the same process).</summary>
    public static void ClearQuitRequest() => QuitRequested = false;

    public static World Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Attached.TryGetValue(world, out _)) return world;
        Attached.Add(world, new object());
        world.FrameStarted.Add(Input.Update);
        world.FrameStarted.Add(Resources.Update);
        Renderer.Attach(world);
        ShadowGround.Install();
        World.UnhandledException = static (e, context) =>
            Log.Exception(e, $"Unhandled exception in {(context is null ? "the world" : context.ToString())}");
        return world;
    }

    /// <summary>The end of a run: the world hears it is quitting and the preferences are saved.</summary>
    public static void Quit(World world)
    {
        world.RaiseAppQuit();
        Prefs.Save();
    }
}
