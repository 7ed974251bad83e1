using Marrowick.Engine;
using Marrowick.Game.Core;
using Marrowick.Game.Platform;

namespace Marrowick.Game.Catalogue;

/// <summary>
/// The operator's settings document: the support address, the social page and the store pages. A field that is
/// absent, empty or not text keeps the build's own value.
/// </summary>
public sealed class GameSettingsEntity : ICatalogueEntity
{
    public const string COLLECTION = "GameSettings";
    public const string DOCUMENT_ID = "1000";

    public readonly string id;
    public readonly string? support_mail_address;
    public readonly string? social_page_url;
    public readonly string? ios_app_download_url;
    public readonly string? android_app_download_url;

    public GameSettingsEntity(string id, string? support_mail_address = null, string? social_page_url = null, string? ios_app_download_url = null, string? android_app_download_url = null)
    {
        this.id = id;
        this.support_mail_address = support_mail_address;
        this.social_page_url = social_page_url;
        this.ios_app_download_url = ios_app_download_url;
        this.android_app_download_url = android_app_download_url;
    }

    public string Id => id;

    public static GameSettingsEntity FromDocument(DocumentSnapshot doc)
    {
        string? Text(string name) =>
            doc.Fields.TryGetValue(name, out var value) && value.Kind == DocumentValueKind.String && !string.IsNullOrWhiteSpace(value.StringValue)
                ? value.StringValue.Trim()
                : null;

        return new GameSettingsEntity(doc.Id, Text("support_mail_address"), Text("social_page_url"), Text("ios_app_download_url"), Text("android_app_download_url"));
    }

    /// <summary>The settings with this document's values over <paramref name="fallback"/>.</summary>
    public GameSettings ApplyTo(GameSettings fallback) => fallback with
    {
        SupportMailAddress = support_mail_address ?? fallback.SupportMailAddress,
        SocialPageUrl = social_page_url ?? fallback.SocialPageUrl,
        IosAppDownloadUrl = ios_app_download_url ?? fallback.IosAppDownloadUrl,
        AndroidAppDownloadUrl = android_app_download_url ?? fallback.AndroidAppDownloadUrl,
    };

    /// <summary>
    /// Reads the document from the server (the cache when the server cannot answer) into the world's settings. The
    /// build's values stand for anything not found: the addresses have safe defaults, so nothing here stops the game.
    /// </summary>
    public static async Task Load(GameWorld world)
    {
        Log.Info("運営設定の読み込み");
        foreach (var source in new[] { ReadSource.Server, ReadSource.Cache })
        {
            try
            {
                var document = await world.Platform.Documents.GetDocumentAsync(COLLECTION, DOCUMENT_ID, source);
                world.Settings = document.Exists ? FromDocument(document).ApplyTo(GameSettings.Default) : GameSettings.Default;
                return;
            }
            catch (Exception e) when (source == ReadSource.Server)
            {
                Log.Warning($"運営設定をサーバーから読めませんでした。キャッシュを使います: {e.Message}");
            }
            catch (Exception e)
            {
                Log.Warning($"運営設定を読めませんでした。既定の値を使います: {e.Message}");
            }
        }
    }
}
