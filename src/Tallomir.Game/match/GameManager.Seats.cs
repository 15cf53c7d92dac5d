using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Match;

// Seats and messages: filling the seat views, nicknames, speech bubbles and the chat window.
public partial class GameManager
{
    public Sprite? annonymousProfilePic;
    public GameObject? messageTemplate;
    public Transform? messagesBox;

    /// <summary>The nicknames shown in the seat views, by view (the web service's answer).</summary>
    public string[] alternativeNames = [];

    public static readonly Color OtherMessageBar = new(0.9f, 0f, 0.45f, 1f);
    public static readonly Color OwnMessageBar = new(0f, 0.8f, 0.39f, 1f);

    private Coroutine? nicknamesRequest;

    /// <summary>As many seat views as the room holds show a placeholder and the waiting text.</summary>
    public void showUsedPlayers()
    {
        var size = Math.Min(room?.getRoomMaxPlayers() ?? 0, players.Length);
        for (var i = 0; i < size; i++)
        {
            players[i].GameObject.SetActive(true);
            players[i].setProfilePicture(annonymousProfilePic);
            if (players[i].username != null) players[i].username!.Value = Localization.Get(LEKeys.waitingplayer);
        }
    }

    /// <summary>The seat list changed: every view shows its seat again.</summary>
    public void onPlayerListChanged()
    {
        activatePlayersInfo = true;
        var photon = Photon;
        if (photon == null) return;
        var order = getUIPLayersOrder();
        var seats = photon.players.ToArray();
        for (var i = 0; i < seats.Length && i < players.Length; i++)
        {
            var view = players[i];
            view.GameObject.SetActive(true);
            view.playerNum = order[i];
            view.setUserColor(getColorIndexForPlayer(order[i]));
            view.setUserTurn(false);
            var url = photon.getProfilePictureUrl(seats[order[i]]);
            if (AvatarManager.instance is { } avatars)
                avatars.GetAvatarFromUrl(url, sprite =>
                {
                    if (!view.IsDestroyed) view.setProfilePicture(sprite ?? annonymousProfilePic);
                });
        }
        // A refill during the match keeps showing whose turn it is.
        if (gameStarted && !waitingPlayer && !isGameEnded)
            for (var i = 0; i < order.Length && i < players.Length; i++) players[i].setUserTurn(order[i] == currentPlayerIndex);
        if (nicknamesRequest != null) StopCoroutine(nicknamesRequest);
        nicknamesRequest = StartCoroutine(setUsersAlternativeNames(seats, order));
    }

    public IEnumerator setUsersAlternativeNames(PhotonPlayer[] photonPlayers, int[] uiPlayersOrder)
    {
        var names = new List<string>();
        for (var i = 0; i < uiPlayersOrder.Length && i < players.Length; i++)
        {
            var name = photonPlayers[uiPlayersOrder[i]].NickName;
            players[i].playerID = name;
            names.Add(name);
        }
        IReadOnlyList<string>? answer = null;
        if (MatchAccount.Current is { } account) account.GetPlayersNicknames(names, result => answer = result);
        else answer = names;
        yield return new WaitUntil(() => answer != null);
        alternativeNames = answer!.ToArray();
        for (var i = 0; i < names.Count && i < alternativeNames.Length; i++) players[i].setUsername(alternativeNames[i]);
        nicknamesRequest = null;
    }

    /// <summary>A message of the room (this device's own included): a bubble at the sender's seat, a line in the chat.</summary>
    public void onMessegeReceived(string sender, string message)
    {
        var view = ViewOf(sender);
        if (view >= 0)
        {
            if (message.Contains("emoji", StringComparison.Ordinal)) StartCoroutine(players[view].showEmojiMessage(message));
            else
            {
                StartCoroutine(players[view].showTextMessage(message));
                addMessageToChatBox(sender, message);
            }
        }
        Play(sender == myUsername || sender == Photon?.playerName ? GameSfx.ChatPopMe : GameSfx.ChatPopOther);
    }

    public void addMessageToChatBox(string sender, string sent_message)
    {
        if (messageTemplate == null || messagesBox == null) return;
        var line = Instantiate(messageTemplate, messagesBox);
        line.SetActive(true);
        var view = ViewOf(sender);
        var nickname = view >= 0 && view < alternativeNames.Length ? alternativeNames[view] : sender;
        if (line.Transform.Find("Name")?.GameObject.GetComponent<Text>() is { } name) name.Value = nickname;
        if (line.Transform.Find("Message")?.GameObject.GetComponent<Text>() is { } text) text.Value = sent_message;
        if (line.Transform.Find("Bar")?.GameObject.GetComponent<Image>() is { } bar)
            bar.Color = sender == Photon?.playerName ? OwnMessageBar : OtherMessageBar;
    }

    /// <summary>The seat view whose seat has that room name (as it is, or shaped), or -1.</summary>
    public int ViewOf(string roomName)
    {
        var shaped = ArabicFixer.Fix(roomName);
        for (var i = 0; i < players.Length; i++)
            if (players[i].GameObject.ActiveSelf && players[i].playerID.Length > 0
                && (players[i].playerID == roomName || players[i].playerID == shaped)) return i;
        return -1;
    }
}
