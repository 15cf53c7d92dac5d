using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tallomir.Services.Social;

/// <summary>Registers and maps this service in the services host.</summary>
public static class SocialModule
{
    public static IServiceCollection AddSocial(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapSocial(this WebApplication app) => app;
}
