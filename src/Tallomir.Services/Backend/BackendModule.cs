using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tallomir.Services.Backend;

/// <summary>Registers and maps this service in the services host.</summary>
public static class BackendModule
{
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapBackend(this WebApplication app) => app;
}
