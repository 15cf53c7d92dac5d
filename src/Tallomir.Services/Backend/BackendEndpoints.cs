/*
 * Turns a typed handler into a POST route and gives its outcome one shape. Call registers the
 * route; on each request it runs Authorize, then ReadAsync, then the handler with a BackendCall,
 * and a throw in any of these steps lands in its catch blocks, which answer through
 * WriteErrorAsync. Authorization runs first, so the body is neither read nor parsed for a caller
 * who is refused. Handlers signal a refusal by throwing BackendException and return their result
 * instead of writing a response.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Backend;

/// <summary>One call as a handler sees it: the request's context and, after login, the caller's account.</summary>
public sealed class BackendCall(HttpContext http, SessionAccount? account)
{
    public HttpContext Http { get; } = http;

    /// <summary>The caller's player id; only for calls that need a session.</summary>
    public string PlayerId => account?.PlayerId ?? throw new InvalidOperationException("This call has no session.");

    /// <summary>
    /// Null for Open and Operator calls, since Authorize returns no account for them; such handlers
    /// must not touch PlayerId, which would throw.
    /// </summary>
    public SessionAccount? Account => account;

    /// <summary>Client address for the login throttle.</summary>
    public string? Address => Http.Connection.RemoteIpAddress?.ToString();
}

/// <summary>
/// Maps each operation as a JSON POST: checks the body size, the ticket (or the operator key), parses the request,
/// runs the handler and writes its result or its refusal in the one envelope.
/// </summary>
internal static class BackendEndpoints
{
    /// <summary>
    /// 65,536 bytes; both checks in ReadAsync use it, and a body of exactly this length is still
    /// accepted.
    /// </summary>
    private const long MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// Open and Operator both run without an account. Session is also what Authorize falls back to
    /// for a value it has no case for, so a new member demands a ticket until it gets a case.
    /// </summary>
    internal enum Access
    {
        Open,
        Session,
        Operator,
    }

    public static void Call<TRequest, TResult>(this IEndpointRouteBuilder app, string route, Access access,
        Func<BackendCall, TRequest, CancellationToken, Task<TResult>> handler)
    {
        app.MapPost("/" + route, async (HttpContext http) =>
        {
            var cancel = http.RequestAborted;
            try
            {
                var account = await Authorize(http, access, cancel);
                var request = await ReadAsync<TRequest>(http, cancel);
                var result = await handler(new BackendCall(http, account), request, cancel);
                http.Response.StatusCode = 200;
                await http.Response.WriteAsJsonAsync(new BackendResponse<TResult>(200, "OK", result), Wire.Json, cancel);
            }
            catch (BackendException refusal)
            {
                await WriteErrorAsync(http, refusal.HttpStatus, refusal.ErrorCode, refusal.Message);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // The caller went away; nobody is left to answer.
            }
            catch (Exception failure)
            {
                // Reached also by a cancellation that did not come from the request, such as a
                // timeout inside a handler. The details go to the log only; the caller gets a
                // fixed text.
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tallomir.Backend")
                    .LogError(failure, "Back-end call {Route} failed", route);
                await WriteErrorAsync(http, 500, BackendErrorCodes.InternalError, "The back-end failed to complete the call; try again.");
            }
        });
    }

    private static async Task<SessionAccount?> Authorize(HttpContext http, Access access, CancellationToken cancel)
    {
        switch (access)
        {
            case Access.Open:
                return null;
            case Access.Operator:
            {
                var key = http.RequestServices.GetRequiredService<BackendSettings>().OperatorKey;
                var given = http.Request.Headers[BackendHeaders.OperatorKey].ToString();
                // A missing header reads as an empty string, which is why an empty configured key
                // has to be refused before the comparison: the two would match.
                if (string.IsNullOrEmpty(key) || !FixedTimeEquals(key, given))
                    throw new BackendException(BackendErrorCodes.NotAllowed, "This call needs the operator key.");
                return null;
            }
            default:
            {
                var ticket = http.Request.Headers[BackendHeaders.SessionTicket].ToString();
                var (state, account) = await http.RequestServices.GetRequiredService<SessionTickets>().CheckAsync(ticket, cancel);
                return state switch
                {
                    TicketState.Valid => account,
                    TicketState.Banned => throw new BackendException(BackendErrorCodes.AccountBanned, "The account is banned."),
                    _ => throw new BackendException(BackendErrorCodes.NotAuthenticated, "The session ticket is missing, unknown or expired; log in again."),
                };
            }
        }
    }

    private static async Task<T> ReadAsync<T>(HttpContext http, CancellationToken cancel)
    {
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can be set only until reading of the body starts; after that the feature is
        // read-only and setting it would throw.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxBodyBytes;
        // Without a Content-Length the value is null and this comparison is false; the limit set
        // above then stops the body during reading, as BadHttpRequestException.
        if (http.Request.ContentLength > MaxBodyBytes)
            throw BackendException.Invalid("The request is larger than 64 KiB.");
        try
        {
            var request = await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Wire.Json, cancel);
            // The JSON literal null ends here; a body of zero bytes raises JsonException instead.
            return request ?? throw BackendException.Invalid("The request body is empty.");
        }
        catch (JsonException)
        {
            throw BackendException.Invalid("The request body is not valid JSON for this call.");
        }
        catch (BadHttpRequestException)
        {
            throw BackendException.Invalid("The request is larger than 64 KiB.");
        }
    }

    private static async Task WriteErrorAsync(HttpContext http, int status, int code, string message)
    {
        // Once the headers are out the status can no longer change, and an error body would be
        // appended to the one already begun.
        if (http.Response.HasStarted) return;
        http.Response.StatusCode = status;
        var body = new BackendErrorBody(status, StatusText(status), BackendErrorCodes.Name(code), code, message);
        await http.Response.WriteAsJsonAsync(body, Wire.Json, CancellationToken.None);
    }

    private static string StatusText(int status) => status switch
    {
        400 => "BadRequest",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "NotFound",
        429 => "TooManyRequests",
        _ => "InternalServerError",
    };

    /// <summary>
    /// The time taken does not show how many leading bytes of the key were right.
    /// </summary>
    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));
}
