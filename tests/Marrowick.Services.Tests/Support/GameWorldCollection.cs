using Xunit;

namespace Marrowick.Services.Tests;

/// <summary>
/// Tests that install a <c>GameWorld.Current</c> (one process-wide world) run one after another: two at once
/// would read each other's stores and services.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameWorldCollection
{
    public const string Name = "game world";
}
