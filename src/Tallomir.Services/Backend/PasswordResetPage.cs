/*
 * Serves the browser side of a password reset at one address with two endpoints, leaving the link
 * and password rules to RecoveryService. A GET looks the token up without using it and answers
 * with the form, which carries the token on in a hidden field. The POST that form sends back hands
 * token and password to ResetAsync, the step that uses the link up. Each answer is a complete HTML
 * document built by Page and sent through WriteAsync, which sets the status and headers.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Backend;

/// <summary>The small page the recovery link opens: a form for the new password, and its answer.</summary>
internal static class PasswordResetPage
{
    public static void MapPasswordResetPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + BackendRoutes.ResetPasswordPage, async (HttpContext http) =>
        {
            var token = http.Request.Query["token"].ToString();
            var recovery = http.RequestServices.GetRequiredService<RecoveryService>();
            // FindLinkAsync only reads, so opening or reloading the page leaves the link usable. A
            // missing token arrives as an empty string, for which it returns null, hence the 404.
            if (await recovery.FindLinkAsync(token, http.RequestAborted) == null)
                await WriteAsync(http, 404, Expired);
            else
                await WriteAsync(http, 200, Form(token, null));
        });

        app.MapPost("/" + BackendRoutes.ResetPasswordPage, async (HttpContext http) =>
        {
            // Tested before the body is read: a request that declares no length, such as a chunked
            // one, is refused like one above 4096 bytes, and ReadFormAsync would throw on a body
            // that is not a form.
            if (!http.Request.HasFormContentType || http.Request.ContentLength is null or > 4096)
            {
                await WriteAsync(http, 400, Page("Tallomir", "<p>The form could not be read.</p>"));
                return;
            }
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            var token = form["token"].ToString();
            var password = form["password"].ToString();
            var recovery = http.RequestServices.GetRequiredService<RecoveryService>();
            // A missing field reads as an empty string, so two absent passwords count as equal
            // here and are left to the password rule in ResetAsync. A mismatch is answered before
            // the token is looked at, so the link stays unused.
            if (password != form["confirm"].ToString())
            {
                await WriteAsync(http, 400, Form(token, "The two passwords differ."));
                return;
            }
            try
            {
                // ResetAsync checks the password before it touches the token, so a refused
                // password lands in the catch with the link unused, and the form comes back with
                // the same token for another try. False means the link is unknown, used or
                // expired.
                var done = await recovery.ResetAsync(token, password, http.RequestAborted);
                await WriteAsync(http, done ? 200 : 404, done ? Done : Expired);
            }
            catch (BackendException refusal)
            {
                await WriteAsync(http, 400, Form(token, refusal.Message));
            }
        });
    }

    private static string Done => Page("Password changed",
        "<p>Your new password is set. Go back to the game and log in with it.</p><p dir=\"rtl\" lang=\"ar\">تم تعيين كلمة المرور الجديدة. عد إلى اللعبة وسجّل الدخول بها.</p>");

    private static string Expired => Page("Link no longer valid",
        "<p>This link has been used or has expired. Ask the game for a new recovery mail.</p><p dir=\"rtl\" lang=\"ar\">انتهت صلاحية هذا الرابط. اطلب رسالة استعادة جديدة من اللعبة.</p>");

    /// <summary>
    /// The token and the error are encoded here because Page inserts its content as it stands. The
    /// numbers in the hint are typed text, so a change to PasswordMin or PasswordMax has to be
    /// repeated there.
    /// </summary>
    private static string Form(string token, string? error) => Page("Choose a new password",
        (error == null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>") +
        $"""
        <form method="post" action="/{BackendRoutes.ResetPasswordPage}">
          <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
          <label>New password <input type="password" name="password" minlength="{FieldRules.PasswordMin}" maxlength="{FieldRules.PasswordMax}" required autocomplete="new-password"></label>
          <label>Repeat it <input type="password" name="confirm" minlength="{FieldRules.PasswordMin}" maxlength="{FieldRules.PasswordMax}" required autocomplete="new-password"></label>
          <button type="submit">Set password</button>
        </form>
        <p class="hint">8 to 128 characters.</p>
        """);

    /// <summary>
    /// Only the title is encoded; content goes in as markup, so whoever builds it must encode
    /// outside text first. The doubled dollar sign makes double braces the placeholders, which lets
    /// the CSS keep its single ones.
    /// </summary>
    private static string Page(string title, string content) =>
        $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Tallomir · {{WebUtility.HtmlEncode(title)}}</title>
        <style>
          body { font-family: sans-serif; background: #17324d; color: #f4efe1; display: flex; justify-content: center; padding: 3em 1em; }
          main { background: #22486b; border-radius: 12px; padding: 2em; max-width: 26em; width: 100%; box-shadow: 0 6px 24px #0006; }
          h1 { margin-top: 0; font-size: 1.4em; color: #f2c14e; }
          label { display: block; margin: 1em 0; }
          input[type=password] { display: block; width: 100%; padding: .6em; margin-top: .3em; border-radius: 6px; border: 0; box-sizing: border-box; }
          button { background: #f2c14e; color: #17324d; border: 0; border-radius: 6px; padding: .7em 1.4em; font-weight: bold; cursor: pointer; }
          .error { background: #8c2f39; padding: .6em; border-radius: 6px; }
          .hint { opacity: .7; font-size: .9em; }
        </style></head>
        <body><main><h1>{{WebUtility.HtmlEncode(title)}}</h1>{{content}}</main></body></html>
        """;

    private static async Task WriteAsync(HttpContext http, int status, string html)
    {
        // Status and headers have to be set before the first body write, since that sends them
        // off.
        http.Response.StatusCode = status;
        var headers = http.Response.Headers;
        headers.ContentType = "text/html; charset=utf-8";
        // Keeps the form, whose hidden field holds the token, out of browser and proxy caches.
        headers.CacheControl = "no-store";
        // The token is in the address: it must not leak to other sites or be framed.
        headers["Referrer-Policy"] = "no-referrer";
        headers["X-Frame-Options"] = "DENY";
        headers["X-Content-Type-Options"] = "nosniff";
        // Everything is blocked by default, then opened for what Page and Form use: the inline
        // style block and posting to this same site. A script, image or outside stylesheet added
        // to the page would not load until this policy allows it.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        await http.Response.WriteAsync(html, http.RequestAborted);
    }
}
