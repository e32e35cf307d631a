namespace Brimlo.Engine;

/// <summary>
/// Scenes registered by build index (0 boot, 1 game) as code that builds their objects.
/// Loading destroys every object not kept across loads (OnDisable, then OnDestroyed), then runs the scene's
/// builder; objects it creates join the new scene. Host routines (started with no owner) keep running.
/// Registrations and the loaded scenes belong to the current <see cref="World"/>.
/// </summary>
public static partial class Scenes
{
    /// <summary>Registers (or replaces) the code that builds scene <paramref name="buildIndex"/>.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build) => World.Current.RegisterScene(buildIndex, name, build);

    /// <summary>Loads at once (the new scene's objects exist when this returns; their start runs next frame).</summary>
    /// <exception cref="ArgumentException">No scene is registered with that index.</exception>
    public static void Load(int buildIndex) => World.Current.LoadScene(buildIndex);

    /// <summary>Loads over the next frames; activation is held while <see cref="SceneLoad.AllowActivation"/> is false.
    /// Requests are served one after another, each taking at least two frames.</summary>
    /// <exception cref="ArgumentException">No scene is registered with that index.</exception>
    public static SceneLoad LoadInBackground(int buildIndex) => World.Current.LoadSceneInBackground(buildIndex);

    /// <summary>The scene that new objects join (null before the first object or load).</summary>
    public static Scene? Active => World.Current.ActiveScene;

    /// <summary>How hard background loads work (raised while a splash screen shows). Scenes here are built by code,
    /// so the setting is kept for the callers that raise and lower it and does not change the load's pace.</summary>
    public static LoadPriority BackgroundLoadingPriority { get; set; } = LoadPriority.Normal;

    /// <summary>Is a scene registered with this build index?</summary>
    public static bool IsRegistered(int buildIndex) => World.Current.IsSceneRegistered(buildIndex);

    /// <summary>Raised after a scene was loaded (its objects created and enabled, not yet started).</summary>
    public static event Action<Scene>? Loaded
    {
        add => World.Current.SceneLoaded += value;
        remove => World.Current.SceneLoaded -= value;
    }
}
