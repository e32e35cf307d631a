using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// The splash animation: the logo drops in and settles, a board rolls across under it, and at the end
/// the loader is told (its last event). Runs while enabled.
/// </summary>
public sealed class SplashAnimation : Component
{
    public const float Length = 2.4f;

    public Splash? splash;
    public RectTransform? logo;
    public RectTransform? board;
    public float time;
    private bool ended;

    protected override void OnUpdate()
    {
        time += Time.DeltaTime;
        var t = MathF.Min(time / Length, 1);
        if (logo != null)
        {
            var drop = MathF.Min(time / 0.6f, 1);
            var bounce = MathF.Abs(MathF.Sin(drop * MathF.PI * 2.5f)) * (1 - drop);
            logo.AnchoredPosition = new Vector2(0, 70 + 140 * bounce + 260 * (1 - MathF.Min(time / 0.25f, 1)));
            var s = 0.9f + 0.1f * MathF.Min(drop * 1.4f, 1);
            logo.LocalScale = new Vector3(s, s, 1);
        }
        if (board != null)
        {
            board.AnchoredPosition = new Vector2(-520 + 1040 * t, 182 + 8 * MathF.Abs(MathF.Sin(time * 9)));
            board.LocalRotation = Engine.MathX.Euler(0, 0, MathF.Sin(time * 9) * 1.5f);
        }
        if (t >= 1 && !ended)
        {
            ended = true;
            splash?.LoadNextScene();
        }
    }
}
