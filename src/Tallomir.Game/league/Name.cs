using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Contracts.Web;
using Tallomir.Game.Backend;

namespace Tallomir.Game.League;

/// <summary>
/// The nicknames of the game's web service: the local player's (<see cref="alternativeName"/>), a friend's and those
/// of a match's players. Each operation is a step routine that ends when its answers are in; the results land in
/// the class-wide fields. A request that fails answers the empty text, which the readers treat as "no nickname".
/// </summary>
public partial class Name : MonoBehaviour
{
    /// <summary>The table's answer for a player it does not know.</summary>
    public const string Unknown = "0";

    public static Name? instance;
    public static string alternativeName = "";
    public static string alternativeFriendName = "";
    public static List<string> alternativeNames = [];

    /// <summary>Forgets the nicknames of the run before (tests run many runs in one process).</summary>
    internal static void ResetForNewRun()
    {
        instance = null;
        alternativeName = "";
        alternativeFriendName = "";
        alternativeNames = [];
    }

    public string InitialTableURl = "";

    /// <summary>The read of a batch now on its way.</summary>
    public WebRequest? wwwTest;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        alternativeName = "";
        DontDestroyOnLoad(GameObject);
        BackendConnection.EnsurePumping();
        InitialTableURl = WebScript(WebForm.InsertToPlayers);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        wwwTest?.Dispose();
    }

    /// <summary>Adds the player to the nickname table; its answer is the nickname the table chose.</summary>
    public IEnumerator InsertNewPlayerToInitialTable(string username)
    {
        alternativeName = username;
        string? answer = null;
        yield return Post(WebForm.InsertToPlayers, Fields(username, "1", (WebForm.PlayerPic, "0")), signed: true, text => answer = text);
        // A failed insert leaves the name shown as it was (the error is in the log).
        if (!string.IsNullOrEmpty(answer)) alternativeName = answer;
    }

    /// <summary>Reads a player's nickname: the local player's into <see cref="alternativeName"/>, anyone else's into <see cref="alternativeFriendName"/>.</summary>
    public IEnumerator GetPlayerNickname(string username)
    {
        string answer = "";
        yield return Post(WebForm.InsertToPlayers, Fields(username, "2"), signed: false, text => answer = text);
        var nickname = IsUnknown(answer) ? username : answer;
        if (IsLocal(username)) alternativeName = nickname;
        else alternativeFriendName = nickname;
    }

    /// <summary>Reads the nicknames of a list of players one after another, into <see cref="alternativeNames"/> in the same order.</summary>
    public IEnumerator GetPlayersNicknames(IEnumerable<string> usernames)
    {
        var names = usernames?.ToList() ?? [];
        // Each batch fills its own list: a batch still running from before cannot write into this one.
        var batch = new List<string>(names.Count);
        alternativeNames = batch;
        wwwTest?.Dispose();
        wwwTest = null;
        foreach (var username in names)
        {
            string answer = "";
            yield return Post(WebForm.InsertToPlayers, Fields(username, "2"), signed: false, text => answer = text, keep: r => wwwTest = r);
            var local = IsLocal(username);
            if (IsUnknown(answer))
                batch.Add(local ? alternativeName : username);
            else
            {
                batch.Add(answer);
                if (local) alternativeName = answer;
            }
        }
    }

    /// <summary>
    /// Renames the player. A player the table does not know yet is added first and the rename is tried once more.
    /// </summary>
    public IEnumerator ChangePlayerNickname(string username, string nickname) => ChangePlayerNickname(username, nickname, retry: true);

    private IEnumerator ChangePlayerNickname(string username, string nickname, bool retry)
    {
        string answer = "";
        yield return Post(WebForm.InsertToPlayers, Fields(username, "3", (WebForm.Nickname, nickname)), signed: true, text => answer = text);
        if (answer == Unknown)
        {
            if (!retry) yield break;
            yield return InsertNewPlayerToInitialTable(username);
            yield return ChangePlayerNickname(username, nickname, retry: false);
            yield break;
        }
        // An empty answer is a failed request: the old nickname stays.
        if (answer.Length > 0) alternativeName = nickname;
    }

    /// <summary>Stops every request running on this component.</summary>
    public void resetRequest()
    {
        StopAllCoroutines();
        wwwTest?.Dispose();
        wwwTest = null;
    }

    /// <summary>The script's address under the web base address.</summary>
    internal static string WebScript(string script) => GameSettings.Current.EffectiveWebBase + script;

    /// <summary>
    /// Posts a form to a script and hands over the answer, or the empty text when the request failed. Writes carry
    /// the player's session ticket: the service takes them only from the player named in the form.
    /// </summary>
    internal static IEnumerator Post(string script, List<KeyValuePair<string, string>> fields, bool signed, Action<string> answer,
        bool multipart = false, Action<WebRequest>? keep = null)
    {
        if (signed) fields.Add(new(WebForm.SessionTicket, BackendConnection.Current.Client.SessionTicket ?? ""));
        var url = WebScript(script);
        using var request = multipart ? WebRequest.PostMultipart(url, fields) : WebRequest.PostForm(url, fields);
        keep?.Invoke(request);
        yield return request.SendWebRequest();
        if (request.result == WebRequestResult.Success)
        {
            answer(request.text);
            yield break;
        }
        var reason = request.GetResponseHeader(WebForm.RefusalHeader) ?? request.error ?? "";
        userManagerPlayfab.Log($"The web script {script} failed: {reason}");
        answer("");
    }

    internal static List<KeyValuePair<string, string>> Fields(string username, string flag, params (string Key, string Value)[] more)
    {
        var fields = new List<KeyValuePair<string, string>> { new(WebForm.Username, username ?? ""), new(WebForm.CrudFlag, flag) };
        foreach (var (key, value) in more) fields.Add(new(key, value ?? ""));
        return fields;
    }

    private static bool IsUnknown(string answer) => answer.Length == 0 || answer == Unknown;

    private static bool IsLocal(string username) => username == userManagerPlayfab.instance.displayName;

    /// <summary>Adds gems (0 reads the gem balance) straight on the back-end; nothing is kept here.</summary>
    public static void GrantGems(string itemId, int amount, Action<int>? callback)
    {
        var facade = userManagerPlayfab.instance;
        facade.ShowLoading();
        BackendConnection.Current.Client.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = itemId, Amount = amount }, result =>
        {
            callback?.Invoke(result.Balance);
            facade.HideLoading();
        }, error =>
        {
            facade.OnError(error.ErrorMessage, error.Error);
            facade.HideLoading();
        });
    }

    /// <summary>
    /// Takes gems on the back-end; refused with the insufficient-funds text when they are not there. A card bought
    /// during a match names the card and its room.
    /// </summary>
    public static void DeductGems(string itemId, int amount, Action<int>? callback, string? card = null, string? roomName = null)
    {
        var facade = userManagerPlayfab.instance;
        facade.ShowLoading();
        BackendConnection.Current.Client.SubtractUserVirtualCurrency(
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = itemId, Amount = amount, Card = card, RoomName = roomName }, result =>
        {
            callback?.Invoke(result.Balance);
            facade.HideLoading();
        }, error =>
        {
            facade.OnError(error.ErrorMessage, error.Error);
            facade.HideLoading();
        });
    }
}
