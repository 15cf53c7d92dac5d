/*
 * Drives the avatar panel through its cells, with one fake object serving as both the download
 * service and the player profile. The constructor builds the scene and steps the host until the
 * panel has filled its list; each test then presses a cell and reads what the fake recorded, what
 * the two images show and whether the panel closed. The services and the manager instance are
 * static, so Dispose clears them, and the shared collection keeps xUnit from running these tests
 * in parallel with others that use the same statics.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

[Collection(PresentationStatics.Name)]
public sealed class AvatarPanelTests : IDisposable
{
    private readonly PresentationHost game = new();
    private readonly FakeBackend backend = new();
    private readonly AvatarManager avatars;
    private readonly UIAvatarSelectorManager panel;
    private readonly Image mainImage;
    private readonly Image infoImage;
    private readonly Transform list;
    private readonly LeagueProbe leagueProbe;

    public AvatarPanelTests()
    {
        var (male, female) = AvatarManager.LoadShippedAvatars();
        avatars = new GameObject("avatars").AddComponent<AvatarManager>();
        avatars.maleAvatars = male;
        avatars.femaleAvatars = female;
        AvatarManager.downloads = backend;
        UIAvatarSelectorManager.profile = backend;
        leagueProbe = new GameObject("league").AddComponent<LeagueProbe>();

        var template = new GameObject("cell");
        template.SetActive(false);
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        mainImage = new GameObject("main").AddComponent<Image>();
        infoImage = new GameObject("info").AddComponent<Image>();
        list = new GameObject("list").Transform;

        var go = new GameObject("panel");
        // The panel stays inactive while its fields are assigned, and a step runs before it is
        // activated, so the avatar manager has had a frame to start and the panel finds its
        // references set when it wakes.
        go.SetActive(false);
        panel = go.AddComponent<UIAvatarSelectorManager>();
        panel.avatarSelectTemplate = template;
        panel.avatarsList = list;
        panel.userImageInMainScreen = mainImage;
        panel.userImageInInfoScreen = infoImage;
        panel.fbIcon = Sprite.Solid("fbIcon", Color.Blue);
        game.Host.Step();
        go.SetActive(true);
        game.Host.Step();
    }

    public void Dispose()
    {
        AvatarManager.downloads = null;
        AvatarManager.instance = null;
        UIAvatarSelectorManager.profile = null;
        game.Dispose();
    }

    /// <summary>
    /// Single throws on a missing or repeated name, so each lookup also proves that exactly one
    /// such cell exists.
    /// </summary>
    private GameObject Cell(string name) => list.Children.Select(c => c.GameObject).Single(c => c.Name == name);

    [Fact]
    public void The_panel_shows_18_alternating_cells_then_the_social_network_cell()
    {
        var names = list.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(19, names.Count);
        Assert.Equal(UIAvatarSelectorManager.PanelOrder(AvatarManager.ShippedMaleAvatars, AvatarManager.ShippedFemaleAvatars), names.Take(18));
        Assert.Equal(["male09", "male10", "fbIcon"], names.Skip(16));
        // A cell carries the name of the sprite it shows, which is what lets Cell find a portrait
        // by name.
        Assert.All(list.Children, c => Assert.Equal(c.GameObject.Name, c.GameObject.GetComponent<Image>()!.Sprite!.Name));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Pressing_a_portrait_stores_its_address_shows_it_updates_a_joined_league_and_closes(int joined, int leagueUpdates)
    {
        // The league is told only when this value is 1; with 0 the same press must leave the
        // probe's list empty.
        game.Store.SetInt("joinedLeague", joined);
        Cell("female04").GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal(["LocalTallomirAvatar_female04"], backend.stored);
        // The fake's avatarUrl is still empty here, so the portrait shown cannot have been read
        // back from the profile.
        Assert.Equal("female04", mainImage.Sprite?.Name);
        Assert.Equal("female04", infoImage.Sprite?.Name);
        Assert.Equal(leagueUpdates, leagueProbe.updates.Count);
        if (leagueUpdates > 0) Assert.Same(mainImage, leagueProbe.updates[0]);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_social_cell_uses_the_known_picture_or_links_first_and_closes_before_the_picture_comes()
    {
        backend.fbImageUrl = "https://social.example/me.jpg";
        // Set by hand because the fake's SetAvatarUrl only records its argument and does not
        // change what GetAvatarUrl returns.
        backend.avatarUrl = backend.fbImageUrl;
        // Holding the callback back opens a gap between press and picture, in which the panel must
        // already be closed and the main image still empty.
        backend.deferDownload = true;
        Cell("fbIcon").GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["https://social.example/me.jpg"], backend.stored);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Null(mainImage.Sprite);
        backend.FinishDownload(Texture2D.Solid(16, 16, Color.Green, "social"));
        Assert.Equal("social", mainImage.Sprite?.Texture.Name);

        // With no picture address known, the press has to link the account first. The fake
        // refuses, so the panel falls back to the stored address, here male02.
        backend.fbImageUrl = "";
        backend.deferDownload = false;
        backend.avatarUrl = "LocalTallomirAvatar_male02";
        panel.GameObject.SetActive(true);
        panel.OnSocialAvatarPressed();
        // Exactly one link in the whole test also proves that the first press, which had an
        // address, did not try to link.
        Assert.Equal(1, backend.links);
        Assert.Equal("male02", infoImage.Sprite?.Name); // the link failed: the stored avatar is shown again
    }

    private sealed class LeagueProbe : MonoBehaviour, ILeagueAvatar
    {
        public readonly List<Image> updates = new();

        /// <summary>
        /// Keeps the instance itself, so a test can check that the main screen's image was passed
        /// and not just an equal one.
        /// </summary>
        public void UpdateAvatarImage(Image playerImage) => updates.Add(playerImage);
    }

    private sealed class FakeBackend : IAvatarDownloads, IAvatarProfile
    {
        public readonly List<string> stored = new();
        public string avatarUrl = "";
        public int links;
        public bool deferDownload;
        private Action<Texture2D?>? waiting;

        public string fbImageUrl { get; set; } = "";

        public void SetAvatarUrl(string url) => stored.Add(url);

        /// <summary>
        /// Reports failure before it returns, so the outcome can be checked right after the press.
        /// </summary>
        public void LinkAccountWithFacebook(Action<bool> callback)
        {
            links++;
            callback(false);
        }

        public string GetAvatarUrl() => avatarUrl;

        /// <summary>
        /// Either keeps the latest callback for FinishDownload or answers null at once, meaning
        /// that no picture came.
        /// </summary>
        public void LoadAvatarImage(Action<Texture2D?> result)
        {
            if (deferDownload) waiting = result;
            else result(null);
        }

        public void LoadUrlAvatarImage(string url, Action<Texture2D?> result) => LoadAvatarImage(result);

        public void FinishDownload(Texture2D texture) => waiting?.Invoke(texture);
    }
}
