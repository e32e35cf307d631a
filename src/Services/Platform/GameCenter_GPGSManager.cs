using Brimlo.Engine;

namespace Brimlo.Services.Platform;

/// <summary>
/// Sign-in to the phone game services. No such service exists on the desktop: signing in does nothing, no user
/// is ever signed in and <see cref="SignedInEvent"/> is never raised.
/// </summary>
public sealed class GameCenter_GPGSManager : Component
{
    public static GameCenter_GPGSManager? instance;

#pragma warning disable CS0067 // raised where a service signs a user in; none does here
    public static event Action<bool>? SignedInEvent;
#pragma warning restore CS0067

    public static bool UserSignInComplete { get; private set; }
    public static bool SignInPending { get; private set; }
    public static bool UserSignedIn { get; private set; }
    public static bool SignInDialogAllowed { get; set; }

    public static GameCenter_GPGSManager Create() => instance = HostComponents.AddOnce<GameCenter_GPGSManager>();

    public static void SignIn() { }
}
