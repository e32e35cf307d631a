namespace Brimlo.Game.Screens;

/// <summary>
/// The player's tricks and jumps that the run display pays banners for. The player's rider raises them; the run
/// display listens while it is shown.
/// </summary>
public static class TrickEvents
{
    public static event Action? onBrimlo, onHugeJump, onSmallJump, onOllie, onBipped;

    public static void RaiseBrimlo() => onBrimlo?.Invoke();
    public static void RaiseHugeJump() => onHugeJump?.Invoke();
    public static void RaiseSmallJump() => onSmallJump?.Invoke();
    public static void RaiseOllie() => onOllie?.Invoke();
    public static void RaiseBipped() => onBipped?.Invoke();

    internal static void Reset() => onBrimlo = onHugeJump = onSmallJump = onOllie = onBipped = null;
}
