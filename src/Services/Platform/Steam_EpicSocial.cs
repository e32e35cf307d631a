/*
 * Gives access to the store user's friends through a single instance created on first read. The
 * user's data sits in the static current, not in the instance, and the friend methods treat a null
 * current as having no friends.
 */
using Brimlo.Engine.Rendering;

namespace Brimlo.Services.Platform;

/// <summary>The signed-in desktop store user and their friends. No store is connected here, so the friend list stays empty.</summary>
public sealed class Steam_EpicSocial
{
    public enum FriendStatus { NotFriends = 0, InviteSent = 1, InviteReceived = 2, Friends = 3 }

    public enum PresenceStatus { Offline = 0, Online = 1, Away = 2, ExtendedAway = 3, DoNotDisturb = 4 }

    public struct PresenceInfo
    {
        public PresenceStatus status;
    }

    public sealed class SocialData
    {
        public sealed class Friend
        {
            public string? userID;
            public string? displayname;
            public Texture? profileImage;
            public PresenceInfo presence;
            public FriendStatus friendStatus;
        }

        public string? userID;
        public string? userDisplayName;
        public readonly Dictionary<string, Friend> friends = new(StringComparer.Ordinal);
    }

    private static Steam_EpicSocial? _instance;

    public static Steam_EpicSocial instance => _instance ??= new Steam_EpicSocial();

    /// <summary>The signed-in user's data; none until a store signs a user in.</summary>
    public static SocialData? current;

    private Steam_EpicSocial() { }

    /// <summary>
    /// Both are cleared because a new instance alone would still see the old user through current.
    /// </summary>
    internal static void ResetForTests()
    {
        _instance = null;
        current = null;
    }

    /// <summary>
    /// Each call copies into a new list, so a caller may reorder it freely, but the Friend objects
    /// are shared with the map.
    /// </summary>
    public List<SocialData.Friend> GetFriends() => current is null ? [] : [.. current.friends.Values];

    public SocialData.Friend? GetFriend(string userID) => current?.friends.GetValueOrDefault(userID);

    /// <summary>
    /// Empties the map in place; lists handed out earlier by GetFriends keep their items.
    /// </summary>
    public void UpdateFriendsList() => current?.friends.Clear();

    public void UpdateLocalUser() { }

    public void AssignSignInListeners() { }
}
