using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.L10n;
using Brimlo.Foundation.Remote;
using Brimlo.Foundation.Util;
using Brimlo.UI.Screens;

namespace Brimlo.Services.Ads;

/// <summary>
/// The age gate: a popup in the boot scene that asks a new player for their age once, before ads start, with a
/// slider, a label that shows the chosen age and a done button (shown once an age is chosen). The answer goes to
/// the player preferences; ad mediation reads it at start-up, and an age from 1 to 15 switches every ad off for the
/// launch. The remote flag "ask-for-age--android" can switch the question off. <see cref="AgeGateNode"/> builds it.
/// </summary>
public sealed class AgeEntry : Component
{
    public const string KEY = "player-age-for-ads";

    public Slider? ageSlider;
    public PopupDialog? popup;
    public RichText? ageLabel;
    public int age;
    public Button? doneBtn;

    /// <summary>The gate of the loaded boot scene.</summary>
    public static AgeEntry? instance;

    /// <summary>Raised with the age when one is stored.</summary>
    public static event Action<int>? onRefresh;

    /// <summary>A gate exists and its popup shows.</summary>
    public static bool CurrentlyShowing
        => instance is { } gate && EngineObject.IsAlive(gate) && gate.popup is { } p && p.SceneObject.ActiveSelf;

    /// <summary>The stored age, 0 when none; subscribes <paramref name="listener"/> to <see cref="onRefresh"/> when given.</summary>
    public static int GetPlayerAge(Action<int>? listener)
    {
        if (listener is not null) onRefresh += listener;
        return Prefs.GetInt(KEY, 0);
    }

    /// <summary>Shows the gate when it should ask (a gate exists, the remote flag allows it, no age is stored);
    /// true when it is now showing.</summary>
    public static bool TryToShow()
    {
        var gate = instance;
        if (gate is null || !EngineObject.IsAlive(gate) || !CloudSettings.GetBoolean("ask-for-age--android", true)) return false;
        gate.age = GetPlayerAge(null);
        if (gate.age != 0) return false;
        gate.UpdateText();
        gate.popup?.Show();
        if (gate.ageSlider is { } slider && EventSystem.Current is { } events) events.SetSelected(slider.SceneObject);
        return true;
    }

    protected override void OnCreate()
    {
        instance = this;
        ageSlider = this.Get<Slider>("Dialog/Content/Slider");
        ageLabel = this.Get<RichText>("Dialog/Content/Text");
        doneBtn = this.Get<Button>("Dialog/Options/0");
        popup = GetComponent<PopupDialog>();
        ageSlider?.OnValueChanged.AddListener(value =>
        {
            age = (int)MathF.Truncate(value);
            RefreshSlider();
        });
        doneBtn?.OnClick.AddListener(DonePressed);
        SceneObject.SetActive(false);
        this.Get<Transform>("ScreenDimmer")?.SceneObject.SetActive(true);
        this.Get<Transform>("Dialog")?.SceneObject.SetActive(true);
    }

    protected override void OnEnable() => RefreshSlider();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void RefreshSlider()
    {
        ageSlider?.SetValueWithoutNotify(age);
        if (ageLabel is not null) ageLabel.Value = age.ToString(System.Globalization.CultureInfo.InvariantCulture);
        doneBtn?.SceneObject.SetActive(age > 0);
    }

    private void UpdateText()
    {
        SetText("Dialog/Header/Text", "ageeantry.title");
        SetText("Dialog/Content/Text2", "ageeantry.note");
        SetText("Dialog/Options/0/Text", "ageeantry.done");
    }

    private void SetText(string path, string key)
    {
        if (this.Get<RichText>(path) is { } label) label.Value = Translation.Get(key) ?? key;
    }

    private void DonePressed()
    {
        if (age <= 0) return;
        popup?.Dismiss();
        Prefs.SetInt(KEY, age);
        onRefresh?.Invoke(age);
        PlaySound();
    }

    private static void PlaySound() { }

    internal static void ResetForTests()
    {
        instance = null;
        onRefresh = null;
    }
}
