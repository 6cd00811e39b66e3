using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brimwell.Server.Storage;

/// <summary>One SQLite file: the default, for a single server.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    readonly string _connectionString;

    public SqliteGameStore(string path, TimeProvider clock = null) : base(clock)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers wait their turn rather than fail: SQLite takes one writer at a time.
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    // SQLite takes one writer at a time; in-process they wait here in order instead of retrying on SQLITE_BUSY.
    readonly SemaphoreSlim _writer = new(1, 1);

    protected override async ValueTask<IDisposable> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Releaser(_writer);
    }

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        // Readers beside one writer; set outside a transaction, and kept by the file.
        await Exec(connection, null, "PRAGMA journal_mode=WAL", ct);
        // IMMEDIATE: the write lock from the start, so a second server waits, then sees the versions applied.
        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException s && s.SqliteErrorCode == 19; // SQLITE_CONSTRAINT

    protected override IReadOnlyList<string[]> Migrations { get; } = new[]
    {
        new[]
        {
            "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, avatar_seed INTEGER NOT NULL, friend_code TEXT NOT NULL UNIQUE, " +
            "secret_salt BLOB NOT NULL, secret_hash BLOB NOT NULL, kdf_iterations INTEGER NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE friends (player_id TEXT NOT NULL REFERENCES players(id), friend_id TEXT NOT NULL REFERENCES players(id), since BIGINT NOT NULL, " +
            "PRIMARY KEY (player_id, friend_id))",
            "CREATE TABLE scores (player_id TEXT NOT NULL REFERENCES players(id), board TEXT NOT NULL, value BIGINT NOT NULL, reached_at BIGINT NOT NULL, " +
            "PRIMARY KEY (player_id, board))",
            "CREATE INDEX scores_rank ON scores (board, value DESC, reached_at, player_id)",
            "CREATE TABLE achievements (player_id TEXT NOT NULL REFERENCES players(id), achievement_id TEXT NOT NULL, progress REAL NOT NULL, " +
            "PRIMARY KEY (player_id, achievement_id))",
            "CREATE TABLE event_batches (player_id TEXT NOT NULL REFERENCES players(id), batch_id TEXT NOT NULL, event_count INTEGER NOT NULL, " +
            "payload TEXT NOT NULL, received_at BIGINT NOT NULL, PRIMARY KEY (player_id, batch_id))",
            "CREATE TABLE crash_reports (report_id TEXT PRIMARY KEY, player_id TEXT, version TEXT NOT NULL, report TEXT NOT NULL, received_at BIGINT NOT NULL)",
        },
    };
}
