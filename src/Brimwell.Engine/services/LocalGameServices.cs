using Microsoft.Data.Sqlite;

namespace Brimwell.Platform.Services;

/// <summary>One row of a leaderboard as the local game services keep it.</summary>
public readonly record struct LocalScore(string PlayerId, string PlayerName, long Value, long At);

/// <summary>
/// The platform game services on a desktop: the local player profile is the signed-in player, and
/// achievements and leaderboards are kept in this machine's database. Every answer comes at once
/// (the database is local); a failing database is logged and reads as empty.
/// </summary>
public interface IPlatformGameService
{
    bool IsSupported { get; }
    bool IsSignedIn { get; }
    string PlayerId { get; }
    string PlayerName { get; }
    void Authenticate(Action<bool, string> done);
    /// <summary>Progress never goes down: a lower value than the one kept is ignored.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool, string> done);
    void ReportScore(string board, long value, Action<bool, string> done);
    /// <summary>The best scores of <paramref name="board"/>, highest first, one row a game posted.</summary>
    List<LocalScore> LoadScores(string board, int limit);
    /// <summary>Every achievement's kept percentage.</summary>
    Dictionary<string, double> LoadAchievements();
}

/// <summary>
/// The local game services in a SQLite file ("games.db" in the player's data folder). Each posted
/// score is a row of its own, so a leaderboard is a real history of this machine's games.
/// </summary>
public sealed class SqliteGameService : IPlatformGameService, IDisposable
{
    public const string FileName = "games.db";

    readonly string _path;
    readonly Func<long> _unixMillis;
    SqliteConnection _db;
    Task<(SqliteConnection, string)> _opening;
    bool _failed;
    // Reports come from the writer thread, reads from the game's: one connection, one at a time.
    readonly Lock _gate = new();

    public SqliteGameService(string path, string playerName, Func<long> unixMillis = null)
    {
        // The database opens at the sign-in, or ahead of it on a worker (OpenAhead).
        _path = path;
        PlayerName = string.IsNullOrEmpty(playerName) ? "Player" : playerName;
        _unixMillis = unixMillis ?? (static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public bool IsSupported => true;
    public bool IsSignedIn { get; private set; }
    public string PlayerId => "local";
    public string PlayerName { get; }

    public void Authenticate(Action<bool, string> done)
    {
        lock (_gate) IsSignedIn = Db() != null;
        done?.Invoke(IsSignedIn, IsSignedIn ? null : "the local game database cannot be opened");
    }

    /// <summary>
    /// Starts opening the database on a worker, so the sign-in at start finds it open instead of
    /// waiting for the libraries and the file. Nothing else touches the connection until it is handed over.
    /// </summary>
    public void OpenAhead()
    {
        if (_db == null && !_failed && _opening == null) _opening = Task.Run(Open);
    }

    SqliteConnection Db()
    {
        if (_opening != null)
        {
            var (db, error) = _opening.Result;
            _opening = null;
            Opened(db, error);
        }
        if (_db != null || _failed) return _db;
        var (now, problem) = Open();
        Opened(now, problem);
        return _db;
    }

    void Opened(SqliteConnection db, string error)
    {
        _db = db;
        if (error == null) return;
        _failed = true;
        Log.Warning($"Game services: the local database cannot be opened ({error}); achievements and leaderboards stay in memory only");
    }

    (SqliteConnection, string) Open()
    {
        SqliteConnection db = null;
        try
        {
            db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
            db.Open();
            // WAL with normal syncing: a report is one append, not a wait on the disk in the middle of a
            // frame; a power cut can lose the last reports but never breaks the file, and the game keeps
            // the progress itself.
            Exec(db, "PRAGMA journal_mode=WAL;" +
                     "PRAGMA synchronous=NORMAL;" +
                     "CREATE TABLE IF NOT EXISTS achievements (id TEXT PRIMARY KEY, percent REAL NOT NULL, updated INTEGER NOT NULL);" +
                     "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, player TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, at INTEGER NOT NULL);" +
                     "CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, value DESC);");
            return (db, null);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            db?.Dispose();
            return (null, e.Message);
        }
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    public void ReportProgress(string achievementId, double percent, Action<bool, string> done)
    {
        if (string.IsNullOrEmpty(achievementId) || !double.IsFinite(percent)) { done?.Invoke(false, "not signed in"); return; }
        lock (_gate)
        {
            // Under the lock: the game may close the database while a report from the writer waits.
            if (!IsSignedIn) { done?.Invoke(false, "not signed in"); return; }
            try
            {
                using var c = Db().CreateCommand();
                c.CommandText = "INSERT INTO achievements (id, percent, updated) VALUES ($id, $p, $at) " +
                                "ON CONFLICT(id) DO UPDATE SET percent = MAX(percent, excluded.percent), updated = excluded.updated";
                c.Parameters.AddWithValue("$id", achievementId);
                c.Parameters.AddWithValue("$p", Math.Clamp(percent, 0, 100));
                c.Parameters.AddWithValue("$at", _unixMillis());
                c.ExecuteNonQuery();
                done?.Invoke(true, null);
            }
            catch (SqliteException e) { done?.Invoke(false, e.Message); }
        }
    }

    public void ReportScore(string board, long value, Action<bool, string> done)
    {
        if (string.IsNullOrEmpty(board) || value < 0) { done?.Invoke(false, "not signed in"); return; }
        lock (_gate)
        {
            // Under the lock: the game may close the database while a report from the writer waits.
            if (!IsSignedIn) { done?.Invoke(false, "not signed in"); return; }
            try
            {
                using var c = Db().CreateCommand();
                c.CommandText = "INSERT INTO scores (board, player, name, value, at) VALUES ($b, $p, $n, $v, $at)";
                c.Parameters.AddWithValue("$b", board);
                c.Parameters.AddWithValue("$p", PlayerId);
                c.Parameters.AddWithValue("$n", PlayerName);
                c.Parameters.AddWithValue("$v", value);
                c.Parameters.AddWithValue("$at", _unixMillis());
                c.ExecuteNonQuery();
                done?.Invoke(true, null);
            }
            catch (SqliteException e) { done?.Invoke(false, e.Message); }
        }
    }

    public List<LocalScore> LoadScores(string board, int limit)
    {
        var list = new List<LocalScore>();
        if (!IsSignedIn) return list;
        // Every score reported before this read is in the file first.
        ServiceOutbox.Drain();
        lock (_gate)
        try
        {
            using var c = Db().CreateCommand();
            c.CommandText = "SELECT player, name, value, at FROM scores WHERE board = $b ORDER BY value DESC, at ASC LIMIT $n";
            c.Parameters.AddWithValue("$b", board);
            c.Parameters.AddWithValue("$n", Math.Max(0, limit));
            using var r = c.ExecuteReader();
            while (r.Read()) list.Add(new LocalScore(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        }
        catch (SqliteException e) { Log.Warning($"Game services: leaderboard {board} cannot be read ({e.Message})"); }
        return list;
    }

    public Dictionary<string, double> LoadAchievements()
    {
        var map = new Dictionary<string, double>(StringComparer.Ordinal);
        if (!IsSignedIn) return map;
        ServiceOutbox.Drain();
        lock (_gate)
        try
        {
            using var c = Db().CreateCommand();
            c.CommandText = "SELECT id, percent FROM achievements";
            using var r = c.ExecuteReader();
            while (r.Read()) map[r.GetString(0)] = r.GetDouble(1);
        }
        catch (SqliteException e) { Log.Warning($"Game services: achievements cannot be read ({e.Message})"); }
        return map;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // A database still opening is waited for, so its connection is closed too.
            if (_opening != null) { _opening.Result.Item1?.Dispose(); _opening = null; }
            _db?.Dispose();
            _db = null;
            // Closed for good: a late report is turned down, not a reason to open the file again.
            _failed = true;
            IsSignedIn = false;
        }
    }
}

/// <summary>No game services on this machine: never signed in, nothing kept.</summary>
public sealed class NoPlatformGameService : IPlatformGameService
{
    public bool IsSupported => false;
    public bool IsSignedIn => false;
    public string PlayerId => null;
    public string PlayerName => null;
    public void Authenticate(Action<bool, string> done) { }
    public void ReportProgress(string achievementId, double percent, Action<bool, string> done) => done?.Invoke(false, "unsupported");
    public void ReportScore(string board, long value, Action<bool, string> done) => done?.Invoke(false, "unsupported");
    public List<LocalScore> LoadScores(string board, int limit) => new();
    public Dictionary<string, double> LoadAchievements() => new();
}
