/*
 * Drives WebRequest end to end against a local server: answers, uploads, progress, errors, file
 * addresses and aborts. Network work goes on in the background, but its outcome shows on a request
 * only after WebRequest.PumpMainThread, so most tests send a request and then pump in a loop until
 * a condition holds. The server chooses its answer by path and records what arrived. The release
 * source is shared between a test and the slow route, which sends half its body and waits for the
 * signal.
 */
using System.Text;
using System.Web;
using Tallomir.Engine.Platform;

namespace Tallomir.Engine.Tests.Platform;

[Collection(PlatformStatics.Name)]
public class WebRequestTests : IDisposable
{
    /// <summary>
    /// Continuations run asynchronously, so setting the result does not run the rest of the
    /// server's handler on the test's own thread.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LocalHttpServer server;
    private readonly TempFolder temp = new();

    public WebRequestTests()
    {
        server = new LocalHttpServer(async context =>
        {
            var response = context.Response;
            // Routes by path only; an unknown path gives status 500, so a mistyped address shows
            // up as a protocol error.
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/version.php":
                    response.Headers.Add("X-Served-By", "test");
                    await Write(response, "1.5");
                    break;
                case "/echo":
                    response.ContentType = "text/plain; charset=utf-8";
                    // LocalHttpServer has already read the body into Requests, so tests check the
                    // upload there; the answer is a plain "ok", not the text sent.
                    using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                        await Write(response, "ok");
                    break;
                case "/missing":
                    response.StatusCode = 404;
                    await Write(response, "no such script");
                    break;
                case "/slow":
                    // Half the body, then wait for the test to let the rest go.
                    var data = new byte[256 * 1024];
                    // Declaring the full length up front gives the client the total it needs to
                    // work out a fraction.
                    response.ContentLength64 = data.Length;
                    await response.OutputStream.WriteAsync(data.AsMemory(0, data.Length / 2));
                    // Without the flush the first half could stay in a buffer, and a test waiting
                    // for progress would time out.
                    await response.OutputStream.FlushAsync();
                    await release.Task;
                    await response.OutputStream.WriteAsync(data.AsMemory(data.Length / 2));
                    break;
                case "/latin1":
                    response.ContentType = "text/plain; charset=iso-8859-1";
                    // In this charset the word is four bytes, the last being 0xE9, which is not
                    // valid UTF-8 by itself; a client that ignored the named charset would get a
                    // different text.
                    var latin = Encoding.Latin1.GetBytes("café");
                    response.ContentLength64 = latin.Length;
                    await response.OutputStream.WriteAsync(latin);
                    break;
                default:
                    response.StatusCode = 500;
                    break;
            }
        });
    }

    public void Dispose()
    {
        // Frees a slow handler that is still waiting, as after the abort test. The Try form is
        // needed because the progress test has already set the result, and a second SetResult
        // would throw.
        release.TrySetResult();
        server.Dispose();
        temp.Dispose();
    }

    private static async Task Write(System.Net.HttpListenerResponse response, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length counts bytes, not characters, and has to be set before the first write.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
    }

    // Frames of a main loop: pump, look, let the network work. Bounded, so a broken request fails the test.
    private static async Task PumpUntil(Func<bool> condition, string what)
    {
        // A thousand frames with a pause of 10 ms make a limit of roughly ten seconds or more.
        for (var frame = 0; frame < 1000; frame++)
        {
            WebRequest.PumpMainThread();
            // The condition is looked at after pumping, so a result delivered in this frame ends
            // the wait at once.
            if (condition()) return;
            await Task.Delay(10);
        }
        throw new TimeoutException($"Gave up waiting for {what}.");
    }

    /// <summary>
    /// Sends and pumps to the end, then returns the same request, so that a caller can create,
    /// finish and own it in one using declaration. A failed request also counts as done; callers
    /// check error themselves.
    /// </summary>
    private static async Task<WebRequest> Finish(WebRequest request)
    {
        request.SendWebRequest();
        await PumpUntil(() => request.isDone, $"{request.method} {request.url}");
        return request;
    }

    [Fact]
    public async Task An_answer_becomes_visible_only_when_the_main_thread_is_pumped()
    {
        using var request = WebRequest.Get(server.Url("version.php"));
        request.SendWebRequest();

        // Waits without pumping. EndedOffThread says that the background work is over, while the
        // public state below must still look unfinished.
        for (var i = 0; i < 1000 && !request.EndedOffThread; i++) await Task.Delay(10);
        Assert.True(request.EndedOffThread);
        Assert.False(request.isDone);
        Assert.True(request.KeepWaiting);
        Assert.Equal("", request.text);

        WebRequest.PumpMainThread();

        Assert.True(request.isDone);
        Assert.False(request.KeepWaiting);
        Assert.Null(request.error);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("1.5", request.text);
        // The status line is stored among the headers under the key STATUS.
        Assert.Equal("HTTP/1.1 200 OK", request.responseHeaders["STATUS"]);
        // The server sent X-Served-By, so the lookup must ignore case.
        Assert.Equal("test", request.GetResponseHeader("x-served-by"));
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public async Task A_form_post_is_url_encoded_with_a_known_length()
    {
        using var request = WebRequest.PostForm(server.Url("echo"), new Dictionary<string, string>
        {
            ["usernamePost"] = "لاعب one&two",
            ["CRUDflagPost"] = "2",
        });
        request.SetRequestHeader("X-Client", "tallomir");

        await Finish(request);

        var sent = Assert.Single(server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", sent.Headers["Content-Type"]);
        // A known length means the body is sent whole, with a Content-Length that matches its
        // bytes and no chunked transfer encoding.
        Assert.Equal(sent.Body.Length.ToString(), sent.Headers["Content-Length"]);
        Assert.Null(sent.Headers["Transfer-Encoding"]);
        Assert.Equal("tallomir", sent.Headers["X-Client"]);
        // ASCII is enough because encoding turns other characters into percent escapes. The
        // ampersand inside the name must be escaped as well, or parsing would split the value into
        // two fields.
        var form = HttpUtility.ParseQueryString(Encoding.ASCII.GetString(sent.Body));
        Assert.Equal("لاعب one&two", form["usernamePost"]);
        Assert.Equal("2", form["CRUDflagPost"]);
        Assert.Equal(1f, request.uploadProgress);
    }

    [Fact]
    public async Task A_multipart_post_carries_fields_and_files_with_a_known_length()
    {
        // These bytes include a zero and values that are not valid UTF-8, so handling the file as
        // text would alter them.
        var picture = new byte[] { 0xFF, 0xD8, 0xFF, 0x00, 0x01, 0x02 };
        using var request = WebRequest.PostMultipart(server.Url("echo"),
            [new("usernamePost", "player1"), new("reqIDPost", "1")],
            [new MultipartFile("playerPicPost", "avatar.jpg", picture, "image/jpeg")]);

        await Finish(request);

        var sent = Assert.Single(server.Requests);
        Assert.StartsWith("multipart/form-data; boundary=", sent.Headers["Content-Type"]);
        Assert.Equal(sent.Body.Length.ToString(), sent.Headers["Content-Length"]);
        Assert.Null(sent.Headers["Transfer-Encoding"]);
        // Latin-1 maps each byte to one character, so the field headers can be searched although
        // the body contains binary data.
        var body = Encoding.Latin1.GetString(sent.Body);
        Assert.Contains("name=usernamePost", body);
        Assert.Contains("player1", body);
        Assert.Contains("name=reqIDPost", body);
        Assert.Contains("filename=avatar.jpg", body);
        // The picture is looked for in the raw bytes, as an unbroken run.
        Assert.True(sent.Body.AsSpan().IndexOf(picture) >= 0);
    }

    [Fact]
    public async Task Download_progress_moves_between_frames()
    {
        using var request = WebRequest.Get(server.Url("slow"));
        request.SendWebRequest();

        // The server holds back after 131072 of 262144 bytes, which is exactly 0.5, so progress
        // can reach this mark but not pass it until release is set.
        await PumpUntil(() => request.downloadProgress >= 0.5f, "half the body");
        Assert.False(request.isDone);
        Assert.True(request.downloadProgress < 1f);

        release.SetResult();
        await PumpUntil(() => request.isDone, "the rest of the body");
        Assert.Equal(256 * 1024, request.bytes.Length);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public async Task An_error_status_is_an_error_with_its_status_line_and_body()
    {
        // An error status does not throw or drop the answer: the status line becomes the error,
        // and the body stays readable as text.
        using var request = await Finish(WebRequest.Get(server.Url("missing")));

        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("no such script", request.text);
    }

    [Fact]
    public async Task An_unreachable_host_gives_an_error_naming_the_host()
    {
        // Nothing listens on this port, so the connection is refused before any answer exists: the
        // code is 0, the body is empty and there is no status line.
        using var refused = await Finish(WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.FreePort()}/version.php"));

        Assert.Equal("Cannot connect to destination host", refused.error);
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Equal(0, refused.responseCode);
        Assert.Empty(refused.bytes);
        Assert.False(refused.responseHeaders.ContainsKey("STATUS"));

        // The .invalid ending is reserved and does not resolve, so this covers a failed name
        // lookup as opposed to a refused connection.
        using var unknown = await Finish(WebRequest.Get("http://no-such-host.invalid/version.php"));
        Assert.Contains("host", unknown.error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file", "Unsupported protocol")]
    [InlineData("not an address", "Malformed URL")]
    public async Task Addresses_that_cannot_be_fetched_end_with_a_clear_error(string url, string expected)
    {
        // A bad address throws neither on creation nor on sending; it ends through the same pumped
        // path as other failures.
        using var request = await Finish(WebRequest.Get(url));
        Assert.Equal(expected, request.error);
    }

    [Fact]
    public async Task File_addresses_read_the_file_or_fail_when_it_is_missing()
    {
        // The space in the name becomes %20 in the address, so the request must decode it to find
        // the file.
        var path = temp.File("cached avatar.jpg");
        File.WriteAllBytes(path, [1, 2, 3, 4]);

        using var found = await Finish(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Null(found.error);
        Assert.Equal([1, 2, 3, 4], found.bytes);

        using var missing = await Finish(WebRequest.Get("file://" + temp.File("none.jpg")));
        Assert.Equal("Cannot open file", missing.error);
        Assert.Empty(missing.bytes);
    }

    [Fact]
    public async Task Texts_are_read_in_the_charset_the_answer_names()
    {
        using var request = await Finish(WebRequest.Get(server.Url("latin1")));
        Assert.Equal("café", request.text);
    }

    [Fact]
    public async Task An_aborted_request_ends_with_an_error()
    {
        using var request = WebRequest.Get(server.Url("slow"));
        request.SendWebRequest();
        // Waiting for the first bytes makes sure that the abort hits a transfer in progress, not
        // one that has yet to start.
        await PumpUntil(() => request.downloadProgress > 0f, "the first bytes");

        request.Abort();

        // The abort, too, becomes visible only through pumping.
        await PumpUntil(() => request.isDone, "the abort");
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public async Task Tools_can_await_a_request_without_a_frame_loop()
    {
        // SendAsync completes without a pump from the caller, and the request is already marked
        // done when the await returns.
        using var request = await WebRequest.Get(server.Url("version.php")).SendAsync();

        Assert.True(request.isDone);
        Assert.Equal("1.5", request.text);
    }

    [Fact]
    public void Headers_cannot_smuggle_lines_and_a_request_is_sent_once()
    {
        using var request = WebRequest.Get(server.Url("version.php"));
        // A line break in the value would start a second header on the wire, and a space is not
        // allowed in a header name; both are refused when set, before anything is sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Name", "a\r\nX-Injected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "a"));

        request.SendWebRequest();
        // The second call throws at once, whether or not the first has finished.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }
}
