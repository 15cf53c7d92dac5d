/*
 * Connects the web scripts to the host. AddWeb registers the settings, store and scripts that
 * RunAsync receives as parameters, so it must be called before the application is built and MapWeb
 * adds the route. For a request, RunAsync checks the script name, reads the form within size
 * limits and hands it to WebScripts. A WebRefusal thrown in any of these steps is turned into an
 * answer in one place, while other exceptions go on to the host.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts.Web;

namespace Tallomir.Services.Web;

/// <summary>Registers and maps the game's web scripts in the services host.</summary>
public static class WebModule
{
    /// <summary>
    /// Room for the other fields and the form's own syntax beside the picture: with the default
    /// settings a body may have 400,000 + 65,536 = 465,536 bytes.
    /// </summary>
    private const int FormOverheadBytes = 64 * 1024;

    public static IServiceCollection AddWeb(this IServiceCollection services, IConfiguration configuration)
    {
        // A missing section gives the defaults. Checked throws on a bad value, so the host fails
        // while starting and not at a request.
        var settings = (configuration.GetSection(WebSettings.Section).Get<WebSettings>() ?? new WebSettings()).Checked();
        services.AddSingleton(settings);
        // Must stay a single instance: its seeding lock and seeded flag belong to the object.
        services.AddSingleton<WebStore>();
        services.AddSingleton<WebScripts>();
        return services;
    }

    public static WebApplication MapWeb(this WebApplication app)
    {
        app.MapPost("/" + WebForm.BasePath + "{script}", RunAsync);
        return app;
    }

    private static async Task RunAsync(HttpContext context, string script, WebScripts scripts, WebSettings settings, ILoggerFactory loggers)
    {
        var response = context.Response;
        // An unknown script is not in the set, so its 404 carries the reason in the body as well.
        var quiet = WebScripts.AnswerIsData.Contains(script);
        WebAnswer answer;
        try
        {
            if (!WebScripts.Exists(script)) throw new WebRefusal(StatusCodes.Status404NotFound, "No such script.");
            var form = await ReadFormAsync(context, settings);
            answer = await scripts.RunAsync(script, form, context.RequestAborted);
        }
        catch (WebRefusal refusal)
        {
            loggers.CreateLogger("Tallomir.Web").LogInformation("{Script} refused ({Status}): {Reason}", script, refusal.Status, refusal.Message);
            // Set for both kinds of script, since a quiet one has no other place for the reason.
            // Keep reasons to one line of ASCII, as Kestrel by default rejects other header
            // values.
            response.Headers[WebForm.RefusalHeader] = refusal.Message;
            answer = new WebAnswer(refusal.Status, quiet ? "" : refusal.Message, "text/plain; charset=utf-8");
        }

        response.StatusCode = answer.Status;
        response.ContentType = answer.ContentType;
        await response.WriteAsync(answer.Body, context.RequestAborted);
    }

    private static async Task<IFormCollection> ReadFormAsync(HttpContext context, WebSettings settings)
    {
        var maxBody = settings.MaxPictureChars + FormOverheadBytes;
        var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Must happen before the body is read, after which the limit can no longer be changed.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = maxBody;
        // A chunked request has no ContentLength; the comparison with null is false, and the
        // limits met during reading apply instead.
        if (context.Request.ContentLength > maxBody)
            throw new WebRefusal(StatusCodes.Status413PayloadTooLarge, "The request is too large.");
        if (!context.Request.HasFormContentType)
            throw new WebRefusal(StatusCodes.Status415UnsupportedMediaType, "Post the fields as a URL-encoded or multipart form.");

        var options = new FormOptions
        {
            ValueCountLimit = 16,
            KeyLengthLimit = 64,
            // Each field's own limit is checked with the field, so an oversized picture gets its own answer.
            ValueLengthLimit = maxBody,
            MultipartBodyLengthLimit = maxBody,
            MultipartHeadersLengthLimit = 8 * 1024,
        };
        try
        {
            // A FormFeature of its own applies these options to this request without changing the
            // host's form settings.
            return await new FormFeature(context.Request, options).ReadFormAsync(context.RequestAborted);
        }
        catch (InvalidDataException)
        {
            throw new WebRefusal(StatusCodes.Status400BadRequest, "The form breaks a size limit: at most 16 fields with names of at most 64 characters.");
        }
        catch (BadHttpRequestException bad)
        {
            // Keeps the status the server chose, such as 413 for a body that passes the limit
            // while being read.
            throw new WebRefusal(bad.StatusCode, "The request is too large or malformed.");
        }
    }
}
