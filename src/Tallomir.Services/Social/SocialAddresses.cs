using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts.Social;

namespace Tallomir.Services.Social;

/// <summary>Builds the absolute addresses the provider hands out (profile pictures), which players must be able to open.</summary>
public sealed class SocialAddresses(SocialSettings settings, IServiceProvider services, IHttpContextAccessor requests)
{
    /// <summary>The square 150 by 150 profile picture of an account.</summary>
    public string PictureOf(string socialId) =>
        Base() + string.Format(System.Globalization.CultureInfo.InvariantCulture, SocialRoutes.SquarePicturePattern, Uri.EscapeDataString(socialId));

    /// <summary>The public base address, ending in a slash.</summary>
    public string Base()
    {
        if (settings.PublicAddress.Length > 0) return WithSlash(settings.PublicAddress);

        // The address the services listen on is right unless they listen on every interface; then the
        // address the current request reached is the best guess of what the player can open.
        var listening = services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (listening != null && Uri.TryCreate(listening, UriKind.Absolute, out var uri)
            && uri.Host is not ("0.0.0.0" or "[::]" or "::" or "+" or "*"))
            return WithSlash(uri.GetLeftPart(UriPartial.Authority));

        var request = requests.HttpContext?.Request;
        if (request != null && request.Host.HasValue) return WithSlash($"{request.Scheme}://{request.Host.Value}");
        return "http://127.0.0.1/";
    }

    private static string WithSlash(string address) => address.EndsWith('/') ? address : address + "/";
}
