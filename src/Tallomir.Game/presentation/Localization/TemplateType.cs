namespace Tallomir.Game.Presentation;

/// <summary>The per-language screen templates; the number is the index into both template arrays.</summary>
public enum TemplateType
{
    loading = 0,
    rankItemPrepab = 1,
    prizeItemPrepab = 2,
    productItemTemplate = 3,
    rewardItemTemplate = 4,
    friendItemTemplate = 5,
    ChallengeInvitePopupTemplate = 6,
    ChallengeFriendsSettingsTemplate = 7,
    UserCellInfoTemplate_GamePlay = 8,
}
