using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Brimlo.Engine;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.L10n;
using Brimlo.Foundation.Net;
using Brimlo.Foundation.Remote;

namespace Brimlo.Foundation;

/// <summary>
/// Registers the foundation's process-wide statics (the app host, analytics and its stand-ins, crash reporting,
/// remote settings, translations, the clock check, the platform mirrors) with the engine's registry of resets,
/// so that a world reset leaves none of them behind.
/// </summary>
internal static class FoundationState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The registry must know these statics before any world is reset, whichever type is used first.")]
    internal static void Register()
    {
        ProcessState.RegisterReset("Foundation.Global", Global.ResetForTests);
        ProcessState.RegisterReset("Foundation.Analytics", Analytics.ResetForTests);
        ProcessState.RegisterReset("Foundation.AttributionSdk", AttributionSdk.ResetForTests);
        ProcessState.RegisterReset("Foundation.CrashReporting", static () =>
        {
            CrashReportingService.ResetForTests();
            KelmorCrashReporting.bInited = false;
            KelmorCrashReporting.instance = null;
        });
        ProcessState.RegisterReset("Foundation.CloudSettings", CloudSettings.ResetForTests);
        ProcessState.RegisterReset("Foundation.Translation", static () =>
        {
            Translation.ResetForTests();
            TranslationSwapperDatabase.ResetForTests();
        });
        ProcessState.RegisterReset("Foundation.TimeChecker", TimeChecker.ResetForTests);
        ProcessState.RegisterReset("Foundation.AndroidMirrors", static () =>
        {
            Host.Android.App.Activity.ResetForTests();
            Host.Android.OS.Build.ResetForTests();
        });
    }
}
