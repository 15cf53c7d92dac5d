using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Match;

/// <summary>The notice shown while this device reconnects, or while others wait for the players who dropped.</summary>
public sealed class ReconnectPopup : MonoBehaviour
{
    public Text? popupMsg;

    public void ShowPopup(bool isMe, IReadOnlyList<PhotonPlayer>? disconnectedPlayers)
    {
        if (popupMsg != null) popupMsg.Value = NoticeText(isMe, disconnectedPlayers?.Select(p => p.NickName));
        GameObject.SetActive(true);
    }

    public void HidePopup() => GameObject.SetActive(false);

    /// <summary>"Reconnecting" for this device; otherwise the wait text, a line break and the missing names.</summary>
    public static string NoticeText(bool isMe, IEnumerable<string>? names)
    {
        if (isMe) return Localization.Get(LEKeys.Reconnecting);
        return Localization.Get(LEKeys.PleaseWait) + "\n" + string.Join(", ", names ?? []);
    }
}
