/*
 * Checks who is given a voice key over HTTP, which keys the relay accepts at a join, and how the
 * certificate behind the keys outlives a restart. A test starts a VoiceHost, opens rooms in its
 * store and then asks for keys, in that order, because a key is granted to a member of a running
 * room. Joins go through a VoiceEngine, whose answers arrive later as events, or through a raw
 * peer that reads the service's messages directly. The host's fake clock moves when a test
 * advances it, so expiry can be checked to the second.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Services.Tests.Support;
using Tallomir.Services.Voice;

namespace Tallomir.Services.Tests.Voice;

public class VoiceKeyTests
{
    private const string Room = "Room # 4711";

    public static TheoryData<string> Kinds() => TestStores.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Keys_go_only_to_members_of_a_running_room(string kind)
    {
        await using var host = await VoiceHost.StartAsync(kind);
        // amal sits in both rooms and badr in the first one; the refusals below rest on this
        // difference.
        var roomId = await host.OpenRoomAsync(Room, "amal", "badr");
        await host.OpenRoomAsync("Room # 12", "amal");

        var key = await host.KeyAsync("amal", Room);
        Assert.Equal(Room, key.ChannelName);
        // The clock has not moved since the start, so the expiry is exact: 1,800,000,000 + 86,400
        // = 1,800,086,400.
        Assert.Equal(VoiceHost.Start.ToUnixTimeSeconds() + 86_400, key.ExpiresAt);
        Assert.NotEqual(0u, key.Uid);
        // KeyAsync issues a new ticket on each call, so an equal uid here shows that it does not
        // depend on the login. The next two lines show that it changes with the player and with
        // the channel.
        Assert.Equal(key.Uid, (await host.KeyAsync("amal", Room)).Uid);
        Assert.NotEqual(key.Uid, (await host.KeyAsync("badr", Room)).Uid);
        Assert.NotEqual(key.Uid, (await host.KeyAsync("amal", "Room # 12")).Uid);

        // Posts by hand instead of through the key client, so that a request can lack its ticket
        // or carry broken JSON, and so that the HTTP status can be checked beside the code. It
        // reads the answer as an error, which makes it fit for refused requests alone.
        async Task<(HttpStatusCode, VoiceErrorCode)> AskAsync(string? ticket, string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, VoiceProtocol.KeysPath)
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            if (ticket != null) request.Headers.Add(VoiceProtocol.SessionTicketHeader, ticket);
            using var http = new HttpClient { BaseAddress = host.Services.BaseAddress };
            using var response = await http.SendAsync(request);
            var error = await response.Content.ReadFromJsonAsync<VoiceErrorAnswer>(Wire.Json);
            return (response.StatusCode, error!.Code);
        }
        // The name goes into the JSON unescaped, so it must hold no quote or backslash.
        string Body(string channel) => "{\"channelName\":\"" + channel + "\"}";

        Assert.Equal((HttpStatusCode.Unauthorized, VoiceErrorCode.InvalidTicket), await AskAsync(null, Body(Room)));
        Assert.Equal((HttpStatusCode.Unauthorized, VoiceErrorCode.InvalidTicket), await AskAsync("not-a-ticket", Body(Room)));
        // dalia has a valid ticket but no seat in any room. badr, on the next line, has a seat in
        // another room, which does not count for this one.
        Assert.Equal((HttpStatusCode.Forbidden, VoiceErrorCode.NotMember), await AskAsync(host.Tickets.Issue("dalia"), Body(Room)));
        Assert.Equal((HttpStatusCode.Forbidden, VoiceErrorCode.NotMember), await AskAsync(host.Tickets.Issue("badr"), Body("Room # 12")));
        Assert.Equal((HttpStatusCode.BadRequest, VoiceErrorCode.InvalidRequest), await AskAsync(host.Tickets.Issue("amal"), Body("")));
        // 65 characters are too many for a channel name; the empty name above and the cut-off JSON
        // below get the same code.
        Assert.Equal((HttpStatusCode.BadRequest, VoiceErrorCode.InvalidRequest), await AskAsync(host.Tickets.Issue("amal"), Body(new string('x', 65))));
        Assert.Equal((HttpStatusCode.BadRequest, VoiceErrorCode.InvalidRequest), await AskAsync(host.Tickets.Issue("amal"), "{\"channelName\":"));

        // The match is over: no more keys for that room.
        await host.Rooms.EndAsync(roomId, host.Time.GetUtcNow());
        Assert.Equal((HttpStatusCode.Forbidden, VoiceErrorCode.NotMember), await AskAsync(host.Tickets.Issue("amal"), Body(Room)));
        var refused = await host.Keys.RequestKeyAsync(host.Tickets.Issue("amal"), Room);
        Assert.False(refused.Succeeded);
        Assert.Equal(VoiceErrorCode.NotMember, refused.Error);
    }

    [Theory]
    [InlineData("another channel's key", VoiceErrorCode.WrongChannel)]
    [InlineData("expired key", VoiceErrorCode.KeyExpired)]
    [InlineData("altered key", VoiceErrorCode.BadSignature)]
    [InlineData("key of another certificate", VoiceErrorCode.BadSignature)]
    [InlineData("not a key", VoiceErrorCode.InvalidKey)]
    [InlineData("non-member's key", VoiceErrorCode.NotMember)]
    [InlineData("room ended", VoiceErrorCode.NotMember)]
    [InlineData("another uid", VoiceErrorCode.WrongUid)]
    [InlineData("another application", VoiceErrorCode.InvalidAppId)]
    public async Task A_join_is_refused_with_a_clear_code(string kind, VoiceErrorCode expected)
    {
        await using var host = await VoiceHost.StartAsync();
        var roomId = await host.OpenRoomAsync(Room, "amal");
        await host.OpenRoomAsync("Room # 12", "amal");
        // Starts from a good key for the right room; each case then spoils one thing, so the
        // expected code can be traced to that one check.
        var key = (await host.KeyAsync("amal", Room)).Key;
        var services = host.Services.Services;
        var settings = services.GetRequiredService<VoiceSettings>();
        var (appId, uid) = (VoiceProtocol.DefaultAppId, 0u);
        switch (kind)
        {
            case "another channel's key":
                key = (await host.KeyAsync("amal", "Room # 12")).Key;
                break;
            case "expired key":
                // Moves the clock exactly to the key's expiry time, so a key already counts as
                // expired in that very second.
                host.Clock.Advance(TimeSpan.FromSeconds(86_400));
                break;
            case "altered key":
                // The claims re-written for another player, the signature kept.
                var parts = key.Split('.');
                // The quotes in the search text limit the change to a whole JSON value, and Pad
                // makes the key's URL-safe Base64 readable for Convert.
                var claims = Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1]))).Replace("\"amal\"", "\"dalia\"");
                // Turns the claims back into the unpadded URL-safe form, so the key still parses
                // and the refusal comes from the signature.
                key = parts[0] + "." + Convert.ToBase64String(Encoding.UTF8.GetBytes(claims)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "." + parts[2];
                break;
            case "key of another certificate":
                // The with expression copies the settings, so the running services keep their own
                // certificate while this key is signed with another.
                var other = VoiceCertificate.Load(settings with { AppCertificate = "00112233445566778899aabbccddeeff" }, host.Options.DataFolder);
                key = new VoiceKeys(settings, other).Issue(Room, roomId, "amal", host.Time.GetUtcNow()).Key;
                break;
            case "not a key":
                key = "let me in";
                break;
            case "non-member's key":
                // Signed by the service's own VoiceKeys, so the signature is valid and the
                // membership check has to refuse it.
                key = services.GetRequiredService<VoiceKeys>().Issue(Room, roomId, "dalia", host.Time.GetUtcNow()).Key;
                break;
            case "room ended":
                await host.Rooms.EndAsync(roomId, host.Time.GetUtcNow());
                break;
            case "another uid":
                // XOR with a non-zero value cannot give the same number back, so this uid surely
                // differs from the one the key stands for. The other cases pass 0, which leaves
                // the uid to the service.
                uid = services.GetRequiredService<VoiceKeys>().UidFor(Room, "amal") ^ 0x55;
                break;
            case "another application":
                appId = "0123456789abcdef0123456789abcdef";
                break;
        }

        var engine = host.Engine(new Client.Voice.GeneratedVoiceInput((_, _) => 0, host.Time), new RecordingVoiceOutput(), appId);
        var events = new EngineEvents(engine);
        // The call returns 0 even for a key that will be refused; the refusal comes later through
        // the callback queue, which UntilAsync drains.
        Assert.Equal(0, engine.JoinChannel(key, Room, "", uid));
        await host.UntilAsync(() => events.Errors.Count > 0, "the refusal");
        Assert.Equal(expected, events.LastError);
        Assert.Null(events.Uid);
        Assert.False(engine.InChannel);
        Assert.Empty(services.GetRequiredService<VoiceChannels>().Members(roomId));

        // The engine is free for a proper join afterwards (a fresh key for the right channel and a member).
        if (kind is "room ended" or "another application" or "expired key") return;
        // A ended room would give amal no key, and the engine of the other application was built
        // with the wrong id, so those cases have returned above.
        Assert.Equal(0, engine.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room));
        await host.UntilAsync(() => events.Uid != null, "the proper join");
    }

    [Fact]
    public async Task The_certificate_is_made_once_kept_in_the_data_folder_and_rooms_of_a_stopped_run_give_no_voice()
    {
        // Not an await using, because the variable is replaced at the restart; the finally block
        // disposes whichever host is current, and disposing one twice does no harm.
        var host = await VoiceHost.StartAsync();
        try
        {
            await host.OpenRoomAsync(Room, "amal");
            var file = Path.Combine(host.Options.DataFolder, VoiceCertificate.FileName);
            var certificate = File.ReadAllText(file);
            Assert.Matches("^[0-9a-f]{32}$", certificate);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var key = await host.KeyAsync("amal", Room);
            Assert.DoesNotContain(certificate, key.Key, StringComparison.OrdinalIgnoreCase);

            // The restarted host keeps the data folder, database, tickets and clock, so the old
            // key is still unexpired and its certificate unchanged.
            host = await host.RestartAsync();
            Assert.Equal(certificate, File.ReadAllText(file));
            // Rooms end with the run that held them: no key for the old room, and its keys do not open a room of
            // the same name in this run; a fresh key for the new room keeps the player's uid.
            Assert.NotNull((await host.Rooms.FindLatestForMemberAsync(Room, "amal"))!.EndedAt);
            Assert.Equal(VoiceErrorCode.NotMember, (await host.Keys.RequestKeyAsync(host.Tickets.Issue("amal"), Room)).Error);
            // Gives the new room a later opening time than the old one of the same name.
            host.Clock.Advance(TimeSpan.FromSeconds(1));
            await host.OpenRoomAsync(Room, "amal");
            await using (var stale = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress))
            {
                // Signature, expiry and channel name all still fit, so the refusal shows that a
                // key is tied to one particular room and not just to its name.
                await stale.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, key.Key, Room, 0, null));
                Assert.Equal(VoiceErrorCode.NotMember, (await stale.ExpectAsync<VoiceRefusedMessage>()).Code);
            }
            var fresh = await host.KeyAsync("amal", Room);
            await using var peer = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress);
            await peer.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, fresh.Key, Room, 0, null));
            Assert.Equal(key.Uid, (await peer.ExpectAsync<VoiceJoinedMessage>()).Uid);
        }
        finally
        {
            await host.DisposeAsync();
        }

        // A certificate in the settings is used as it is, and nothing is written.
        await using var configured = await VoiceHost.StartAsync(settings: new Dictionary<string, string?> { ["Voice:AppCertificate"] = "00112233445566778899AABBCCDDEEFF" });
        Assert.False(File.Exists(Path.Combine(configured.Options.DataFolder, VoiceCertificate.FileName)));
        // A malformed certificate stops the start itself, so no host is returned that would need
        // disposing.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            VoiceHost.StartAsync(settings: new Dictionary<string, string?> { ["Voice:AppCertificate"] = "too short" }));
    }

    private static string Pad(string text)
    {
        // Swaps the two URL-safe characters back to those of standard Base64.
        var s = text.Replace('-', '+').Replace('_', '/');
        // Fills up to a multiple of four: 22 characters get two signs and 23 get one. The outer
        // remainder turns 4 into 0, so a text of 24 gets none.
        return s + new string('=', (4 - s.Length % 4) % 4);
    }
}
