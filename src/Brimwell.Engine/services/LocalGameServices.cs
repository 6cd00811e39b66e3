using SQLitePCL;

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
    sqlite3 _db;
    Task<(sqlite3, string)> _opening;
    bool _failed;
    // Reports come from the writer thread, reads from the game's: one connection, one at a time.
    readonly Lock _gate = new();
    static readonly Lazy<bool> s_library = new(() => { Batteries_V2.Init(); return true; });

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
    /// waiting for the library and the file. Nothing else touches the connection until it is handed over.
    /// </summary>
    public void OpenAhead()
    {
        if (_db == null && !_failed && _opening == null) _opening = Task.Run(Open);
    }

    sqlite3 Db()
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

    void Opened(sqlite3 db, string error)
    {
        _db = db;
        if (error == null) return;
        _failed = true;
        Log.Warning($"Game services: the local database cannot be opened ({error}); achievements and leaderboards stay in memory only");
    }

    /// <summary>A call of the SQLite library that did not succeed, with the library's own words.</summary>
    sealed class SqliteFailure(string message) : Exception(message);

    static void Check(sqlite3 db, int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
        string detail = db != null && !db.IsInvalid ? raw.sqlite3_errmsg(db).utf8_to_string() : raw.sqlite3_errstr(rc).utf8_to_string();
        throw new SqliteFailure($"SQLite error {rc}: {detail}");
    }

    (sqlite3, string) Open()
    {
        sqlite3 db = null;
        try
        {
            _ = s_library.Value;
            Check(db, raw.sqlite3_open_v2(_path, out db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null));
            // Another copy of the game writing at the same moment is waited for, not an error.
            raw.sqlite3_busy_timeout(db, 2000);
            // WAL with normal syncing: a report is one append, not a wait on the disk in the middle of a
            // frame; a power cut can lose the last reports but never breaks the file, and the game keeps
            // the progress itself.
            Check(db, raw.sqlite3_exec(db,
                "PRAGMA journal_mode=WAL;" +
                "PRAGMA synchronous=NORMAL;" +
                "CREATE TABLE IF NOT EXISTS achievements (id TEXT PRIMARY KEY, percent REAL NOT NULL, updated INTEGER NOT NULL);" +
                "CREATE TABLE IF NOT EXISTS scores (board TEXT NOT NULL, player TEXT NOT NULL, name TEXT NOT NULL, value INTEGER NOT NULL, at INTEGER NOT NULL);" +
                "CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, value DESC);"));
            return (db, null);
        }
        catch (Exception e) when (e is SqliteFailure or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            return (null, e.Message);
        }
    }

    /// <summary>A prepared statement over the open database; parameters are bound by position, from 1.</summary>
    sqlite3_stmt Prepare(string sql)
    {
        var db = Db();
        Check(db, raw.sqlite3_prepare_v2(db, sql, out var stmt));
        return stmt;
    }

    void Bind(sqlite3_stmt stmt, int index, string value) => Check(_db, raw.sqlite3_bind_text(stmt, index, value));
    void Bind(sqlite3_stmt stmt, int index, long value) => Check(_db, raw.sqlite3_bind_int64(stmt, index, value));
    void Bind(sqlite3_stmt stmt, int index, double value) => Check(_db, raw.sqlite3_bind_double(stmt, index, value));

    /// <summary>The next row: true while there is one.</summary>
    bool Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        Check(_db, rc);
        return rc == raw.SQLITE_ROW;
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
                using var c = Prepare("INSERT INTO achievements (id, percent, updated) VALUES (?1, ?2, ?3) " +
                                      "ON CONFLICT(id) DO UPDATE SET percent = MAX(percent, excluded.percent), updated = excluded.updated");
                Bind(c, 1, achievementId);
                Bind(c, 2, Math.Clamp(percent, 0, 100));
                Bind(c, 3, _unixMillis());
                Step(c);
                done?.Invoke(true, null);
            }
            catch (SqliteFailure e) { done?.Invoke(false, e.Message); }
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
                using var c = Prepare("INSERT INTO scores (board, player, name, value, at) VALUES (?1, ?2, ?3, ?4, ?5)");
                Bind(c, 1, board);
                Bind(c, 2, PlayerId);
                Bind(c, 3, PlayerName);
                Bind(c, 4, value);
                Bind(c, 5, _unixMillis());
                Step(c);
                done?.Invoke(true, null);
            }
            catch (SqliteFailure e) { done?.Invoke(false, e.Message); }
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
            using var c = Prepare("SELECT player, name, value, at FROM scores WHERE board = ?1 ORDER BY value DESC, at ASC LIMIT ?2");
            Bind(c, 1, board);
            Bind(c, 2, (long)Math.Max(0, limit));
            while (Step(c))
                list.Add(new LocalScore(raw.sqlite3_column_text(c, 0).utf8_to_string(), raw.sqlite3_column_text(c, 1).utf8_to_string(),
                    raw.sqlite3_column_int64(c, 2), raw.sqlite3_column_int64(c, 3)));
        }
        catch (SqliteFailure e) { Log.Warning($"Game services: leaderboard {board} cannot be read ({e.Message})"); }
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
            using var c = Prepare("SELECT id, percent FROM achievements");
            while (Step(c)) map[raw.sqlite3_column_text(c, 0).utf8_to_string()] = raw.sqlite3_column_double(c, 1);
        }
        catch (SqliteFailure e) { Log.Warning($"Game services: achievements cannot be read ({e.Message})"); }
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
