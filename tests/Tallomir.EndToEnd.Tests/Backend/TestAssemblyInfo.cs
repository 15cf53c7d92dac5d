// Tests whose devices each run in a load context of their own run side by side; those that run the game in this
// process share its class-wide state (the world, the facade, the current profile) and join one collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Tallomir.EndToEnd.Tests;

/// <summary>The tests that run the game in the test process itself: one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameInThisProcess
{
    public const string Name = "the game in this process";
}
