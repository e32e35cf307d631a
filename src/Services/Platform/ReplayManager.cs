/*
 * Offers recording calls that callers can make without checking the platform: the flags stay false
 * and the methods do nothing. Nothing assigns instance, so it stays null and callers use the
 * static members. ShowUI drops its callback, so no caller may wait for it.
 */
using Brimlo.Engine;

namespace Brimlo.Services.Platform;

/// <summary>The screen-recording facade: screen recording is not available on this platform, so nothing records.</summary>
public sealed class ReplayManager : Component
{
    public static ReplayManager? instance { get; private set; }

    public static bool canRecord { get; private set; }
    public static bool isRecording { get; private set; }
    public static bool hasRecording { get; private set; }

    public static bool IsStarting() => false;

    public static void Init() { }

    public static void StartRecording(bool withMicrophone) { }

    public static void StopRecording() { }

    public static void Discard() { }

    public static void ShowUI(Rect anchor, Action callback) { }

    public static void ShowUI(System.Numerics.Vector2 anchorPosition, System.Numerics.Vector2 size, Action callback) { }
}
