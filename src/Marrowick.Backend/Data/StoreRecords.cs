namespace Marrowick.Backend.Data;

/// <summary>One stored value of the realtime tree at its full path: a primitive ('v') or a whole object or array ('j'), as JSON text.</summary>
public sealed record TreeRow(string Key, char Kind, string Value);

public sealed record StoredDocument(string Collection, string Id, string FieldsJson, DateTimeOffset UpdateTime);

public sealed record AnalyticsEvent(long Id, string Name, string ParameterName, string Value, DateTimeOffset Time, string? UserId);

public sealed record PlatformAccount(string NameKey, string Name, byte[] Salt, byte[] Hash, int Iterations, string UserId);

public sealed record UserRecord(string UserId, bool IsAnonymous, string DisplayName);

/// <summary>What the database holds, for the operator.</summary>
public sealed record StorageTotals(
    long Users, long AnonymousUsers, long TreeRows, long TreeUsers, long TreeChars, long LargestUserChars,
    long Documents, long Events, DateTimeOffset? OldestEvent, long DatabaseBytes);
