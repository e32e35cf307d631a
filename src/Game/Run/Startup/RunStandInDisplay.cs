using System.Globalization;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.L10n;
using Brimlo.Game.Track;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// What the player sees of the run until the game's own screens are part of the scene: the level and a
/// prompt on the title view (Space, Enter or a click starts the run), place, coins and time while riding,
/// the finishing place and stars at the end (Space reloads the scene for the next run).
/// </summary>
public sealed class RunStandInDisplay : Component
{
    public bool acceptInput = true;

    // The texts are rebuilt only when the numbers they show change, so a frame of the run allocates nothing.
    private readonly Cached levelText = new("LEVEL {0}"), coinsText = new("{0} COINS"), timeText = new("{0:0.0} s", 10);
    private readonly Cached placeText = new(""), finishText = new("");

    private sealed class Cached(string format, int scale = 1)
    {
        private int shown = int.MinValue;
        private string text = "";

        public string For(float value, Func<int, string>? make = null)
        {
            var key = (int)MathF.Floor(value * scale);
            if (key == shown) return text;
            shown = key;
            text = make is not null ? make(key) : string.Format(CultureInfo.InvariantCulture, format, scale == 1 ? key : key / (float)scale);
            return text;
        }
    }

    protected override void OnUpdate()
    {
        var m = GameManager.instance;
        if (m == null || !acceptInput) return;
        var go = Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return) || Input.GetMouseButtonDown(0);
        if (!go) return;
        if (!m.gameStarted && TrackBuilder.instance is { worldReady: true }) m.StartGame();
        else if (m.gameOver) RunHooks.fadeOut(0.25f, true, false, static () => Scenes.Load(GameManager.GAME_SCENE));
    }

    protected override void OnLateUpdate()
    {
        var m = GameManager.instance;
        if (m == null) return;
        var w = Screen.Width;
        var level = m.currentLevelIndex >= 0 ? LevelDatabase.instance.GetData(m.currentLevelIndex) : null;
        var name = level is null ? "" : Translation.Str(level.name) ?? "";
        var white = Color.White;
        var shade = new Color(0.05f, 0.07f, 0.12f, 0.55f);
        if (!m.gameStarted)
        {
            Draw2D.Rect(new RectF(0, 0, w, 120), shade);
            Draw2D.Text(Font.DefaultBold, levelText.For(m.currentLevelIndexVisual + 1), new Vector2(32, 18), 46, white);
            Draw2D.Text(Font.Default, name, new Vector2(34, 72), 24, new Color(1f, 0.85f, 0.55f));
            if (TrackBuilder.instance is { worldReady: true })
                Draw2D.Text(Font.DefaultBold, "PRESS SPACE TO RIDE", new Vector2(w / 2f - 190, Screen.Height - 90), 34, white);
            return;
        }
        Draw2D.Rect(new RectF(0, 0, w, 64), shade);
        Draw2D.Text(Font.DefaultBold, placeText.For(m.gameOver ? m.playerPlacement + 1 : m.playerPosition, PlaceText), new Vector2(24, 12), 38, white);
        Draw2D.Text(Font.DefaultBold, coinsText.For(m.coinsCollectedInRun), new Vector2(w / 2f - 70, 16), 30, new Color(1f, 0.85f, 0.25f));
        Draw2D.Text(Font.Default, timeText.For(m.currentLevelTime), new Vector2(w - 140, 18), 28, white);
        if (m.gameOver)
        {
            var h = Screen.Height;
            Draw2D.Rect(new RectF(w / 2f - 260, h / 2f - 110, 520, 220), new Color(0.05f, 0.07f, 0.12f, 0.8f));
            Draw2D.Text(Font.DefaultBold, finishText.For(m.playerPlacement + 1, static p => p > 0 ? "FINISHED " + Place(p) : "CRASHED"), new Vector2(w / 2f - 220, h / 2f - 90), 50, white);
            Draw2D.Text(Font.DefaultBold, m.starsEarned >= 3 ? "***" : "---", new Vector2(w / 2f - 60, h / 2f - 20), 54, new Color(1f, 0.82f, 0.2f));
            Draw2D.Text(Font.Default, "SPACE: NEXT RUN", new Vector2(w / 2f - 100, h / 2f + 60), 24, white);
        }
    }

    private static readonly Func<int, string> PlaceText = Place;

    private static string Place(int place) => place switch
    {
        1 => "1ST", 2 => "2ND", 3 => "3RD", _ => place.ToString(CultureInfo.InvariantCulture) + "TH",
    };
}
