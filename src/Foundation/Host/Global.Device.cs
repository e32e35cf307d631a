using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host.Android;
using Brimlo.Foundation.Host.Android.App;

namespace Brimlo.Foundation.Host;

// Device queries and platform extras of the app host; all static, all on the main thread.
public partial class Global
{
    private static int dimmerCounter;
    private static int activityIndicatorCounter;
    private static int bUsingAndroidTV = -1;
    private static float[]? safeMargins;
    // None stands for "automatic rotation", which no screen reports, so the first query reads the safe area.
    private static ScreenOrientation? lastOrientation;
    private static int sdkInt = -1;

    private static void SetActivityIndicatorStyleSmall() { }

    /// <summary>Whether the device runs in television UI mode; asked once per process.</summary>
    public static bool UsingAndroidTV()
    {
        if (bUsingAndroidTV != -1) return bUsingAndroidTV == 1;
        var service = AndroidBridge.ReadStatic<string>("android.content.Context", "UI_MODE_SERVICE");
        var manager = AndroidBridge.Call<AndroidHandle>(Activity.current.jo, "getSystemService", service);
        int mode = AndroidBridge.Call<int>(manager, "getCurrentModeType");
        int tv = AndroidBridge.ReadStatic<int>("android.content.res.Configuration", "UI_MODE_TYPE_TELEVISION");
        bUsingAndroidTV = mode == tv ? 1 : 0;
        return bUsingAndroidTV == 1;
    }

    public static int GetSDKInt()
    {
        if (sdkInt >= 0) return sdkInt;
        sdkInt = AndroidBridge.ReadStatic<int>("android.os.Build$VERSION", "SDK_INT");
        return sdkInt;
    }

    /// <summary>Safe-area margins in pixels (left, right, bottom, top), read again only when the orientation changes.
    /// Each answer is a new array.</summary>
    public static float[] GetSafeMargins()
    {
        var now = DeviceInfo.orientation();
        if (safeMargins is null || now != lastOrientation)
        {
            var m = DeviceInfo.Margins(DeviceInfo.safeArea(), DeviceInfo.screenWidth(), DeviceInfo.screenHeight());
            safeMargins = new[] { m.X, m.Y, m.Z, m.W };
            lastOrientation = now;
        }
        return (float[])safeMargins.Clone();
    }

    public static int systemMemorySize => DeviceInfo.systemMemorySize();

    public static int lowMemoryThreshold
    {
        get
        {
            var host = instance;
            if (host == null) return 2048;
            int t = host!.lowMemoryThreshold_;
            return t > 0 ? t : 2048;
        }
    }

    public static bool lowMemoryDevice
    {
        get
        {
            int size = systemMemorySize;
            return size > 0 && lowMemoryThreshold >= size;
        }
    }

    public static void DisableScreenDimmer()
    {
        dimmerCounter++;
        DeviceInfo.setNeverSleep(true);
    }

    public static void EnableScreenDimmer()
    {
        int c = dimmerCounter;
        dimmerCounter = Math.Max(c - 1, 0);
        if (c - 1 <= 0) DeviceInfo.setNeverSleep(false);
    }

    public static void EnableActivityIndicator()
    {
        if (activityIndicatorCounter == 0) DeviceInfo.setActivityIndicator(true);
        activityIndicatorCounter++;
    }

    public static void DisableActivityIndicator()
    {
        int c = activityIndicatorCounter;
        activityIndicatorCounter = Math.Max(c - 1, 0);
        if (c - 1 <= 0) DeviceInfo.setActivityIndicator(false);
    }

    /// <summary>A task (not started) that fades the element's group opacity from 0 to 1 over real time.</summary>
    public static IEnumerator FadeInElement(Component element, float time)
    {
        var group = GroupOf(element);
        group.alpha = 0;
        float t = 0, rate = 1 / time;
        do
        {
            t = Math.Min(1, t + rate * Time.UnscaledDeltaTime);
            yield return null;
            group.alpha = t;
        } while (t < 1);
    }

    /// <summary>A task (not started) that fades the element's group opacity from 1 to 0 over real time.</summary>
    public static IEnumerator FadeOutElement(Component element, float time)
    {
        var group = GroupOf(element);
        group.alpha = 1;
        float t = 1, rate = 1 / time;
        do
        {
            var next = t - rate * Time.UnscaledDeltaTime;
            t = next <= 0 ? 0 : next;
            yield return null;
            group.alpha = t;
        } while (t > 0);
    }

    private static ICanvasGroup GroupOf(Component element)
        => element.GetComponent<ICanvasGroup>()
           ?? throw new InvalidOperationException($"'{element.SceneObject.Name}' has no canvas group to fade");

    public static ShareRequest Share() => new();

    public static void Share(Component? origin, string? subject, string? text, string? imageFilePath)
    {
        var request = Share();
        if (!string.IsNullOrEmpty(imageFilePath)) request.AddFile(imageFilePath);
        if (!string.IsNullOrEmpty(subject)) request.SetSubject(subject);
        if (!string.IsNullOrEmpty(text)) request.SetText(text);
        request.Show();
    }

    /// <summary>Opens the host's store page (plus <paramref name="extra"/>); nothing when the host has no address.</summary>
    public static void GoToStore(string? extra)
    {
        var url = instance == null ? "" : instance!.GetStoreURL();
        if (string.IsNullOrEmpty(url)) return;
        if (!string.IsNullOrEmpty(extra)) url += extra;
        AppInfo.OpenUrl(url);
    }

    public static void RequestStoragePermissions()
    {
        const string read = "android.permission.READ_EXTERNAL_STORAGE", write = "android.permission.WRITE_EXTERNAL_STORAGE";
        if (!DeviceInfo.hasPermission(read)) DeviceInfo.requestPermission(read);
        if (!DeviceInfo.hasPermission(write)) DeviceInfo.requestPermission(write);
    }

    public static void AndroidQuit() => Activity.current.exitToHome();

    internal static void ResetForTests()
    {
        instance = null;
        lowMemory = null;
        autoDeselectWhenNotTouching = true;
        navigatingWithKeys = false;
        _ResourceRoot = null;
        dimmerCounter = activityIndicatorCounter = 0;
        bUsingAndroidTV = sdkInt = -1;
        safeMargins = null;
        lastOrientation = null;
    }
}
