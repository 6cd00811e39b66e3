using System.Data;
using System.Data.Common;

namespace Brimwell.Server.Storage;

/// <summary>
/// The store over plain SQL that SQLite and PostgreSQL both understand (upserts with ON CONFLICT);
/// a dialect supplies connections, the schema and the migration lock.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    readonly TimeProvider _clock;

    protected SqlGameStore(TimeProvider clock) => _clock = clock ?? TimeProvider.System;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>The schema, one entry per version, each a list of statements.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>Starts the migration's transaction and holds off any other server migrating the same database.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Whether an exception is a unique-key clash.</summary>
    protected abstract bool IsUniqueViolation(DbException e);

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    static readonly IDisposable NoLock = new Releaser(null);

    /// <summary>Held around every write. A database that takes one writer at a time has them queue here rather than spin on its busy lock.</summary>
    protected virtual ValueTask<IDisposable> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult(NoLock);

    protected sealed class Releaser(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginMigrationAsync(c, ct);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", ct);
        var done = new HashSet<int>();
        await using (var cmd = Cmd(c, tx, "SELECT version FROM schema_migrations"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) done.Add(Convert.ToInt32(r.GetValue(0)));
        for (int v = 1; v <= Migrations.Count; v++)
        {
            if (done.Contains(v)) continue;
            foreach (var statement in Migrations[v - 1]) await Exec(c, tx, statement, ct);
            await Exec(c, tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", ct, ("v", v), ("t", Now));
        }
        await tx.CommitAsync(ct);
    }

    const string PlayerColumns = "id, name, avatar_seed, friend_code, secret_salt, secret_hash, kdf_iterations";

    static PlayerRecord ReadPlayer(DbDataReader r, int at = 0) => new(
        r.GetString(at), r.GetString(at + 1), Convert.ToInt32(r.GetValue(at + 2)), r.GetString(at + 3),
        (byte[])r.GetValue(at + 4), (byte[])r.GetValue(at + 5), Convert.ToInt32(r.GetValue(at + 6)));

    public async Task<PlayerRecord> GetPlayerAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Cmd(c, null, $"SELECT {PlayerColumns} FROM players WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPlayer(r) : null;
    }

    public async Task<bool> TryCreatePlayerAsync(PlayerRecord p, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        using var w = await EnterWriteAsync(ct);
        try
        {
            await Exec(c, null,
                $"INSERT INTO players ({PlayerColumns}, created_at) VALUES (@id, @name, @seed, @code, @salt, @hash, @iter, @t)", ct,
                ("id", p.Id), ("name", p.Name), ("seed", p.AvatarSeed), ("code", p.FriendCode),
                ("salt", p.SecretSalt), ("hash", p.SecretHash), ("iter", p.KdfIterations), ("t", Now));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task<PlayerRecord> FindByFriendCodeAsync(string code, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Cmd(c, null, $"SELECT {PlayerColumns} FROM players WHERE friend_code = @code", ("code", code));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadPlayer(r) : null;
    }

    public async Task AddFriendshipAsync(string a, string b, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        using var w = await EnterWriteAsync(ct);
        await Exec(c, null,
            "INSERT INTO friends (player_id, friend_id, since) VALUES (@a, @b, @t), (@b, @a, @t) ON CONFLICT (player_id, friend_id) DO NOTHING", ct,
            ("a", a), ("b", b), ("t", Now));
    }

    public async Task<bool> RemoveFriendshipAsync(string a, string b, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        using var w = await EnterWriteAsync(ct);
        int n = await Exec(c, null,
            "DELETE FROM friends WHERE (player_id = @a AND friend_id = @b) OR (player_id = @b AND friend_id = @a)", ct, ("a", a), ("b", b));
        return n > 0;
    }

    public async Task<bool> AreFriendsAsync(string a, string b, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Cmd(c, null, "SELECT 1 FROM friends WHERE player_id = @a AND friend_id = @b", ("a", a), ("b", b));
        return await cmd.ExecuteScalarAsync(ct) != null;
    }

    public async Task<List<(PlayerRecord Player, long? BestScore)>> GetFriendsAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Cmd(c, null,
            "SELECT p.id, p.name, p.avatar_seed, p.friend_code, p.secret_salt, p.secret_hash, p.kdf_iterations, s.value " +
            "FROM friends f JOIN players p ON p.id = f.friend_id " +
            "LEFT JOIN scores s ON s.player_id = p.id AND s.board = @board " +
            "WHERE f.player_id = @me ORDER BY f.since, p.id",
            ("me", playerId), ("board", Contracts.BestScoreBoard));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(PlayerRecord, long?)>();
        while (await r.ReadAsync(ct)) list.Add((ReadPlayer(r), r.IsDBNull(7) ? null : Convert.ToInt64(r.GetValue(7))));
        return list;
    }

    public async Task<long> SubmitScoreAsync(string playerId, string board, long value, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // A lower value never replaces a higher one, whatever order concurrent writes land in.
        using (await EnterWriteAsync(ct))
            await Exec(c, null,
            "INSERT INTO scores (player_id, board, value, reached_at) VALUES (@p, @b, @v, @t) " +
            "ON CONFLICT (player_id, board) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at " +
            "WHERE excluded.value > scores.value", ct,
            ("p", playerId), ("b", board), ("v", value), ("t", Now));
        await using var cmd = Cmd(c, null, "SELECT value FROM scores WHERE player_id = @p AND board = @b", ("p", playerId), ("b", board));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    public async Task<long?> GetScoreAsync(string playerId, string board, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Cmd(c, null, "SELECT value FROM scores WHERE player_id = @p AND board = @b", ("p", playerId), ("b", board));
        var v = await cmd.ExecuteScalarAsync(ct);
        return v == null || v is DBNull ? null : Convert.ToInt64(v);
    }

    const string RankedSelect =
        "SELECT p.id, p.name, p.avatar_seed, s.value FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board ";
    const string RankedOrder = " ORDER BY s.value DESC, s.reached_at ASC, s.player_id ASC LIMIT @n";

    public Task<List<RankedScore>> GetTopAsync(string board, int limit, CancellationToken ct = default) =>
        Ranked(RankedSelect + RankedOrder, ct, ("board", board), ("n", limit));

    public Task<List<RankedScore>> GetFriendsTopAsync(string playerId, string board, int limit, CancellationToken ct = default) =>
        Ranked(RankedSelect + "AND (s.player_id = @me OR s.player_id IN (SELECT friend_id FROM friends WHERE player_id = @me))" + RankedOrder,
            ct, ("board", board), ("me", playerId), ("n", limit));

    async Task<List<RankedScore>> Ranked(string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Cmd(c, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<RankedScore>();
        while (await r.ReadAsync(ct))
            list.Add(new RankedScore(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        return list;
    }

    public async Task<List<(string Id, double Progress)>> MergeAchievementsAsync(string playerId, IReadOnlyList<(string Id, double Progress)> items, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        using (await EnterWriteAsync(ct))
        await using (var tx = await c.BeginTransactionAsync(ct))
        {
            foreach (var (id, progress) in items)
                await Exec(c, tx,
                    "INSERT INTO achievements (player_id, achievement_id, progress) VALUES (@p, @a, @v) " +
                    "ON CONFLICT (player_id, achievement_id) DO UPDATE SET progress = excluded.progress WHERE excluded.progress > achievements.progress", ct,
                    ("p", playerId), ("a", id), ("v", progress));
            await tx.CommitAsync(ct);
        }
        await using var cmd = Cmd(c, null, "SELECT achievement_id, progress FROM achievements WHERE player_id = @p ORDER BY achievement_id", ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, double)>();
        while (await r.ReadAsync(ct)) list.Add((r.GetString(0), Convert.ToDouble(r.GetValue(1))));
        return list;
    }

    public async Task<bool> AddEventBatchAsync(string playerId, string batchId, int count, string payload, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        using var w = await EnterWriteAsync(ct);
        int n = await Exec(c, null,
            "INSERT INTO event_batches (player_id, batch_id, event_count, payload, received_at) VALUES (@p, @b, @n, @j, @t) " +
            "ON CONFLICT (player_id, batch_id) DO NOTHING", ct,
            ("p", playerId), ("b", batchId), ("n", count), ("j", payload), ("t", Now));
        return n > 0;
    }

    public async Task<long> CountEventsAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Cmd(c, null, "SELECT COALESCE(SUM(event_count), 0) FROM event_batches WHERE player_id = @p", ("p", playerId));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    public async Task<bool> AddCrashReportAsync(string reportId, string playerId, string version, string text, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        using var w = await EnterWriteAsync(ct);
        int n = await Exec(c, null,
            "INSERT INTO crash_reports (report_id, player_id, version, report, received_at) VALUES (@r, @p, @v, @x, @t) " +
            "ON CONFLICT (report_id) DO NOTHING", ct,
            ("r", reportId), ("p", (object)playerId ?? DBNull.Value), ("v", version ?? ""), ("x", text), ("t", Now));
        return n > 0;
    }

    // ---- helpers ----

    protected static DbCommand Cmd(DbConnection c, DbTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}

static class Contracts
{
    public const string BestScoreBoard = Brimwell.Platform.Services.ServerBoards.BestScore;
}
