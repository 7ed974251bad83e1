using System.Data.Common;
using System.Globalization;

namespace Marrowick.Backend.Data;

/// <summary>A platform account as the operator lists it.</summary>
public sealed record AccountListing(string Name, string UserId, DateTimeOffset CreatedAt, long DataChars);

/// <summary>What deleting an account removed.</summary>
public sealed record AccountDeletion(string Name, string UserId, int RefreshTokens, int Events);

public abstract partial class BackendStore
{
    /// <summary>Answers when the database does; throws what the engine throws otherwise.</summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT 1");
        await command.ExecuteScalarAsync(ct);
    }

    /// <summary>Platform accounts in name order, after <paramref name="afterNameKey"/> when given.</summary>
    public async Task<IReadOnlyList<AccountListing>> ListPlatformAccountsAsync(string? afterNameKey, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null,
            "SELECT a.name, a.uid, a.created_at, COALESCE(t.chars, 0) FROM platform_accounts a LEFT JOIN tree_users t ON t.user_key = '/UserData/' || a.uid || '/' "
            + "WHERE a.name_key > @after ORDER BY a.name_key LIMIT @n",
            ("@after", afterNameKey ?? ""), ("@n", limit));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<AccountListing>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new AccountListing(reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture)));
        }

        return list;
    }

    /// <summary>
    /// Removes an account, its user, sessions, codes and analytics events in one transaction; the realtime data is
    /// deleted through the tree before this. Null when no such account exists.
    /// </summary>
    public async Task<AccountDeletion?> DeletePlatformAccountAsync(string nameKey, CancellationToken ct)
    {
        await using var write = await BeginWriteAsync("account:" + nameKey, ct);
        var (connection, transaction) = (write.Connection, write.Transaction);
        string name, uid;
        await using (var find = Command(connection, transaction, "SELECT name, uid FROM platform_accounts WHERE name_key = @k", ("@k", nameKey)))
        await using (var reader = await find.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return null;
            }

            (name, uid) = (reader.GetString(0), reader.GetString(1));
        }

        async Task<int> Run(string sql, string value)
        {
            await using var command = Command(connection, transaction, sql, ("@v", value));
            return await command.ExecuteNonQueryAsync(ct);
        }

        var tokens = await Run("DELETE FROM refresh_tokens WHERE uid = @v", uid);
        await Run("DELETE FROM auth_codes WHERE uid = @v", uid);
        var events = await Run("DELETE FROM analytics_events WHERE uid = @v", uid);
        await Run("DELETE FROM tree_users WHERE user_key = @v", "/UserData/" + uid + "/");
        await Run("DELETE FROM users WHERE uid = @v", uid);
        await Run("DELETE FROM platform_accounts WHERE name_key = @v", nameKey);
        await transaction.CommitAsync(ct);
        return new AccountDeletion(name, uid, tokens, events);
    }

    /// <summary>
    /// Replaces an account's password hash and signs its user out everywhere (refresh tokens revoked, unused codes
    /// dropped), so that whoever knew the old password keeps nothing. False when no such account exists.
    /// </summary>
    public async Task<bool> SetPlatformPasswordAsync(string nameKey, byte[] salt, byte[] hash, int iterations, CancellationToken ct)
    {
        await using var write = await BeginWriteAsync("account:" + nameKey, ct);
        var (connection, transaction) = (write.Connection, write.Transaction);
        await using (var update = Command(connection, transaction, "UPDATE platform_accounts SET salt = @s, hash = @h, iterations = @i WHERE name_key = @k",
            ("@s", Convert.ToBase64String(salt)), ("@h", Convert.ToBase64String(hash)), ("@i", iterations), ("@k", nameKey)))
        {
            if (await update.ExecuteNonQueryAsync(ct) != 1)
            {
                return false;
            }
        }

        const string ofAccount = "(SELECT uid FROM platform_accounts WHERE name_key = @k)";
        await using (var revoke = Command(connection, transaction, "UPDATE refresh_tokens SET revoked = 1 WHERE uid = " + ofAccount, ("@k", nameKey)))
        {
            await revoke.ExecuteNonQueryAsync(ct);
        }

        await using (var codes = Command(connection, transaction, "DELETE FROM auth_codes WHERE uid = " + ofAccount, ("@k", nameKey)))
        {
            await codes.ExecuteNonQueryAsync(ct);
        }

        await transaction.CommitAsync(ct);
        return true;
    }
}
