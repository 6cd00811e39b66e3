namespace Brimwell.Server.Storage;

public sealed record PlayerRecord(string Id, string Name, int AvatarSeed, string FriendCode, byte[] SecretSalt, byte[] SecretHash, int KdfIterations);

public sealed record RankedScore(string PlayerId, string Name, int AvatarSeed, long Score);

/// <summary>Everything the server keeps. One implementation per database; all SQL is parameterised.</summary>
public interface IGameStore
{
    /// <summary>Brings the schema up to date; safe when several servers start at once.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<PlayerRecord> GetPlayerAsync(string id, CancellationToken ct = default);

    /// <summary>False when the id or the friend code is taken (the caller retries with another code).</summary>
    Task<bool> TryCreatePlayerAsync(PlayerRecord player, CancellationToken ct = default);

    Task<PlayerRecord> FindByFriendCodeAsync(string code, CancellationToken ct = default);

    /// <summary>Both ways at once; adding an existing friendship changes nothing.</summary>
    Task AddFriendshipAsync(string a, string b, CancellationToken ct = default);

    /// <summary>False when there was none.</summary>
    Task<bool> RemoveFriendshipAsync(string a, string b, CancellationToken ct = default);

    Task<bool> AreFriendsAsync(string a, string b, CancellationToken ct = default);

    Task<List<(PlayerRecord Player, long? BestScore)>> GetFriendsAsync(string playerId, CancellationToken ct = default);

    /// <summary>Keeps the higher of the stored and the given value; returns what is stored after.</summary>
    Task<long> SubmitScoreAsync(string playerId, string board, long value, CancellationToken ct = default);

    Task<long?> GetScoreAsync(string playerId, string board, CancellationToken ct = default);

    /// <summary>Highest first; equal scores in the order they were reached, then by player id.</summary>
    Task<List<RankedScore>> GetTopAsync(string board, int limit, CancellationToken ct = default);

    /// <summary>As <see cref="GetTopAsync"/>, over the player and the player's friends.</summary>
    Task<List<RankedScore>> GetFriendsTopAsync(string playerId, string board, int limit, CancellationToken ct = default);

    /// <summary>Each progress is kept when higher than the stored one; returns all the player's progress.</summary>
    Task<List<(string Id, double Progress)>> MergeAchievementsAsync(string playerId, IReadOnlyList<(string Id, double Progress)> items, CancellationToken ct = default);

    /// <summary>False when a batch with this id was already stored for the player.</summary>
    Task<bool> AddEventBatchAsync(string playerId, string batchId, int count, string payload, CancellationToken ct = default);

    /// <summary>How many events the player's stored batches hold.</summary>
    Task<long> CountEventsAsync(string playerId, CancellationToken ct = default);

    /// <summary>False when a report with this id was already stored.</summary>
    Task<bool> AddCrashReportAsync(string reportId, string playerId, string version, string text, CancellationToken ct = default);
}
