using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Content;
using Brimlo.Foundation.Host;
using Brimlo.Game.Rider.Audio;
using Brimlo.Game.Run;

namespace Brimlo.Game.Items;

/// <summary>The playable characters and their extras (resource root + "/Datasets/Characters").</summary>
public sealed class CharacterDataSet : DataAsset
{
    public const string SET_NAME = "Characters";

    public enum Character { Drobb = 0, Yaska = 1, Unnamed = 2 }

    public sealed class CharacterData
    {
        public sealed class AudioClipOverride
        {
            public AudioManager.SoundType type;
            /// <summary>Resource paths of the clips.</summary>
            public string[] clipPaths = [];
            public List<AudioClip> clips => clipPaths.Select(p => Resources.Load<AudioClip>(p)).OfType<AudioClip>().ToList();
        }

        public string name = "";
        public AudioClipOverride[] sfxOverrides = [];
        public string gameController = "";
        public string frontEndBodyController = "";
        public string frontEndFaceController = "";
        public string costumePreviewBodyController = "";
        public string costumePreviewFaceController = "";
        /// <summary>Resource path of the face model template.</summary>
        public string facePath = "";
        public string icon = "";

        public SceneObject? face => string.IsNullOrEmpty(facePath) ? null : Resources.Load<SceneObject>(facePath);
    }

    public CharacterData[] data = [];

    private static CharacterDataSet? loaded;

    public static string Path => (Global.ResourceRoot ?? "") + "/Datasets/" + SET_NAME;

    /// <summary>The character table, loaded on first use and again once it was unloaded; none while it is missing.</summary>
    public static CharacterDataSet? instance => Resources.LoadAgainIfGone(ref loaded, Path);

    internal static void Unload() => loaded = null;

    public CharacterData GetCharacter(int index) => data[index];

    /// <summary>The character of the equipped costume.</summary>
    public CharacterData? current
    {
        get
        {
            var costumes = CostumeDataSet.instance;
            var equipped = GameData.current.currentCharacterIndex;
            var character = costumes is not null && equipped >= 0 && equipped < costumes.Length
                ? (int)costumes.GetData(equipped).character
                : 0;
            return character < data.Length ? data[character] : null;
        }
    }

    /// <summary>For each sound override of the current character, the first effect of the list with its type takes the override's clips.</summary>
    public void ApplyOverrides(IList<SoundEffect> effects)
    {
        var c = current;
        if (c is null) return;
        foreach (var o in c.sfxOverrides)
        {
            var target = effects.FirstOrDefault(e => e.type == o.type);
            if (target is not null) target.clips = o.clips.ToArray();
        }
    }
}
