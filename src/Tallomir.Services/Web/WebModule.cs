using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tallomir.Services.Web;

/// <summary>Registers and maps this service in the services host.</summary>
public static class WebModule
{
    public static IServiceCollection AddWeb(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapWeb(this WebApplication app) => app;
}
