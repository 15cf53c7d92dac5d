/*
 * Compares the relay's shortcuts with the JSON serializer. RoomFrames has to produce the same
 * bytes as serializing the matching message, and CallReader has to read a plain call or ping to
 * the same values or else decline it. Expected frames are computed by the serializer while the
 * test runs, so a change to Wire.Json moves the expectation and the hand-written side has to
 * follow. Args parses test values the way an incoming call would be parsed, and Serialized gives
 * the reference bytes. The text length check and the shared strings are tested on values parsed
 * the same way.
 */
using System.Text;
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;
using Tallomir.Services.Rooms.Referee;

namespace Tallomir.Services.Tests.Rooms;

/// <summary>The relay's hand-written frames and its cheap reads of call arguments, against the serializer's.</summary>
public class RoomFramesTests
{
    /// <summary>
    /// The parameter is typed as the base message, so the serializer treats the value as one of
    /// several kinds and writes the "t" member. Serializing by the concrete type could leave it
    /// out.
    /// </summary>
    private static byte[] Serialized(RoomsMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json);

    /// <summary>
    /// Wraps an array's JSON text in a minimal call frame and parses it, so the element keeps the
    /// spacing and escapes of the text given. To get a single value, callers wrap it in brackets
    /// and take element 0.
    /// </summary>
    private static JsonElement Args(string json) =>
        (JsonSerializer.Deserialize<RoomsMessage>("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":" + json + "}", Wire.Json) as CallMessage)!.Args;

    /// <summary>
    /// The rows aim at places where hand-written output could drift: characters the encoder may
    /// escape, spaces between arguments, escaped and raw non-ASCII text, empty and nested arrays,
    /// and both ends of the long range.
    /// </summary>
    [Theory]
    [InlineData("turnDataReceived", "[\"c12\",3,4,[\"a\",\"b\"],1,\"\",-1,-1,7,12,63913000000000]")]
    [InlineData("m<é>\"\\&'", "[ \"a\\u00e9\" , \"\\ud83c\\udccf\", \"لاعب\", [[\"x\"],[]], true, false ]")]
    [InlineData("OnMasterPlayerSwithced", "[]")]
    [InlineData("big", "[9223372036854775807,-9223372036854775808,0]")]
    public void A_call_and_its_echo_are_the_bytes_the_serializer_writes(string method, string args)
    {
        var value = Args(args);
        Assert.Equal(Serialized(new CallEvent(41, 3, 1_766_750_000_123, method, value)), RoomFrames.Call(41, 3, 1_766_750_000_123, method, value));
        // The widest positive long, 19 digits, checks that the number is written in full; the pong
        // below uses -5 to cover the sign.
        Assert.Equal(Serialized(new CallEchoEvent(long.MaxValue)), RoomFrames.Echo(long.MaxValue));
        Assert.Equal(Serialized(new PongMessage(-5, 1_766_750_000_123)), RoomFrames.Pong(-5, 1_766_750_000_123));
    }

    [Fact]
    public void Property_changes_are_the_bytes_the_serializer_writes()
    {
        // The null under "gone" has to appear in the frame as a null and not be skipped, and the
        // non-ASCII key has to be encoded as the serializer encodes it.
        var update = new Dictionary<string, JsonElement>
        {
            ["Bet"] = Args("[500]")[0],
            ["الدور"] = Args("[\"a\\u00e9<\"]")[0],
            ["gone"] = Args("[null]")[0],
            ["hand"] = Args("[ [ \"c1\" , \"c2\" ] ]")[0],
        };
        Assert.Equal(Serialized(new RoomPropertiesEvent(9, 2, update)), RoomFrames.RoomProperties(9, 2, update));
        Assert.Equal(Serialized(new PlayerPropertiesEvent(10, 4, update)), RoomFrames.PlayerProperties(10, 4, update));
    }

    [Fact]
    public void A_frame_after_a_large_one_on_the_same_thread_is_whole_and_alone()
    {
        // The calls run one after another on one thread. If a buffer is kept between frames, bytes
        // left from the 100,000-character text or a wrong length would show up in the short frame
        // that follows.
        var large = Args("[\"" + new string('x', 100_000) + "\"]");
        Assert.Equal(Serialized(new CallEvent(1, 1, 1, "m", large)), RoomFrames.Call(1, 1, 1, "m", large));
        var small = Args("[1]");
        Assert.Equal(Serialized(new CallEvent(2, 1, 1, "m", small)), RoomFrames.Call(2, 1, 1, "m", small));
    }

    // The limit counts UTF-16 units, as the text reads, however it is written on the wire.
    [Theory]
    [InlineData("\"aaaa\"", true)]
    [InlineData("\"aaaaa\"", false)]
    [InlineData("\"\\u0061\\u0061\\u0061\\u0061\"", true)]
    [InlineData("\"\\u0061\\u0061\\u0061\\u0061\\u0061\"", false)]
    [InlineData("\"لاعبي\"", false)]
    [InlineData("\"لاعب\"", true)]
    [InlineData("\"🃏🃏\"", true)]
    [InlineData("\"🃏🃏a\"", false)]
    public void Texts_are_held_to_their_length_as_read(string text, bool fits)
    {
        var limits = new RoomsSettings { MaxTextLength = 4 };
        // The same text is tried alone, in an array and in an array of arrays, so the limit has to
        // hold at each depth. CheckValue returns null when it accepts the value.
        foreach (var json in new[] { text, "[" + text + "]", "[[" + text + "]]" })
            Assert.Equal(fits, RoomValues.CheckValue(Args("[" + json + "]")[0], limits, allowNull: false) == null);
    }

    [Fact]
    public void Shared_texts_read_as_the_reader_does_and_repeat_as_one_string()
    {
        var args = Args("[\"c12\",\"c12\",\"a\\u00e9\",\"لاعب\",\"" + new string('z', 40) + "\",\"\"]");
        // The results are kept in order because the checks below go by position: 0 and 1 are the
        // repeated "c12", 3 is the Arabic word. The 40-character and empty texts are checked for
        // value only, not for being shared.
        var read = args.EnumerateArray().Select(SharedTexts.Of).ToArray();
        Assert.Equal(args.EnumerateArray().Select(a => a.GetString()), read);
        Assert.Same(read[0], read[1]);
        // This text comes from a second parse, so the string is shared across separate messages
        // and not just within one argument list.
        Assert.Same(read[3], SharedTexts.Of(Args("[\"لاعب\"]")[0]));
    }

    [Theory]
    [InlineData("{\"t\":\"call\",\"method\":\"turnDataReceived\",\"target\":0,\"targetActor\":0,\"args\":[\"c1\",2,[\"a\"],[[\"b\"]],true]}")]
    [InlineData(" { \"t\" : \"call\" , \"args\" : [ ] , \"targetActor\" : 3 , \"target\" : 3 , \"method\" : \"m\u00e9\" } ")]
    [InlineData("{\"t\":\"call\",\"method\":\"لعب\",\"target\":7,\"targetActor\":-1,\"args\":[\"a\\\"b\",9223372036854775807]}")]
    public void A_plain_call_is_read_in_place_as_the_serializer_reads_it(string json)
    {
        var frame = Encoding.UTF8.GetBytes(json);
        var expected = (CallMessage)JsonSerializer.Deserialize<RoomsMessage>(frame, Wire.Json)!;
        // The accepted rows show what still counts as plain: spaces around tokens, members after
        // "t" in any order, and raw non-ASCII method names.
        Assert.True(CallReader.TryRead(frame, out var call, out var args));
        // TryRead hands back a disposable along with the call, so call.Args is read only inside
        // this block, before the disposal.
        using (args)
        {
            Assert.Equal((expected.Method, expected.Target, expected.TargetActor), (call.Method, call.Target, call.TargetActor));
            // Raw text is compared, not values, so even the space in "[ ]" has to survive the
            // in-place read.
            Assert.Equal(expected.Args.GetRawText(), call.Args.GetRawText());
            Assert.Equal(Serialized(new CallEvent(1, 2, 3, expected.Method, expected.Args)), RoomFrames.Call(1, 2, 3, call.Method, call.Args));
        }
    }

    // Every other shape is left to the serializer, which accepts some of these and refuses the rest as it always did.
    [Theory]
    [InlineData("{\"t\":\"ping\",\"clientTime\":1}")]
    [InlineData("{\"t\":\"\\u0063all\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":[]}")]
    [InlineData("{\"method\":\"m\",\"t\":\"call\",\"target\":0,\"targetActor\":0,\"args\":[]}")]
    [InlineData("{\"t\":\"call\",\"Method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":[]}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"method\":\"n\",\"target\":0,\"targetActor\":0,\"args\":[]}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":\"1\",\"targetActor\":0,\"args\":[]}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":1.5,\"args\":[]}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":{}}")]
    [InlineData("{\"t\":\"call\",\"method\":null,\"target\":0,\"targetActor\":0,\"args\":[]}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"args\":[]}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":[],\"extra\":1}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":[]} {}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":[1,]}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]}")]
    [InlineData("{\"t\":\"call\",\"method\":\"m\",\"target\":0,\"targetActor\":0,\"args\":[]")]
    public void Any_other_shape_is_left_to_the_serializer(string json)
    {
        // Each row departs from the plain form in its own way. The row with "method" ahead of "t"
        // is declined although the other members may come in any order, so "t" has to be first.
        Assert.False(CallReader.TryRead(Encoding.UTF8.GetBytes(json), out _, out _));
    }

    [Theory]
    [InlineData("{\"t\":\"ping\",\"clientTime\":1766750000123}", 1766750000123L)]
    [InlineData(" {\"t\" : \"ping\", \"clientTime\":-3 } ", -3L)]
    [InlineData("{\"t\":\"ping\",\"clientTime\":\"5\"}", null)]
    [InlineData("{\"t\":\"ping\",\"clientTime\":1,\"x\":2}", null)]
    [InlineData("{\"t\":\"ping\"}", null)]
    [InlineData("{\"t\":\"ping\",\"ClientTime\":1}", null)]
    [InlineData("{\"t\":\"ping\",\"clientTime\":1}x", null)]
    [InlineData("{\"t\":\"ping\",\"clientTime\":1.5}", null)]
    public void A_plain_ping_is_read_in_place_and_any_other_is_left_to_the_serializer(string json, long? time)
    {
        var frame = Encoding.UTF8.GetBytes(json);
        // A null time marks a row that has to be declined. For the others the value read is
        // compared with the serializer's, below.
        Assert.Equal(time != null, CallReader.TryReadPing(frame, out var read));
        if (time != null) Assert.Equal(((PingMessage)JsonSerializer.Deserialize<RoomsMessage>(frame, Wire.Json)!).ClientTime, read);
    }

    [Fact]
    public void A_method_name_of_bytes_that_are_not_text_is_left_to_the_serializer()
    {
        // The question mark is a one-byte placeholder and the only one in the frame, so the search
        // below finds the method name. 0xFF never occurs in valid UTF-8.
        var frame = Encoding.UTF8.GetBytes("{\"t\":\"call\",\"method\":\"m?\",\"target\":0,\"targetActor\":0,\"args\":[]}");
        frame[Array.IndexOf(frame, (byte)'?')] = 0xFF;
        Assert.False(CallReader.TryRead(frame, out _, out _));
        // Declining the frame is enough to have it refused, because the serializer it falls back
        // to throws on it.
        Assert.ThrowsAny<Exception>(() => JsonSerializer.Deserialize<RoomsMessage>(frame, Wire.Json));
    }
}
