namespace Tallomir.Game.Tests.Presentation;

/// <summary>
/// The settings, the current language and the engine's world are class-wide state: tests that touch them run
/// alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PresentationStatics
{
    public const string Name = "presentation statics";
}
