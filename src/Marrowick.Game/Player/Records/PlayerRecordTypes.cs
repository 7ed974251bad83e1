/*
 * Gathers the schemas of the stored records into two fixed lookups, one by type name for names met
 * in a stream and one by runtime type for callers that hold a Type. An unknown name gives null
 * from Find, so the caller decides what to do, while an unknown type makes Of throw.
 */
namespace Marrowick.Game.Player;

/// <summary>
/// The only record types a save stream may name. Reading never creates a type the stream names unless it is
/// one of these.
/// </summary>
internal static class PlayerRecordTypes
{
    private static readonly Dictionary<string, RecordSchema> ByName = Build(
        UserDataEntity.Schema,
        UserStatusEntity.Schema,
        UserTutorialEntity.Schema,
        UserAccountEntity.Schema,
        UserGoodsEntity.Schema,
        UserFoodEntity.Schema,
        UserOutsideAreaEntity.Schema,
        UserHomeAreaEntity.Schema,
        UserVisitHistoryEntity.Schema,
        UserPresentEntity.Schema,
        UserPresentHistoryEntity.Schema,
        UserAlbumCharacterEntity.Schema,
        UserAssetManifest.Schema,
        UserAssetPath.Schema);

    /// <summary>
    /// Must stay below ByName: static fields initialise in textual order, so above it this would
    /// read null and the type would fail to load.
    /// </summary>
    private static readonly Dictionary<Type, RecordSchema> ByType = ByName.Values.ToDictionary(s => s.RecordType);

    public static IEnumerable<RecordSchema> All => ByName.Values;

    public static RecordSchema? Find(string typeName) => ByName.GetValueOrDefault(typeName);

    public static RecordSchema Of(Type type) =>
        ByType.TryGetValue(type, out var schema) ? schema : throw new ArgumentException($"{type.Name} is not a stored record type");

    private static Dictionary<string, RecordSchema> Build(params RecordSchema[] schemas) => schemas.ToDictionary(s => s.TypeName, StringComparer.Ordinal);
}
