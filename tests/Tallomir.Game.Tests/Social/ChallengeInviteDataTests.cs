/*
 * Pins the JSON form of a challenge invitation by writing one with ToJson, inspecting the raw
 * text, and reading it back with FromJson. The other tests feed FromJson text directly, to
 * separate what is rejected with null from what is accepted with defaults.
 */
using System.Text.Json;
using Tallomir.Game.Social;

namespace Tallomir.Game.Tests.Social;

/// <summary>The challenge message as it goes over the chat: its members' names and order, and what is not one.</summary>
public sealed class ChallengeInviteDataTests
{
    [Fact]
    public void A_message_is_written_with_its_members_in_order_and_read_back_whole()
    {
        var data = new ChallengeInviteData
        {
            messageType = ChallengeInvitationKeys.InviteSend, challengeSenderDisplayname = "ليلى", challengeSenderImageURl = "LocalTallomirAvatar_m3",
            challengeSenderBid = 2000, challengeSenderCountryCode = "EG", challengePlayers = ["Sara", "Omar"], roomId = "", acceptedCount = 0, rejectedCount = 1,
        };
        var json = data.ToJson();
        using var document = JsonDocument.Parse(json);
        // Compares sequences, so a renamed, added or reordered member fails here.
        Assert.Equal(["messageType", "challengeSenderDisplayname", "challengeSenderImageURl", "challengeSenderBid", "challengeSenderCountryCode",
            "challengePlayers", "roomId", "acceptedCount", "rejectedCount"], document.RootElement.EnumerateObject().Select(p => p.Name));
        // Arabic stays readable on the wire.
        Assert.Contains("ليلى", json);

        var back = ChallengeInviteData.FromJson(json)!;
        Assert.Equal((data.messageType, data.challengeSenderDisplayname, data.challengeSenderBid, data.rejectedCount), (back.messageType, back.challengeSenderDisplayname, back.challengeSenderBid, back.rejectedCount));
        // Compared apart from the tuple above, because a tuple would compare the two lists by
        // their own Equals and not element by element.
        Assert.Equal(data.challengePlayers, back.challengePlayers);
    }

    /// <summary>
    /// Covers empty text, text that is not JSON, JSON that is not an object, and an object whose
    /// number member holds a word.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("[1, 2]")]
    [InlineData("{\"challengeSenderBid\": \"lots\"}")]
    public void Text_that_is_not_a_message_reads_as_none(string text) => Assert.Null(ChallengeInviteData.FromJson(text));

    [Fact]
    public void Missing_members_read_as_empty_rather_than_as_nothing()
    {
        // Two ways of lacking a value are tried: the display name is absent, while the players and
        // the room id are explicitly null.
        var data = ChallengeInviteData.FromJson("{\"messageType\": \"InvitePlay\", \"challengePlayers\": null, \"roomId\": null}")!;
        Assert.Equal(("InvitePlay", "", "", 0), (data.messageType, data.challengeSenderDisplayname, data.roomId, data.challengePlayers.Count));
    }
}
