namespace Tallomir.Game.Backend;

/// <summary>A friend's online state as the presence stamps report it.</summary>
public sealed class FriendOnlineStatusInfo
{
    public string friendName = "";
    public string friendId = "";
    public bool isOnline;
}
