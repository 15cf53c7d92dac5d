using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tallomir.Services.Chat;

/// <summary>Registers and maps this service in the services host.</summary>
public static class ChatModule
{
    public static IServiceCollection AddChat(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapChat(this WebApplication app) => app;
}
