/*
 * Checks how AvatarManager turns an address into a sprite: built-in addresses are looked up in the
 * shipped male and female lists, and other addresses go to the download interface.
 * RecordingDownloads takes the place of that interface, notes each request and answers at once, so
 * results can be read right after a call. The manager and its downloads are reached through static
 * fields, which are set up and cleared around each test.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

/// <summary>
/// Shares the collection of the other presentation tests, so they do not run at the same time and
/// change the static state under each other.
/// </summary>
[Collection(PresentationStatics.Name)]
public sealed class AvatarManagerTests : IDisposable
{
    private readonly PresentationHost game = new();
    private readonly RecordingDownloads backend = new();
    private readonly AvatarManager avatars;

    public AvatarManagerTests()
    {
        var (male, female) = AvatarManager.LoadShippedAvatars();
        avatars = new GameObject("avatars").AddComponent<AvatarManager>();
        avatars.maleAvatars = male;
        avatars.femaleAvatars = female;
        AvatarManager.downloads = backend;
        game.Host.Step();
    }

    public void Dispose()
    {
        // Cleared before the host goes, so the next test does not meet this test's manager or
        // recorder.
        AvatarManager.downloads = null;
        AvatarManager.instance = null;
        game.Dispose();
    }

    [Fact]
    public void A_built_in_address_gives_its_picture_at_once_without_a_download()
    {
        Sprite? got = null;
        avatars.GetAvatarFromUrl("LocalTallomirAvatar_female03", s => got = s);
        Assert.Equal("female03", got?.Name);
        // Picture numbers start at 1 and the list at 0, so female03 is at index 2.
        Assert.Same(avatars.femaleAvatars[2], got);

        backend.avatarUrl = "LocalTallomirAvatar_male07";
        avatars.GetAvatar(s => got = s);
        Assert.Equal("male07", got?.Name);
        // The own avatar's address is read from the backend too, but since it names a built-in
        // picture no image is requested.
        Assert.Empty(backend.requested);
    }

    [Theory]
    [InlineData("LocalTallomirAvatar_female99")]
    [InlineData("LocalTallomirAvatar_")]
    public void A_built_in_address_without_its_picture_gives_nothing_and_downloads_nothing(string url)
    {
        var called = false;
        // Starts as a real sprite, so the null below can only have come from the callback.
        Sprite? got = Sprite.Solid("x", Color.Red);
        avatars.GetAvatarFromUrl(url, s => { called = true; got = s; });
        Assert.True(called);
        Assert.Null(got);
        Assert.Empty(backend.requested);
    }

    [Fact]
    public void A_web_address_is_downloaded_and_becomes_a_whole_picture_centred_or_nothing_when_it_fails()
    {
        Sprite? got = null;
        backend.next = Texture2D.Solid(40, 30, Color.Blue, "pic");
        avatars.GetAvatarFromUrl("https://pictures.example/p/1.jpg", s => got = s);
        Assert.Equal(["https://pictures.example/p/1.jpg"], backend.requested);
        // The sprite covers the full 40 by 30 texture, without cropping it to a square.
        Assert.Equal((0f, 0f, 40f, 30f), (got!.Rect.X, got.Rect.Y, got.Rect.Width, got.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), got.Pivot);

        backend.next = null;
        avatars.GetAvatarFromUrl("https://pictures.example/p/2.jpg", s => got = s);
        Assert.Null(got);

        backend.avatarUrl = "https://pictures.example/me.jpg";
        backend.next = Texture2D.Solid(8, 8, Color.Green, "me");
        avatars.GetAvatar(s => got = s);
        Assert.Equal("me", got?.Texture.Name);
        // The player's own web picture is loaded through LoadAvatarImage, which records this
        // marker and not the address.
        Assert.Equal("(own avatar)", backend.requested[^1]);
    }

    [Fact]
    public void Random_addresses_for_bots_cover_every_built_in_picture_of_both_lists()
    {
        // A fixed seed makes the 2000 draws, and so the counts below, the same on each run.
        Tallomir.Engine.Random.InitState(11);
        var seen = new HashSet<string>();
        for (var i = 0; i < 2000; i++)
        {
            var url = AvatarManager.GetRandomAvatarUrl();
            Assert.StartsWith("LocalTallomirAvatar_", url);
            Assert.NotNull(avatars.GetAvatarSpriteFromName(AvatarManager.LocalAvatarName(url)));
            seen.Add(url);
        }
        Assert.Equal(18, seen.Count);
        // The underscore matters: "_female" does not contain "_male", though "female" contains
        // "male".
        var males = Enumerable.Range(0, 2000).Count(_ => AvatarManager.GetRandomAvatarUrl().Contains("_male"));
        Assert.InRange(males, 900, 1100); // each list is picked half the time, whatever its length
    }

    private sealed class RecordingDownloads : IAvatarDownloads
    {
        public readonly List<string> requested = new();
        public string avatarUrl = "";
        /// <summary>
        /// The picture for the next answer; null plays a failed download.
        /// </summary>
        public Texture2D? next;

        public string GetAvatarUrl() => avatarUrl;

        public void LoadAvatarImage(Action<Texture2D?> result)
        {
            requested.Add("(own avatar)");
            result(next);
        }

        public void LoadUrlAvatarImage(string url, Action<Texture2D?> result)
        {
            requested.Add(url);
            result(next);
        }
    }
}
