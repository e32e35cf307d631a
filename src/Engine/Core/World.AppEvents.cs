namespace Brimlo.Engine;

public sealed partial class World
{
    // ---- Application events ---------------------------------------------------------------------------------

    /// <summary>Tells every live component overriding <see cref="Component.OnAppPause"/> that the application went to
    /// the background (true) or came back (false). Called by the window host.</summary>
    public void RaiseAppPause(bool paused) => RaiseAppEvent(Hooks.AppPause, paused);

    /// <summary>Tells every live component overriding <see cref="Component.OnAppQuit"/> that the application is quitting.</summary>
    public void RaiseAppQuit() => RaiseAppEvent(Hooks.AppQuit, false);

    /// <summary>Tells every live component overriding <see cref="Component.OnLowMemory"/> that memory runs low.</summary>
    public void RaiseLowMemory() => RaiseAppEvent(Hooks.LowMemory, false);

    private void RaiseAppEvent(Hooks hook, bool paused)
    {
        var list = RentComponents();
        for (int s = -1; s < loadedScenes.Count; s++)
        {
            var scene = s < 0 ? keptScene : loadedScenes[s];
            if (scene is null) continue;
            foreach (var root in scene.roots) CollectTree(root, list, liveOnly: true);
        }
        foreach (var c in list)
        {
            if (!c.State.EnabledCalled || c.IsDestroyed || (c.HookSet & hook) == 0) continue;
            if (hook == Hooks.AppPause)
            {
                try { c.OnAppPause(paused); } catch (Exception e) { Report(e, c); }
            }
            else Invoke(c, hook);
        }
        Return(list);
    }
}
