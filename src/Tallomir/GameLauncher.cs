namespace Tallomir;

/// <summary>Starts the services (unless a server address is given) and runs the game window.</summary>
internal static class GameLauncher
{
    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine("The game window is not built yet; run 'Tallomir serve' for the services.");
        return Task.FromResult(1);
    }
}
