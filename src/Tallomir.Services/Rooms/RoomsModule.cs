using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Tallomir.Services.Rooms;

/// <summary>Registers and maps this service in the services host.</summary>
public static class RoomsModule
{
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapRooms(this WebApplication app) => app;
}
