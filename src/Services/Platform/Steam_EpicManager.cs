using Brimlo.Engine;

namespace Brimlo.Services.Platform;

/// <summary>Sign-in to the desktop stores. No store is connected: signing in does nothing and no user is signed in.</summary>
public sealed class Steam_EpicManager : Component
{
    public static Steam_EpicManager? instance;

#pragma warning disable CS0067 // raised where a store signs a user in; none does here
    public static event Action<bool>? SignedInEvent;
#pragma warning restore CS0067

    public static bool UserSignInComplete { get; private set; }
    public static bool SignInPending { get; private set; }
    public static bool UserSignedIn { get; private set; }

    public static Steam_EpicManager Create() => instance = HostComponents.AddOnce<Steam_EpicManager>();

    protected override void OnCreate() => _ = Steam_EpicSocial.instance;

    public static void SignIn() { }
}

/// <summary>A desktop store's overlay widget; nothing to show without a store.</summary>
public sealed class EpicWidget : Component;
