using Tallomir.Engine;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Rewards;

// The invitation to a private room: its id and a line of text, sent with a picture of the table panel.
public static partial class ShareManager
{
    public static readonly IReadOnlyDictionary<string, string> InviteToPrivateRoomShareMessage = new Dictionary<string, string>
    {
        [Localization.ArabicSet] = "اهلا ! يللا نلعب جيم في لعبة تالومير",
        [Localization.EnglishSet] = "Hey ! Let us play a Tallomir game. ",
    };

    /// <summary>The id, a line break and the invitation of that language set (English when it has none).</summary>
    public static string InviteMessage(string languageSet, string roomId) =>
        roomId + "\n" + (InviteToPrivateRoomShareMessage.TryGetValue(languageSet, out var text) ? text : InviteToPrivateRoomShareMessage[Localization.EnglishSet]);

    /// <summary>Shares the room's id with the invitation of the current language and a screenshot.</summary>
    public static void SharePrivateRoom(MonoBehaviour host, string roomId) =>
        ShareScreenShotWithMessage(host, InviteMessage(Localization.CurrentLanguageSet, roomId));
}
