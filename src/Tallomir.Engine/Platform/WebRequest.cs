using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tallomir.Engine.Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>An answer with a status below 400 (or a file that was read).</summary>
    Success,
    /// <summary>No answer: the host was not found or did not accept, the request timed out or was aborted.</summary>
    ConnectionError,
    /// <summary>An answer with an error status (400 and above); its body is still there.</summary>
    ProtocolError,
}

/// <summary>A file part of a multipart form post.</summary>
/// <param name="FieldName">The form field the file belongs to.</param>
/// <param name="FileName">The file name sent with it.</param>
/// <param name="Data">The file's bytes.</param>
/// <param name="ContentType">Its media type.</param>
public sealed record MultipartFile(string FieldName, string FileName, byte[] Data, string ContentType = "application/octet-stream");

/// <summary>
/// One HTTP(S) request, or a <c>file://</c> read, that a coroutine can wait on. It runs off the main thread; what
/// it finds becomes visible to the game (progress, <see cref="isDone"/>, the answer) only when the host calls
/// <see cref="PumpMainThread"/>, once per frame, so the game sees it change between frames and never mid-frame.
/// Tools without a frame loop use <see cref="SendAsync"/>.
/// </summary>
/// <remarks>
/// Bodies are sent with a known Content-Length, never in chunks. Server certificates are checked as usual.
/// The answer's headers carry the status line under "STATUS" ("HTTP/1.1 200 OK"); header names are matched
/// without regard to case.
/// </remarks>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    private const int DefaultTimeoutSeconds = 100;
    private const int ChunkSize = 16 * 1024;

    private static readonly Lazy<HttpClient> client = new(CreateClient);
    private static readonly List<WebRequest> pumped = [];
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly Func<(byte[] Body, string ContentType)>? body;
    private readonly CancellationTokenSource abort = new();
    private Task? worker;
    private Outcome? outcome;          // written once by the worker, before `finished`
    private volatile bool finished;
    private int published;
    private float workerDownload;
    private float workerUpload;
    private string? decodedText;
    private bool disposed;

    /// <summary>A request of any method; <paramref name="body"/> is built when the request is sent.</summary>
    private WebRequest(string url, string method, Func<(byte[], string)>? body)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
        this.body = body;
    }

    /// <summary>A GET of <paramref name="url"/> (http, https or file).</summary>
    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A POST of URL-encoded form fields (application/x-www-form-urlencoded).</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var copy = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? "")).ToList();
        return new WebRequest(url, "POST", () =>
        {
            using var content = new FormUrlEncodedContent(copy);
            return (content.ReadAsByteArrayAsync().GetAwaiter().GetResult(), "application/x-www-form-urlencoded");
        });
    }

    /// <summary>A POST of form fields and files as multipart/form-data.</summary>
    public static WebRequest PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<MultipartFile>? files = null)
    {
        var fieldCopy = fields.ToList();
        var fileCopy = files?.ToList() ?? [];
        return new WebRequest(url, "POST", () =>
        {
            using var content = new MultipartFormDataContent("----TallomirFormBoundary" + Guid.NewGuid().ToString("N"));
            foreach (var (name, value) in fieldCopy) content.Add(new StringContent(value ?? "", Encoding.UTF8), name);
            foreach (var file in fileCopy)
            {
                var part = new ByteArrayContent(file.Data);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
                content.Add(part, file.FieldName, file.FileName);
            }
            var bytes = content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            return (bytes, content.Headers.ContentType!.ToString());
        });
    }

    /// <summary>A POST of raw bytes with the given media type.</summary>
    public static WebRequest Post(string url, byte[] data, string contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        var copy = (byte[])data.Clone();
        return new WebRequest(url, "POST", () => (copy, contentType));
    }

    /// <summary>The address asked for.</summary>
    public string url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string method { get; }

    /// <summary>Seconds before an unanswered request fails with "Request timeout"; 0 means 100.</summary>
    public int timeout { get; set; }

    /// <summary>True once the request has ended, well or not (as of the last pump).</summary>
    public bool isDone { get; private set; }

    /// <summary>Share of the answer's body received, 0 to 1 (0 until the length is known, 1 when done).</summary>
    public float downloadProgress { get; private set; }

    /// <summary>Share of the request's body sent, 0 to 1.</summary>
    public float uploadProgress { get; private set; }

    /// <summary>
    /// Null on success; otherwise what went wrong: "Cannot resolve destination host", "Cannot connect to
    /// destination host", "Request timeout", "Request aborted", "Unable to complete SSL connection", "Failed to
    /// receive data", "Cannot open file", "Malformed URL", "Unsupported protocol", or the status line of an error
    /// answer ("HTTP/1.1 404 Not Found").
    /// </summary>
    public string? error { get; private set; }

    /// <summary>The answer's status code; 0 when there was no answer (200 for a file that was read).</summary>
    public long responseCode { get; private set; }

    /// <summary>How the request ended.</summary>
    public WebRequestResult result { get; private set; }

    /// <summary>The answer's headers, with the status line under "STATUS"; empty until done.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = NoHeaders;

    /// <summary>The answer's body; empty until done and after a transport error.</summary>
    public byte[] bytes { get; private set; } = [];

    /// <summary>The answer's body as text, in the charset the answer names (UTF-8 when it names none).</summary>
    public string text => isDone ? decodedText ??= Decode() : string.Empty;

    /// <summary>A header of the answer, or null.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    /// <inheritdoc/>
    public override bool KeepWaiting => !isDone;

    // True once the worker has ended, whether or not a pump has shown it yet (tests).
    internal bool EndedOffThread => finished;

    /// <summary>Adds a header to the request (before it is sent).</summary>
    /// <exception cref="ArgumentException">A name that is not a header token or a value with a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (worker != null) throw new InvalidOperationException("Headers must be set before SendWebRequest.");
        if (name.Any(c => c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)))
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        if (value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException($"The value of header '{name}' contains a line break.", nameof(value));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>
    /// Starts the request. Its progress and answer show on this object as the host pumps the main thread;
    /// <c>yield return</c> the request to wait for it.
    /// </summary>
    public WebRequest SendWebRequest()
    {
        Start();
        lock (pumped) pumped.Add(this);
        return this;
    }

    /// <summary>Sends the request and completes when it has ended; the answer is visible at once, without a pump.</summary>
    public async Task<WebRequest> SendAsync(CancellationToken cancellationToken = default)
    {
        Start();
        using (cancellationToken.Register(Abort))
        {
            await worker!.ConfigureAwait(false);
        }
        lock (pumped) pumped.Remove(this);
        Publish();
        return this;
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts the request if it still runs and forgets it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        lock (pumped) pumped.Remove(this);
    }

    /// <summary>Requests sent with <see cref="SendWebRequest"/> still waiting for their answer (test harnesses wait for 0).</summary>
    public static int Pending
    {
        get { lock (pumped) return pumped.Count(r => !r.finished); }
    }

    /// <summary>
    /// Makes what the running requests have found visible to the game: call it once per frame on the main
    /// thread, before the coroutines run.
    /// </summary>
    public static void PumpMainThread()
    {
        lock (pumped)
        {
            for (var i = pumped.Count - 1; i >= 0; i--)
            {
                var r = pumped[i];
                if (r.finished)
                {
                    r.Publish();
                    pumped.RemoveAt(i);
                }
                else
                {
                    r.downloadProgress = Volatile.Read(ref r.workerDownload);
                    r.uploadProgress = Volatile.Read(ref r.workerUpload);
                }
            }
        }
    }

    private void Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (worker != null) throw new InvalidOperationException("This request was already sent; make a new one to send again.");
        worker = Task.Run(Run);
    }

    private void Publish()
    {
        if (Interlocked.Exchange(ref published, 1) == 1) return;
        var o = outcome!;
        error = o.Error;
        responseCode = o.Code;
        result = o.Result;
        responseHeaders = o.Headers;
        bytes = o.Body;
        downloadProgress = o.Result == WebRequestResult.ConnectionError ? Volatile.Read(ref workerDownload) : 1f;
        uploadProgress = Volatile.Read(ref workerUpload);
        isDone = true;
    }

    private async Task Run()
    {
        Outcome o;
        try
        {
            o = await Execute().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            o = Outcome.Failed("Request aborted");
        }
        catch (OperationCanceledException)
        {
            o = Outcome.Failed("Request timeout");
        }
        catch (HttpRequestException e)
        {
            o = Outcome.Failed(e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ProxyTunnelError => "Cannot connect to destination host",
                _ => "Failed to receive data",
            });
        }
        catch (IOException)
        {
            o = Outcome.Failed("Failed to receive data");
        }
        catch (Exception e)
        {
            // Whatever else breaks on the way, the waiting coroutine must still see the request end.
            PlatformLog.Write($"Web request to {SafeAddress()} failed: {e.GetType().Name}: {e.Message}");
            o = Outcome.Failed("Failed to send request");
        }
        outcome = o;
        finished = true;
    }

    // Scheme, host and path only: a query may carry a ticket.
    private string SafeAddress() =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Path) : "a malformed address";

    private async Task<Outcome> Execute()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Outcome.Failed("Malformed URL");
        if (uri.IsFile) return await ReadFile(uri.LocalPath).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return Outcome.Failed("Unsupported protocol");

        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body != null)
        {
            var (data, contentType) = body();
            message.Content = new ProgressContent(data, this);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        else
        {
            Volatile.Write(ref workerUpload, 1f);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        limit.CancelAfter(TimeSpan.FromSeconds(timeout > 0 ? timeout : DefaultTimeoutSeconds));
        HttpResponseMessage answer;
        try
        {
            answer = await client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!limit.IsCancellationRequested)
        {
            // The handler's own connect timeout: the host never took the connection.
            return Outcome.Failed("Cannot connect to destination host");
        }
        using var response = answer;
        Volatile.Write(ref workerUpload, 1f);

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        var status = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}").TrimEnd();
        headers["STATUS"] = status;

        var length = response.Content.Headers.ContentLength;
        await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
        var received = await ReadAll(stream, length, limit.Token).ConfigureAwait(false);

        var code = (int)response.StatusCode;
        var failed = code >= 400;
        return new Outcome(failed ? status : null, code, failed ? WebRequestResult.ProtocolError : WebRequestResult.Success,
            headers, received, response.Content.Headers.ContentType?.CharSet);
    }

    private async Task<Outcome> ReadFile(string path)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed("Cannot open file");
        }
        Volatile.Write(ref workerUpload, 1f);
        await using (file)
        {
            var data = await ReadAll(file, file.Length, abort.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = data.Length.ToString(CultureInfo.InvariantCulture),
            };
            return new Outcome(null, 200, WebRequestResult.Success, headers, data, null);
        }
    }

    private async Task<byte[]> ReadAll(Stream stream, long? length, CancellationToken token)
    {
        var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : ChunkSize);
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (length is > 0) Volatile.Write(ref workerDownload, Math.Min(1f, (float)((double)buffer.Length / length.Value)));
        }
        Volatile.Write(ref workerDownload, 1f);
        return buffer.ToArray();
    }

    private string Decode()
    {
        if (bytes.Length == 0) return string.Empty;
        var encoding = Encoding.UTF8;
        var charset = outcome?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset: read it as UTF-8 rather than fail.
            }
        }
        var text = encoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd($"Tallomir/{PlatformInfo.Version}");
        return http;
    }

    private sealed record Outcome(string? Error, long Code, WebRequestResult Result, IReadOnlyDictionary<string, string> Headers,
        byte[] Body, string? CharSet)
    {
        public static Outcome Failed(string error) => new(error, 0, WebRequestResult.ConnectionError, NoHeaders, [], null);
    }

    /// <summary>A body of known length that reports how much of it has gone out.</summary>
    private sealed class ProgressContent(byte[] data, WebRequest owner) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (var sent = 0; sent < data.Length;)
            {
                var n = Math.Min(ChunkSize, data.Length - sent);
                await stream.WriteAsync(data.AsMemory(sent, n), cancellationToken).ConfigureAwait(false);
                sent += n;
                Volatile.Write(ref owner.workerUpload, (float)sent / data.Length);
            }
            Volatile.Write(ref owner.workerUpload, 1f);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = data.Length;
            return true;
        }
    }
}
