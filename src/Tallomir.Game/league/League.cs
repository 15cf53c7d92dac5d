using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Contracts.Web;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.League;

/// <summary>
/// The league screen: the player's league (badge and name) and the league table around the player, read from the
/// back-end each time the league button is pressed; and the listing of the web leagues. The service decides the
/// league and the coins a table shows: this screen asks and shows.
/// </summary>
public sealed class League : MonoBehaviour, ILeagueAvatar
{
    /// <summary>Statistic and leaderboard names of the leagues 1 (Bronze) to 6 (Titan).</summary>
    public static readonly string[] LeaderboardNames = ["Bronze", "Silver", "Gold", "Diamond", "Crystal", "Titan"];

    /// <summary>Shown names of the leagues, as the table of leagues has them.</summary>
    public static readonly string[] ShownNames = ["BRONZE", "SILVER", "GOLD", "DIAMOND", "CRYSTAL", "TITAN"];

    /// <summary>Web letters of the leagues.</summary>
    public static readonly string[] WebLetters = ["b", "s", "g", "d", "c", "t"];

    public const string LeagueStatistic = "League";
    public const int MaxEntries = 100;

    public Texture2D? myPicture;
    public Image? leagueDisplayImage;
    public Text? leagueDisplayName;
    public Sprite[] leagueDiamonds = [];
    public GameObject? nameTagTemplate;
    public RectTransform? list;
    public int myRank;
    public string myUsername = "";
    public int LeagueRank;
    public string LeaderboardName = "";
    public List<GameObject> LeagueEntries = [];
    public GameObject? loadingPanel;
    public Button? LeagueButton;

    public string UpdateUserAvatarURL = "";
    public string CreateUserURL = "";
    public string AddCoinsURL = "";
    public string LeaderboardURL = "";
    public string SelfDataUrl = "";

    /// <summary>Said in place of the table when it is empty or could not be read, with a way to try again.</summary>
    public Text? statusText;
    public Button? retryButton;

    /// <summary>The season's end and the player's last season, under the league's name.</summary>
    public Text? seasonText;

    /// <summary>The tint of the player's own row, so it stands out of the table.</summary>
    public Color? ownRowTint;

    /// <summary>Height of one row of the table; rows are laid out top down in <see cref="list"/>.</summary>
    public float rowHeight = 64f;

    /// <summary>Each press starts a new read; answers of an older one are dropped, so two presses show one set of rows.</summary>
    private int reading;

    /// <summary>The rows waiting for their profile pictures, by the read they belong to.</summary>
    public int PendingPictures { get; private set; }

    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    private static BackendClient Client => BackendConnection.Current.Client;

    protected override void Awake()
    {
        UpdateUserAvatarURL = NameService.WebScript(WebForm.ChangeUserImage);
        CreateUserURL = NameService.WebScript(WebForm.InsertUser);
        AddCoinsURL = NameService.WebScript(WebForm.AddCoins);
        LeaderboardURL = NameService.WebScript(WebForm.Leaderboard);
        SelfDataUrl = NameService.WebScript(WebForm.SendSelf);
    }

    protected override void Start()
    {
        myUsername = Facade.displayName;
        LeagueButton?.OnClick.AddListener(GetStatistics);
        retryButton?.OnClick.AddListener(GetStatistics);
    }

    /// <summary>The back-end league flow: read the league, place a new player in Bronze, submit the balance, read the table.</summary>
    public void GetStatistics()
    {
        var read = ++reading;
        ShowStatus(null);
        loadingPanel?.SetActive(true);
        ClearRows();
        if (string.IsNullOrEmpty(myUsername)) myUsername = Facade.displayName;
        Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), result =>
        {
            if (read != reading || IsDestroyed) return;
            var stat = result.Statistics.FirstOrDefault(s => s.StatisticName == LeagueStatistic);
            var known = false;
            if (stat != null)
            {
                LeagueRank = stat.Value;
                known = stat.Value >= 1;
                ShowLeague(Math.Clamp(stat.Value, 1, 6));
                if (stat.Value > 6) SetLeaugeStat(6);
            }
            if (known) SetRankStats(LeagueRank);
            else SetLeaugeStat(1);
        }, error => Failed(read, "league statistics", error));
    }

    /// <summary>Writes the statistic "League"; a new league player placed in Bronze starts the flow again.</summary>
    public void SetLeaugeStat(int leauge)
    {
        var read = reading;
        LeagueRank = leauge;
        Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticValue { StatisticName = LeagueStatistic, Value = leauge }],
        }, _ =>
        {
            if (read != reading || IsDestroyed) return;
            if (leauge == 1) GetStatistics();
        }, error => Failed(read, "League " + leauge, error));
    }

    /// <summary>Submits the coin balance to the league's table, then reads the table.</summary>
    public void SetRankStats(int leaugeRank)
    {
        if (leaugeRank <= 0)
        {
            SetLeaugeStat(1);
            return;
        }
        if (leaugeRank > 6)
        {
            SetLeaugeStat(6);
            leaugeRank = LeagueRank;
        }
        var read = reading;
        LeaderboardName = LeaderboardNames[leaugeRank - 1];
        Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticValue { StatisticName = LeaderboardName, Value = Facade.userCurrenciesData.userQuinrows }],
        }, _ =>
        {
            if (read != reading || IsDestroyed) return;
            GetLeaderboard();
        }, error => Failed(read, "the balance for " + LeaderboardName, error));
    }

    /// <summary>Reads the table around the player and shows up to 100 rows with their pictures.</summary>
    public void GetLeaderboard()
    {
        var read = reading;
        Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = LeaderboardName, MaxResultsCount = MaxEntries }, result =>
        {
            if (read != reading || IsDestroyed) return;
            ClearRows();
            foreach (var entry in result.Leaderboard.Take(MaxEntries))
            {
                var row = AddRow(entry.Position + 1, entry.DisplayName ?? "", NameService.coinsFormat(entry.StatValue.ToString(CultureInfo.InvariantCulture)));
                loadingPanel?.SetActive(false);
                if (row == null) continue;
                var picture = row.Transform.Find("PicBorder/PicMask/Pic")?.GameObject.GetComponent<Image>();
                PendingPictures++;
                Client.GetPlayerProfile(new GetPlayerProfileRequest { PlayerId = entry.PlayerId }, profile =>
                {
                    PendingPictures--;
                    if (read != reading || picture == null || picture.IsDestroyed) return;
                    AvatarManager.instance?.GetAvatarFromUrl(profile.PlayerProfile?.AvatarUrl, sprite =>
                    {
                        if (sprite == null || picture.IsDestroyed) return;
                        picture.Sprite = sprite;
                        picture.Color = Color.White;
                    });
                }, error =>
                {
                    PendingPictures--;
                    userManagerPlayfab.Log("League: profile of " + entry.PlayerId + " not read: " + error.ErrorMessage);
                });
            }
            // An empty table says so instead of loading for ever.
            if (LeagueEntries.Count == 0) ShowStatus(LeagueText.NoPlayers, retry: false);
            ScrollToOwnRow(result.Leaderboard.FindIndex(e => e.DisplayName == myUsername));
            ReadSeason(read);
        }, error => Failed(read, "the table " + LeaderboardName, error));
    }

    /// <summary>Sends the player's new picture to the web leagues; the answer is only logged.</summary>
    public IEnumerator UpdateAvatarImage(Image playerImage)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new(WebForm.Username, myUsername.Length > 0 ? myUsername : Facade.displayName),
            new(WebForm.PlayerPic, InsertUser.PictureField(playerImage?.Sprite?.Texture)),
        };
        yield return NameService.Post(WebForm.ChangeUserImage, fields, signed: true, answer => userManagerPlayfab.Log("League: picture sent, answer '" + answer + "'"));
    }

    void ILeagueAvatar.UpdateAvatarImage(Image playerImage) => StartCoroutine(UpdateAvatarImage(playerImage));

    /// <summary>The web listing: join, league, rank, the five above, the player, the five below, each after the one before.</summary>
    public IEnumerator listLeague(string username)
    {
        yield return InsertPlayerToBronzeLeague(myUsername, myPicture);
        yield return GetCurrentLeague(username, 1);
        yield return getMyrank(username, 3);
        yield return GetLeaderBoardPlayers(myUsername, 1, 5);
        yield return getMyDetails(username, 3);
        yield return GetLeaderBoardPlayers(myUsername, 2, 5);
    }

    public IEnumerator InsertPlayerToBronzeLeague(string username, Texture2D? picture)
    {
        var fields = new List<KeyValuePair<string, string>> { new(WebForm.Username, username), new(WebForm.PlayerPic, InsertUser.PictureField(picture)) };
        yield return NameService.Post(WebForm.InsertUser, fields, signed: true, _ => { });
    }

    public IEnumerator GetCurrentLeague(string username, int reqID)
    {
        var answer = "";
        var fields = new List<KeyValuePair<string, string>> { new(WebForm.Username, username), new(WebForm.ReqId, reqID.ToString(CultureInfo.InvariantCulture)) };
        yield return NameService.Post(WebForm.SendSelf, fields, signed: false, text => answer = text, multipart: true);
        ShowLeague(LeagueOfLetter(answer));
    }

    public IEnumerator getMyrank(string username, int reqID)
    {
        var self = default(LeagueSelf);
        yield return ReadSelf(username, reqID, row => self = row);
        if (self != null) myRank = (int)self.Rank;
    }

    public IEnumerator GetLeaderBoardPlayers(string username, int topOrBelowFlag, int count)
    {
        var answer = "";
        var fields = new List<KeyValuePair<string, string>>
        {
            new(WebForm.Username, username),
            new(WebForm.TopOrBelowFlag, topOrBelowFlag.ToString(CultureInfo.InvariantCulture)),
            new(WebForm.NoOfPlayersToReturn, count.ToString(CultureInfo.InvariantCulture)),
        };
        yield return NameService.Post(WebForm.Leaderboard, fields, signed: false, text => answer = text);
        var rows = Parse<LeagueRows>(answer)?.Array ?? [];
        if (topOrBelowFlag == 1)
        {
            // Nearest first in the answer: the rows are made from the last, so the table reads top down.
            var first = myRank - rows.Count;
            for (var i = rows.Count - 1; i >= 0; i--)
                AddWebRow(first + (rows.Count - 1 - i), rows[i].Us, rows[i].Coins, rows[i].Image);
        }
        else
        {
            for (var i = 0; i < rows.Count; i++) AddWebRow(myRank + 1 + i, rows[i].Us, rows[i].Coins, rows[i].Image);
        }
    }

    public IEnumerator getMyDetails(string username, int reqID)
    {
        var self = default(LeagueSelf);
        yield return ReadSelf(username, reqID, row => self = row);
        if (self != null) AddWebRow(self.Rank, username, self.Coins, self.Image);
    }

    /// <summary>The league a web letter names; any other answer is Bronze.</summary>
    public static int LeagueOfLetter(string? letter) => Array.IndexOf(WebLetters, letter ?? "") + 1 is var n && n > 0 ? n : 1;

    private IEnumerator ReadSelf(string username, int reqID, Action<LeagueSelf?> found)
    {
        var answer = "";
        var fields = new List<KeyValuePair<string, string>> { new(WebForm.Username, username), new(WebForm.ReqId, reqID.ToString(CultureInfo.InvariantCulture)) };
        yield return NameService.Post(WebForm.SendSelf, fields, signed: false, text => answer = text);
        found(Parse<LeagueSelf>(answer));
    }

    private void AddWebRow(long rank, string name, long coins, string image)
    {
        // Web rows show the plain number of coins and the picture sent with them.
        var row = AddRow(rank, name, coins.ToString(CultureInfo.InvariantCulture));
        var picture = row?.Transform.Find("PicBorder/PicMask/Pic")?.GameObject.GetComponent<Image>();
        if (picture == null || image.Length == 0) return;
        try
        {
            var texture = new Texture2D(2, 2);
            if (texture.LoadImage(Convert.FromBase64String(image)))
            {
                picture.Sprite = Sprite.Create(texture);
                picture.PreserveAspect = true;
            }
        }
        catch (FormatException)
        {
            userManagerPlayfab.Log("League: a web row's picture is not Base64.");
        }
    }

    private static T? Parse<T>(string json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Wire.Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Shows league 1 to 6: its badge and shown name.</summary>
    private void ShowLeague(int league)
    {
        league = Math.Clamp(league, 1, 6);
        if (leagueDisplayImage != null && leagueDiamonds.Length >= league) leagueDisplayImage.Sprite = leagueDiamonds[league - 1];
        if (leagueDisplayName != null) leagueDisplayName.Value = LeagueText.LeagueName(league);
    }

    private GameObject? AddRow(long rank, string name, string coins)
    {
        if (nameTagTemplate == null || list == null) return null;
        var row = Instantiate(nameTagTemplate, list);
        row.Name = "Row" + LeagueEntries.Count.ToString(CultureInfo.InvariantCulture);
        row.SetActive(true);
        var rect = (RectTransform)row.Transform;
        rect.AnchoredPosition = new System.Numerics.Vector2(0, -rowHeight * LeagueEntries.Count - rowHeight / 2);
        SetText(row, "Image/rank", rank.ToString(CultureInfo.InvariantCulture));
        SetText(row, "name", name);
        SetText(row, "quinrowIcon/coins", coins);
        if (ownRowTint is { } tint && name == myUsername && row.GetComponent<Image>() is { } ground) ground.Color = tint;
        LeagueEntries.Add(row);
        list.SizeDelta = new System.Numerics.Vector2(list.SizeDelta.X, Math.Max(rowHeight, rowHeight * LeagueEntries.Count));
        return row;
    }

    /// <summary>The table opens with the player's own row in the middle of the list, or as near as its ends allow.</summary>
    private void ScrollToOwnRow(int index)
    {
        if (index < 0 || list == null || list.Transform.Parent?.GameObject.GetComponent<ScrollRect>() is not { } scroll) return;
        var view = ((RectTransform)scroll.Transform).Rect.Height;
        var overflow = rowHeight * LeagueEntries.Count - view;
        if (overflow <= 0) return;
        var top = Math.Clamp(index * rowHeight + rowHeight / 2 - view / 2, 0, overflow);
        scroll.VerticalNormalizedPosition = 1 - top / overflow;
    }

    private static void SetText(GameObject row, string path, string value)
    {
        var text = row.Transform.Find(path)?.GameObject.GetComponent<Text>();
        if (text != null) text.Value = value;
    }

    private void ClearRows()
    {
        foreach (var row in LeagueEntries) Destroy(row);
        LeagueEntries.Clear();
    }

    /// <summary>A failed read is logged, and the screen says so with a way to try again instead of loading for ever.</summary>
    private void Failed(int read, string what, BackendError error)
    {
        userManagerPlayfab.Log("League: " + what + " failed: " + error.ErrorMessage);
        if (read != reading || IsDestroyed) return;
        // The service counts only the wins it recorded; until it has enough, trying again changes nothing.
        if (error.Error == BackendErrorCodes.StatisticNotWritable) ShowStatus(LeagueText.NotOpenYet, retry: false);
        else ShowStatus(LeagueText.NotLoaded, retry: true);
    }

    private void ShowStatus(string? key, bool retry = false)
    {
        if (key != null) loadingPanel?.SetActive(false);
        if (statusText != null)
        {
            statusText.GameObject.SetActive(key != null);
            statusText.Value = key == null ? "" : LeagueText.Get(key);
        }
        retryButton?.GameObject.SetActive(key != null && retry);
    }

    /// <summary>When the running season ends and how the last one went, under the league's name.</summary>
    private void ReadSeason(int read)
    {
        if (seasonText == null) return;
        Client.GetLeagueSeasonResults(new GetLeagueSeasonResultsRequest { MaxResultsCount = 1 }, result =>
        {
            if (read != reading || IsDestroyed) return;
            seasonText.Value = SeasonLine(result, new DateTimeOffset(Tallomir.Engine.Time.UtcNow));
        }, error => userManagerPlayfab.Log("League: season not read: " + error.ErrorMessage));
    }

    /// <summary>"Season ends in 3 days", and the last season's outcome on a second line when there was one.</summary>
    public static string SeasonLine(GetLeagueSeasonResultsResult result, DateTimeOffset now)
    {
        var days = (int)Math.Ceiling((result.SeasonEndsAt - now).TotalDays);
        var line = days <= 1 ? LeagueText.Get(LeagueText.SeasonEndsSoon)
            : string.Format(CultureInfo.InvariantCulture, LeagueText.Get(LeagueText.SeasonEnds), days);
        if (result.Results.FirstOrDefault() is { } last)
        {
            var key = last.LeagueAfter > last.LeagueBefore ? LeagueText.LastSeasonUp
                : last.LeagueAfter < last.LeagueBefore ? LeagueText.LastSeasonDown : LeagueText.LastSeasonStayed;
            line += "\n" + string.Format(CultureInfo.InvariantCulture, LeagueText.Get(key), last.Rank, LeagueText.LeagueName(last.LeagueAfter));
        }
        return line;
    }
}
