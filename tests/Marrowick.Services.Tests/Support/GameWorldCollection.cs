namespace Marrowick.Services.Tests;

/// <summary>Tests that install <c>GameWorld.Current</c>, which is process-wide, run one after another.</summary>
public static class GameWorldCollection
{
    public const string Name = "game world";
}
