using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tallomir.Services.Voice;

/// <summary>Registers and maps this service in the services host.</summary>
public static class VoiceModule
{
    public static IServiceCollection AddVoice(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapVoice(this WebApplication app) => app;
}
