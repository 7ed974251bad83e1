/*
 * Checks how GameSettingsEntity.Load turns the settings document into World.Settings. Each test
 * stores a document in the in-memory database, awaits Load and compares the result with
 * GameSettings.Default. A server read that finds the document also copies it to the fake's cache,
 * which the fallback test relies on.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;
using Marrowick.Game.Tests.Fakes;
using Xunit;

namespace Marrowick.Game.Tests.Catalogue;

public sealed class GameSettingsDocumentTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static Dictionary<string, DocumentValue> Fields(string mail, DocumentValue social) => new()
    {
        ["support_mail_address"] = DocumentValue.String(mail),
        ["social_page_url"] = social,
    };

    [Fact]
    public async Task The_operators_values_replace_the_builds_and_anything_missing_or_malformed_keeps_the_builds()
    {
        // An empty address and a number in place of a text keep the defaults; the store pages are not in the document.
        _world.Documents.SetServer(GameSettingsEntity.COLLECTION, GameSettingsEntity.DOCUMENT_ID, Fields("help@example.org", DocumentValue.Integer(3)));
        await GameSettingsEntity.Load(_world.World);
        Assert.Equal(GameSettings.Default with { SupportMailAddress = "help@example.org" }, _world.World.Settings);

        _world.Documents.SetServer(GameSettingsEntity.COLLECTION, GameSettingsEntity.DOCUMENT_ID, Fields(" ", DocumentValue.String("https://social.example.org/mk")));
        await GameSettingsEntity.Load(_world.World);
        Assert.Equal(GameSettings.Default with { SocialPageUrl = "https://social.example.org/mk" }, _world.World.Settings);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public async Task A_failing_server_read_falls_back_to_the_cache_and_then_to_the_builds_values_without_an_error()
    {
        _world.Documents.SetServer(GameSettingsEntity.COLLECTION, GameSettingsEntity.DOCUMENT_ID, Fields("cached@example.org", DocumentValue.String("https://social.example.org/c")));
        await GameSettingsEntity.Load(_world.World);
        _world.Documents.FailServerReads = true;
        // Without this reset the next assertion would pass on the value left by the first load;
        // now the address must come from the cache.
        _world.World.Settings = GameSettings.Default;
        await GameSettingsEntity.Load(_world.World);
        Assert.Equal("cached@example.org", _world.World.Settings.SupportMailAddress);

        // With both reads failing, Load leaves the current settings as they are.
        _world.Documents.FailCacheReads = true;
        await GameSettingsEntity.Load(_world.World);
        Assert.Equal("cached@example.org", _world.World.Settings.SupportMailAddress);

        _world.Documents.FailServerReads = false;
        _world.Documents.FailCacheReads = false;
        // Deleting touches the server side only, so the cache still holds the old document.
        // Getting the defaults shows that a successful read of a missing document doesn't fall
        // back to the cache.
        _world.Documents.DeleteServer(GameSettingsEntity.COLLECTION, GameSettingsEntity.DOCUMENT_ID);
        await GameSettingsEntity.Load(_world.World);
        Assert.Equal(GameSettings.Default, _world.World.Settings);
        Assert.Empty(_world.Log.Errors);
    }
}
