using System.Data.Common;
using Npgsql;

namespace Brimwell.Server.Storage;

/// <summary>A PostgreSQL database that several servers behind a load balancer share.</summary>
public sealed class PostgresGameStore : SqlGameStore, IAsyncDisposable
{
    // Any fixed number: every server migrating this database takes the same advisory lock.
    const long MigrationLockKey = 0x4272696d77656c6c; // "Brimwell"

    readonly NpgsqlDataSource _source;

    public PostgresGameStore(string connectionString, TimeProvider clock = null) : base(clock)
    {
        _source = NpgsqlDataSource.Create(connectionString);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        // Held to the end of the transaction: a second server waits here, then finds the work done.
        await Exec(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MigrationLockKey));
        return tx;
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException p && p.SqlState == PostgresErrorCodes.UniqueViolation;

    protected override IReadOnlyList<string[]> Migrations { get; } = new[]
    {
        new[]
        {
            "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, avatar_seed INTEGER NOT NULL, friend_code TEXT NOT NULL UNIQUE, " +
            "secret_salt BYTEA NOT NULL, secret_hash BYTEA NOT NULL, kdf_iterations INTEGER NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE friends (player_id TEXT NOT NULL REFERENCES players(id), friend_id TEXT NOT NULL REFERENCES players(id), since BIGINT NOT NULL, " +
            "PRIMARY KEY (player_id, friend_id))",
            "CREATE TABLE scores (player_id TEXT NOT NULL REFERENCES players(id), board TEXT NOT NULL, value BIGINT NOT NULL, reached_at BIGINT NOT NULL, " +
            "PRIMARY KEY (player_id, board))",
            "CREATE INDEX scores_rank ON scores (board, value DESC, reached_at, player_id)",
            "CREATE TABLE achievements (player_id TEXT NOT NULL REFERENCES players(id), achievement_id TEXT NOT NULL, progress DOUBLE PRECISION NOT NULL, " +
            "PRIMARY KEY (player_id, achievement_id))",
            "CREATE TABLE event_batches (player_id TEXT NOT NULL REFERENCES players(id), batch_id TEXT NOT NULL, event_count INTEGER NOT NULL, " +
            "payload TEXT NOT NULL, received_at BIGINT NOT NULL, PRIMARY KEY (player_id, batch_id))",
            "CREATE TABLE crash_reports (report_id TEXT PRIMARY KEY, player_id TEXT, version TEXT NOT NULL, report TEXT NOT NULL, received_at BIGINT NOT NULL)",
        },
    };

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
