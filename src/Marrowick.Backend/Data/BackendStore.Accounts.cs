/*
 * Keeps users, refresh tokens, platform accounts and one-time auth codes in database tables.
 * Single-statement writes go through ExecuteAsync and lookups open their own connection, while
 * registering an account and redeeming a code run several statements inside BeginWriteAsync and
 * take effect only at the commit. Tokens and codes are found by the exact hash string they were
 * stored under, so callers must hash the same way on both sides. Times are stored as Unix
 * milliseconds and flags as 0 or 1.
 */
using System.Data.Common;

namespace Marrowick.Backend.Data;

public abstract partial class BackendStore
{
    public Task CreateUserAsync(UserRecord user, DateTimeOffset now, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO users (uid, anonymous, display_name, created_at) VALUES (@u, @a, @n, @t)", ct,
            ("@u", user.UserId), ("@a", user.IsAnonymous ? 1 : 0), ("@n", user.DisplayName), ("@t", now.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Gives null when no row has this id. The anonymous flag is an integer column, so any nonzero
    /// value reads back as true.
    /// </summary>
    public async Task<UserRecord?> GetUserAsync(string userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT anonymous, display_name FROM users WHERE uid = @u", ("@u", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new UserRecord(userId, reader.GetInt32(0) != 0, reader.GetString(1)) : null;
    }

    public Task StoreRefreshTokenAsync(string hash, string userId, DateTimeOffset now, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO refresh_tokens (token_hash, uid, created_at, revoked) VALUES (@h, @u, @t, 0)", ct,
            ("@h", hash), ("@u", userId), ("@t", now.ToUnixTimeMilliseconds()));

    /// <summary>
    /// Gives the user a token belongs to. An unknown hash and a revoked one both give null, so a
    /// caller can't tell them apart.
    /// </summary>
    public async Task<string?> FindRefreshTokenAsync(string hash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT uid FROM refresh_tokens WHERE token_hash = @h AND revoked = 0", ("@h", hash));
        // With no matching row the scalar is null, and the cast passes that on instead of
        // throwing.
        return await command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Keeps the row and only sets its flag, which FindRefreshTokenAsync filters on. Revoking
    /// twice, or revoking an unknown hash, changes nothing further and raises no error.
    /// </summary>
    public Task RevokeRefreshTokenAsync(string hash, CancellationToken ct) =>
        ExecuteAsync("UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = @h", ct, ("@h", hash));

    /// <summary>Creates the account and its platform user together; false when the name is taken.</summary>
    public async Task<bool> CreatePlatformAccountAsync(PlatformAccount account, DateTimeOffset now, CancellationToken ct)
    {
        await using var write = await BeginWriteAsync("account:" + account.NameKey, ct);
        var connection = write.Connection;
        var transaction = write.Transaction;
        try
        {
            await using (var exists = Command(connection, transaction, "SELECT COUNT(*) FROM platform_accounts WHERE name_key = @k", ("@k", account.NameKey)))
            {
                // The conversion accepts whichever integer type the database provider returns for
                // COUNT. Nothing has been written at this point, so returning without a commit
                // loses nothing.
                if (Convert.ToInt64(await exists.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) > 0)
                {
                    return false;
                }
            }

            // The user row carries the same id as the account row below. Both inserts share the
            // transaction, so a failure in the second can't leave a user without its account.
            await using (var user = Command(connection, transaction, "INSERT INTO users (uid, anonymous, display_name, created_at) VALUES (@u, 0, @n, @t)",
                ("@u", account.UserId), ("@n", account.Name), ("@t", now.ToUnixTimeMilliseconds())))
            {
                await user.ExecuteNonQueryAsync(ct);
            }

            // Salt and hash are stored as Base64 text, which GetPlatformAccountAsync decodes
            // again. The iteration count is kept per account, so accounts hashed with different
            // counts can coexist.
            await using (var insert = Command(connection, transaction,
                "INSERT INTO platform_accounts (name_key, name, salt, hash, iterations, uid, created_at) VALUES (@k, @n, @s, @h, @i, @u, @t)",
                ("@k", account.NameKey), ("@n", account.Name), ("@s", Convert.ToBase64String(account.Salt)), ("@h", Convert.ToBase64String(account.Hash)),
                ("@i", account.Iterations), ("@u", account.UserId), ("@t", now.ToUnixTimeMilliseconds())))
            {
                await insert.ExecuteNonQueryAsync(ct);
            }

            await transaction.CommitAsync(ct);
            return true;
        }
        catch (DbException)
        {
            // Lost a race with another registration of the same name, or a real failure.
            if (await IsAccountPresentAsync(account.NameKey, ct))
            {
                // The lookup uses a connection of its own, not the transaction that just failed.
                // Finding the name there means it is taken; otherwise the original exception goes
                // on to the caller.
                return false;
            }

            throw;
        }
    }

    private async Task<bool> IsAccountPresentAsync(string nameKey, CancellationToken ct) => await GetPlatformAccountAsync(nameKey, ct) is not null;

    public async Task<PlatformAccount?> GetPlatformAccountAsync(string nameKey, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT name, salt, hash, iterations, uid FROM platform_accounts WHERE name_key = @k", ("@k", nameKey));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }

        return new PlatformAccount(nameKey, reader.GetString(0), Convert.FromBase64String(reader.GetString(1)), Convert.FromBase64String(reader.GetString(2)), reader.GetInt32(3), reader.GetString(4));
    }

    /// <summary>
    /// Stores the code as unused. The expiry is exclusive: with expires_at 1000,
    /// RedeemAuthCodeAsync accepts the code at 999 and refuses it at 1000.
    /// </summary>
    public Task StoreAuthCodeAsync(string hash, string userId, DateTimeOffset expires, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO auth_codes (code_hash, uid, expires_at, used) VALUES (@h, @u, @e, 0)", ct,
            ("@h", hash), ("@u", userId), ("@e", expires.ToUnixTimeMilliseconds()));

    /// <summary>Marks a code used and gives its user, in one statement so that two racing exchanges cannot both win.</summary>
    public async Task<string?> RedeemAuthCodeAsync(string hash, DateTimeOffset now, CancellationToken ct)
    {
        await using var write = await BeginWriteAsync("code:" + hash, ct);
        var connection = write.Connection;
        var transaction = write.Transaction;
        await using var update = Command(connection, transaction, "UPDATE auth_codes SET used = 1 WHERE code_hash = @h AND used = 0 AND expires_at > @now",
            ("@h", hash), ("@now", now.ToUnixTimeMilliseconds()));
        // The WHERE clause does the checking, so a count other than 1 means the code is unknown,
        // already used or expired. The caller gets null for each of these.
        if (await update.ExecuteNonQueryAsync(ct) != 1)
        {
            await transaction.RollbackAsync(ct);
            return null;
        }

        // Reads the user inside the same transaction, after the update has claimed the row. The
        // code stays spent only once the commit below succeeds.
        await using var select = Command(connection, transaction, "SELECT uid FROM auth_codes WHERE code_hash = @h", ("@h", hash));
        var uid = await select.ExecuteScalarAsync(ct) as string;
        await transaction.CommitAsync(ct);
        return uid;
    }
}
