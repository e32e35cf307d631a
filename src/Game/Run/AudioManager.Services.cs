using Brimlo.Engine;
using Brimlo.Engine.Platform;

namespace Brimlo.Game.Run;

/// <summary>The game's audio manager as the framework sees it: the live instance, the sound switch and sound effects.</summary>
public partial class AudioManager : Component
{
    /// <summary>Catalogue keys of the sound effects.</summary>
    public enum SoundType : byte
    {
        None = 0,
        UI_Button_Forward = 1,
        UI_Button_Back = 2,
        UI_Error = 3,
        UI_Click = 4,
        UI_Select = 5,
        UI_WooshIn = 6,
        UI_WooshOut = 7,
        UI_ToggleOn = 8,
        UI_ToggleOff = 9,
        RagdollImpact = 64,
        CoinCollected = 65,
        HurtMale = 66,
        HurtFemale = 67,
        ScreamMale = 68,
        ScreamFemale = 69,
        CoinTick = 70,
        SkateBoardLand = 71,
        SkateBoardJump = 72,
        SkateBoardSkid = 73,
        placementOne = 74,
        placementTwo = 75,
        placementThree = 76,
        placementFour = 77,
        JumpEffect_01 = 78,
        JumpEffect_02 = 79,
        JumpEffect_03 = 80,
        JumpEffect_04 = 81,
        GlassSmash = 82,
        LandHard = 83,
        BoardReward = 84,
        RingCollect = 85,
    }

    private static AudioManager? _instance;

    /// <summary>The audio manager of the loaded game scene; none before it exists and after its scene is unloaded.</summary>
    public static AudioManager? instance
    {
        get => _instance == null ? null : _instance;
        private set => _instance = value;
    }

    /// <summary>True while sound effects are on.</summary>
    public bool soundEnabled = true;

    /// <summary>The sound switch: the live manager's, or, before the game scene has one, the stored preference.</summary>
    public static bool SoundOn()
    {
        var m = instance;
        return m is not null ? m.soundEnabled : Prefs.GetInt("sound_off", 0) == 0;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        Rider.Audio.AudioSourcePool.ResetForTests();
    }

    /// <summary>Plays one clip of the type's effect at the world origin; a type without an effect plays nothing.</summary>
    public static void PlaySoundEffect(SoundType type, float pitch = 1, float volume = 1, bool positional = false, bool attach = false, Transform? parent = null)
        => instance?.PlayFromCatalogue(type, pitch, volume, positional, attach, parent);

    /// <summary>The catalogue and the audio-source pool; the audio part of the game fills it in.</summary>
    partial void PlayFromCatalogue(SoundType type, float pitch, float volume, bool positional, bool attach, Transform? parent);
}
