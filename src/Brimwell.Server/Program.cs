/*
 * Starts the server: reads the settings, registers the services, brings the storage up to date,
 * then builds the request pipeline and runs it. ServerSettings is resolved first because the
 * registrations after it use its values. On each request TokenAuthentication turns a bearer token
 * into a claim holding the player id, which the rate limiter uses to pick a bucket and the
 * endpoints use to know the caller. BadRequestHandler turns a request that could not be read into
 * a problem reply.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using System.Threading.RateLimiting;
using Brimwell.Platform.Services;
using Brimwell.Server;
using Brimwell.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Extensions.Options;

var builder = WebApplication.CreateBuilder(args);
var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
// Must come before the registrations below, which build paths from DataDir; it may still be null
// until this call.
settings.Resolve();

builder.WebHost.ConfigureKestrel(k =>
{
    // 256 KiB, or 262,144 bytes, for a body on any route.
    k.Limits.MaxRequestBodySize = 256 * 1024;
    k.AddServerHeader = false;
});
// Placed first so that the generated JSON metadata is tried before the other resolvers.
builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJson.Default));
builder.Services.AddProblemDetails();
builder.Services.AddExceptionHandler<BadRequestHandler>();
// The authentication services bring data protection along; its keys belong with the server's data, not in a home folder.
builder.Services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(settings.DataDir, "keys")));
builder.Services.AddSingleton(settings);
builder.Services.AddSingleton(TimeProvider.System);
// The factory runs when the store is first asked for, which is the migration below. One instance
// then serves all requests.
builder.Services.AddSingleton<IGameStore>(sp => settings.UsesPostgres
    ? new PostgresGameStore(settings.Postgres, sp.GetRequiredService<TimeProvider>())
    : new SqliteGameStore(Path.Combine(settings.DataDir, "brimwell.db"), sp.GetRequiredService<TimeProvider>()));
builder.Services.AddSingleton(sp => new SessionTokens(
    SessionTokens.LoadKey(settings.TokenKey, settings.DataDir), TimeSpan.FromMinutes(settings.TokenMinutes), sp.GetRequiredService<TimeProvider>()));
// Naming the scheme as the default makes authentication try it on anonymous routes too.
builder.Services.AddAuthentication(TokenAuthentication.SchemeName)
    .AddScheme<AuthenticationSchemeOptions, TokenAuthentication>(TokenAuthentication.SchemeName, null);
builder.Services.AddAuthorization();
builder.Services.AddRateLimiter(o =>
{
    o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
    {
        // Per account once signed in; before that (signing in, crash reports) per address.
        string player = ctx.User.FindFirstValue(ClaimTypes.NameIdentifier);
        // With the defaults an idle player can send 60 requests at once and then 20 a second; an
        // empty bucket is full again after 3 seconds. The "p:" and "a:" prefixes keep player ids
        // and addresses from sharing a partition.
        if (player != null)
            return RateLimitPartition.GetTokenBucketLimiter("p:" + player, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = settings.RequestBurst,
                TokensPerPeriod = settings.RequestsPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            });
        string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "local";
        // Requests with a missing or refused token all count here, whatever their route. With no
        // queue, a request over the limit is rejected at once.
        return RateLimitPartition.GetFixedWindowLimiter("a:" + address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.SignInsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    });
    o.OnRejected = async (context, ct) =>
    {
        // Set before the body is written, because headers cannot change once the response has
        // started.
        context.HttpContext.Response.Headers.RetryAfter = "1";
        await context.HttpContext.RequestServices.GetRequiredService<IProblemDetailsService>().WriteAsync(new ProblemDetailsContext
        {
            HttpContext = context.HttpContext,
            ProblemDetails = { Status = 429, Title = "Too many requests", Detail = "Slow down and try again shortly." },
        });
    };
});

var app = builder.Build();

// Awaited before the server starts listening, so no request meets storage that is not yet
// migrated.
await app.Services.GetRequiredService<IGameStore>().MigrateAsync();
app.Logger.LogInformation("Storage: {Kind}", settings.UsesPostgres ? "PostgreSQL" : "SQLite in " + settings.DataDir);

app.UseExceptionHandler();
// Gives a body to error replies that have none, such as the 404 for an unknown path.
app.UseStatusCodePages();
app.UseAuthentication();
// Must follow authentication, or the limiter would see no player and count everyone by address.
// Standing before authorization, it also counts requests that are then refused with a 401.
app.UseRateLimiter();
app.UseAuthorization();
Endpoints.Map(app);

app.Run();

/// <summary>The server's settings, the "Brimwell" section of the configuration.</summary>
public sealed class ServerSettings
{
    public const string Section = "Brimwell";

    /// <summary>Where the SQLite file and the generated token key live.</summary>
    public string DataDir { get; set; }
    /// <summary>A PostgreSQL connection string; empty for SQLite.</summary>
    public string Postgres { get; set; }
    /// <summary>The session tokens' HMAC key, base64 (at least 32 bytes); empty to use the data folder's key file.</summary>
    public string TokenKey { get; set; }
    public int TokenMinutes { get; set; } = 60;
    public int LeaderboardMax { get; set; } = 100;
    public int RequestsPerSecond { get; set; } = 20;
    public int RequestBurst { get; set; } = 60;
    public int SignInsPerMinute { get; set; } = 120;
    /// <summary>
    /// Applies to new accounts; existing ones are verified with the count stored in their record.
    /// </summary>
    public int KdfIterations { get; set; } = 100_000;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(Postgres);

    /// <summary>
    /// Fills in a missing data folder, makes the path absolute and raises a too low iteration
    /// count.
    /// </summary>
    public void Resolve()
    {
        if (string.IsNullOrWhiteSpace(DataDir))
        {
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME is ignored. DoNotVerify returns the folder's path even if
            // it does not exist yet, where the default option would return an empty string and
            // leave the result relative.
            string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            DataDir = Path.Combine(root, "brimwell-server");
        }
        DataDir = Path.GetFullPath(DataDir);
        // Zero and negative counts are raised too: 500 or -1 both become 1000.
        if (KdfIterations < 1000) KdfIterations = 1000;
    }
}

/// <summary>"Authorization: Bearer TOKEN" with a token from <see cref="SessionTokens"/>.</summary>
sealed class TokenAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    SessionTokens tokens, IProblemDetailsService problems) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string header = Request.Headers.Authorization;
        // No header means no attempt to sign in. This and the failures below leave the user
        // anonymous, and only routes that require authorization then refuse the request.
        if (string.IsNullOrEmpty(header)) return Task.FromResult(AuthenticateResult.NoResult());
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return Task.FromResult(AuthenticateResult.Fail("not a bearer token"));
        string player = tokens.Validate(header["Bearer ".Length..].Trim());
        if (player == null) return Task.FromResult(AuthenticateResult.Fail("token forged, malformed or expired"));
        // Passing an authentication type is what makes the identity count as authenticated;
        // without it authorization would refuse the user.
        var identity = new ClaimsIdentity(new[] { new Claim(ClaimTypes.NameIdentifier, player) }, SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    /// <summary>
    /// Runs when authorization turns away a request without a valid token, and replaces the default
    /// empty 401 with a problem body.
    /// </summary>
    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = 401;
        Response.Headers.WWWAuthenticate = "Bearer";
        await problems.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = Context,
            ProblemDetails = { Status = 401, Title = "Not signed in", Detail = "Sign in again: the session token is missing, expired or not valid." },
        });
    }
}

/// <summary>A body that is not JSON, or JSON of the wrong shape (text for a number): a 400 that says what could not be read.</summary>
sealed class BadRequestHandler(IProblemDetailsService problems) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken ct)
    {
        // False passes the exception on, so other errors get the general error reply.
        if (exception is not BadHttpRequestException bad) return false;
        // Keeps the exception's own status, which is not always 400: a body over the size limit
        // gives 413.
        context.Response.StatusCode = bad.StatusCode;
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails = { Status = bad.StatusCode, Title = "Invalid request", Detail = bad.Message },
        });
    }
}

public partial class Program;
