namespace Tallomir.Game.Social;

/// <summary>The three kinds of challenge message sent over the chat service.</summary>
public static class ChallengeInvitationKeys
{
    public const string InviteSend = "InviteSend";
    public const string InviteReply = "InviteReply";
    public const string InviteStartPlay = "InvitePlay";

    /// <summary>The public channel every signed-in player joins.</summary>
    public const string InvitesChannel = "QuinrowInvites";
}
