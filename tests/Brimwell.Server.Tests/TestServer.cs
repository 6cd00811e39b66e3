/*
 * Runs the game server inside the test process on a database of its own and hands tests signed-in
 * clients for it. StartAsync picks a folder and, for PostgreSQL, creates a schema, passes both to
 * the constructor as settings, then forces the host to start. StartAnother builds a second host on
 * the same folder and connection string, but with its own clock and log list. Only the instance
 * from StartAsync owns the database and removes it on disposal, so dispose the others before it.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brimwell.Server.Storage;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Brimwell.Server.Tests;

/// <summary>The server in-process on a database of its own: a fresh SQLite file, or a fresh schema of the test PostgreSQL.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Read when the schema is created and again when it is dropped, so it must keep its value
    /// until disposal.
    /// </summary>
    public const string PostgresVariable = "BRIMWELL_TEST_POSTGRES";
    /// <summary>
    /// StartAsync compares only with "postgres"; another text gives SQLite.
    /// </summary>
    public static readonly TheoryData<string> Databases = new() { "sqlite", "postgres" };

    readonly WebApplicationFactory<Program> _factory;
    readonly string _dir;
    /// <summary>
    /// Stands still until a test advances it.
    /// </summary>
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// ListLogger locks this list while adding; take the same lock to read it while the server may
    /// be logging.
    /// </summary>
    public readonly List<string> Logs = new();

    /// <summary>A second store on the same database, as another server instance would open it.</summary>
    public IGameStore OpenAnotherStore() => Postgres != null ? new PostgresGameStore(Postgres) : new SqliteGameStore(Path.Combine(_dir, "brimwell.db"));

    /// <summary>
    /// Null means SQLite; otherwise the connection string with its search path set to this server's
    /// schema.
    /// </summary>
    public string Postgres { get; }

    TestServer(string dir, string postgres, IDictionary<string, string> settings)
    {
        _dir = dir;
        Postgres = postgres;
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("Brimwell:DataDir", dir);
            b.UseSetting("Brimwell:Postgres", postgres ?? "");
            b.UseSetting("Brimwell:KdfIterations", "1000");
            b.UseSetting("Brimwell:RequestsPerSecond", "1000");
            b.UseSetting("Brimwell:RequestBurst", "1000");
            b.UseSetting("Brimwell:SignInsPerMinute", "1000");
            // Applied after the defaults above, so a test can override them: the key
            // "RequestBurst" becomes "Brimwell:RequestBurst" and replaces the 1000.
            if (settings != null) foreach (var (k, v) in settings) b.UseSetting("Brimwell:" + k, v);
            // Everything the framework says, down to its debug lines: the log test looks for leaks there too.
            b.UseSetting("Logging:LogLevel:Default", "Debug");
            b.UseSetting("Logging:LogLevel:Microsoft.AspNetCore", "Debug");
            b.ConfigureLogging(l => l.AddProvider(new ListLogger(Logs)));
            // Test services are registered after the application's own, so this clock is the
            // TimeProvider that gets resolved.
            b.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(Clock));
        });
    }

    /// <summary>Skips a PostgreSQL case when no test database is given, unless the run requires one.</summary>
    public static async Task<TestServer> StartAsync(string database, IDictionary<string, string> settings = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimwell-server-tests", Guid.NewGuid().ToString("N"));
        string postgres = null;
        if (database == "postgres") postgres = await FreshPostgresSchema();
        var server = new TestServer(dir, postgres, settings) { _ownsDatabase = true };
        _ = server._factory.Server; // starts it: migrations run here
        return server;
    }

    /// <summary>A second server instance on this one's database and data folder (so its token key too), as behind a load balancer.</summary>
    public TestServer StartAnother()
    {
        // Settings given to StartAsync are not carried over, and _ownsDatabase stays false.
        var server = new TestServer(_dir, Postgres, null);
        _ = server._factory.Server; // starts it: migrations run here
        return server;
    }

    static async Task<string> FreshPostgresSchema()
    {
        string conn = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(conn))
        {
            if (Environment.GetEnvironmentVariable("BRIMWELL_REQUIRE_POSTGRES") == "1")
                throw new InvalidOperationException($"{PostgresVariable} is not set, and BRIMWELL_REQUIRE_POSTGRES=1 requires the PostgreSQL tests");
            // Skip.If throws, so the code below does not run with a blank connection string.
            Skip.If(true, $"no test PostgreSQL ({PostgresVariable} is not set)");
        }
        // The leading letter and lower-case hex digits make a valid unquoted identifier of 33
        // characters, within PostgreSQL's limit of 63.
        string schema = "t" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(conn))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // With the search path set, unqualified table names resolve inside the new schema.
        return new NpgsqlConnectionStringBuilder(conn) { SearchPath = schema }.ToString();
    }

    public IGameStore Store => _factory.Services.GetRequiredService<IGameStore>();

    /// <summary>
    /// Without a token the client sends no Authorization header.
    /// </summary>
    public HttpClient Client(string token = null)
    {
        var c = _factory.CreateClient();
        if (token != null) c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return c;
    }

    public HttpMessageHandler Handler() => _factory.Server.CreateHandler();

    /// <summary>A new player signed in; its client carries the session token.</summary>
    public async Task<Player> SignInAsync(string name)
    {
        // The first two values are random, so signing in twice under one name sends different
        // credentials.
        var req = new SignInRequest(Guid.NewGuid().ToString("N"), "secret-" + Guid.NewGuid().ToString("N"), name);
        var res = await Client().PostAsJsonAsync("/v1/session", req, ServerJson.Default.SignInRequest);
        res.EnsureSuccessStatusCode();
        var session = await res.Content.ReadFromJsonAsync(ServerJson.Default.SessionResponse);
        return new Player(req, session, Client(session.Token));
    }

    bool _ownsDatabase;

    public async ValueTask DisposeAsync()
    {
        // The host goes first, so that it has stopped using the database before the schema and
        // folder are removed.
        await _factory.DisposeAsync();
        if (!_ownsDatabase) return;
        if (Postgres != null)
        {
            var schema = new NpgsqlConnectionStringBuilder(Postgres).SearchPath;
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // A folder that was never created also ends up here, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One object serves as provider and as logger for every category, so lines carry neither
    /// category nor level.
    /// </summary>
    sealed class ListLogger(List<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            // Requests can log from several threads at once, hence the lock. The full exception
            // text, stack trace included, is appended to the message.
            lock (lines) lines.Add(formatter(state, exception) + (exception == null ? "" : " " + exception));
        }
        public void Dispose() { }
    }
}

/// <summary>
/// Keeps the request beside the response, so a test can sign in again with the same credentials.
/// </summary>
public sealed record Player(SignInRequest SignIn, SessionResponse Session, HttpClient Http)
{
    public string Id => Session.Player.Id;
    public string Code => Session.FriendCode;
}
