using Brimlo.Engine;

namespace Brimlo.Services.Platform;

/// <summary>
/// Saves in a player's cloud storage. No cloud is connected on the desktop: saving, deleting and resolving
/// answer success at once and nothing is stored or sent; nothing is fetched, so no handler is ever called.
/// </summary>
public sealed class KelmorCloudSave : Component
{
    public static bool active { get; private set; }

    /// <summary>Who receives the copies of each cloud file once they are fetched.</summary>
    public static Dictionary<string, Action<List<byte[]>>>? fileLoaders;

    public static KelmorCloudSave Create()
    {
        var save = HostComponents.AddOnce<KelmorCloudSave>();
        if (!active)
        {
            fileLoaders = new Dictionary<string, Action<List<byte[]>>>(StringComparer.Ordinal);
            GameCenter_GPGSManager.SignedInEvent += OnSignin;
            active = true;
        }
        return save;
    }

    /// <summary>Registers the handler of a file; a name takes one handler, and a second one for it is an error.</summary>
    public static void AddFileHandler(string fileName, Action<List<byte[]>> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(handler);
        var loaders = fileLoaders ?? throw new InvalidOperationException("create the cloud save before registering file handlers");
        if (!loaders.TryAdd(fileName, handler))
            throw new InvalidOperationException($"the cloud file \"{fileName}\" already has a handler");
    }

    public static void FetchFiles() { }

    public static void OnSignin(bool signedIn) { }

    public static bool SaveFile(string name, byte[] bytes) => true;

    public static bool DeleteFile(string name) => true;

    public static bool ResolveFile(string name, byte[] bytes) => true;

    internal static void ResetForTests()
    {
        if (active) GameCenter_GPGSManager.SignedInEvent -= OnSignin;
        active = false;
        fileLoaders = null;
    }
}
