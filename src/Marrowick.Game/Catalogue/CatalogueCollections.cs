using Marrowick.Game.Platform;

namespace Marrowick.Game.Catalogue;

/// <summary>The catalogue tables and the operator's settings document by collection name, and the conversion of any of their documents.</summary>
public static class CatalogueCollections
{
    private static readonly Dictionary<string, Func<DocumentSnapshot, ICatalogueEntity>> Converters =
        CatalogueTables.All
            .Append((UpdateManagements.COLLECTION, UpdateManagementEntity.FromDocument))
            .Append((GameSettingsEntity.COLLECTION, GameSettingsEntity.FromDocument))
            .ToDictionary(t => t.Collection, t => t.Convert, StringComparer.Ordinal);

    /// <summary>Every catalogue collection name.</summary>
    public static IReadOnlyCollection<string> Names => Converters.Keys;

    /// <summary>
    /// The entity of a document of the named collection. Throws <see cref="CatalogueFormatException"/> when the
    /// document does not convert, or when the collection is not a catalogue table.
    /// </summary>
    public static ICatalogueEntity Convert(string collection, DocumentSnapshot document) =>
        Converters.TryGetValue(collection, out var convert)
            ? convert(document)
            : throw new CatalogueFormatException($"\"{collection}\" is not a catalogue collection");
}
