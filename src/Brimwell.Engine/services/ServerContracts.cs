using System.Text.Json.Serialization;

namespace Brimwell.Platform.Services;

// The game server's wire format, compiled into both the game's client and the server itself,
// so the two can never disagree on a field name.

/// <summary>Sign-in: the account is made on the first one. The client picks its id and its device secret.</summary>
public sealed record SignInRequest(string PlayerId, string Secret, string Name);

public sealed record SessionResponse(string Token, long ExpiresAt, PlayerProfile Player, string FriendCode);

/// <summary>What anyone may see of a player.</summary>
public sealed record PlayerProfile(string Id, string Name, int AvatarSeed);

public sealed record FriendCodeRequest(string Code);

public sealed record FriendEntry(PlayerProfile Player, long? BestScore);

public sealed record FriendsResponse(List<FriendEntry> Friends);

/// <summary>A player data value: decimal text, as the backend keeps "BestScore".</summary>
public sealed record PlayerDataValue(string Key, string Value);

public sealed record ScoreRequest(string Board, long Value);

public sealed record ScoreResponse(string Board, long Best);

public sealed record LeaderboardEntry(int Rank, PlayerProfile Player, long Score);

public sealed record LeaderboardResponse(string Board, string Scope, List<LeaderboardEntry> Entries);

public sealed record AchievementProgress(string Id, double Progress);

public sealed record AchievementsRequest(List<AchievementProgress> Items);

public sealed record AchievementsResponse(List<AchievementProgress> Items);

public sealed record AnalyticsEvent(string Name, long At, Dictionary<string, string> Attributes);

/// <summary>A batch of events; its id, made by the client, lets the server take a resent batch once.</summary>
public sealed record EventBatchRequest(string BatchId, List<AnalyticsEvent> Events);

public sealed record AcceptedResponse(bool Duplicate);

public sealed record CrashReportRequest(string ReportId, string Version, string Text);

public static class ServerBoards
{
    public const string BestScore = "BestScore";
    public const string BestCombo = "BestCombo";
    public const string TopRound = "TopRound";
    public static readonly string[] All = { BestScore, BestCombo, TopRound };

    public static bool IsKnown(string board) => Array.IndexOf(All, board) >= 0;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SessionResponse))]
[JsonSerializable(typeof(PlayerProfile))]
[JsonSerializable(typeof(FriendCodeRequest))]
[JsonSerializable(typeof(FriendsResponse))]
[JsonSerializable(typeof(PlayerDataValue))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreResponse))]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(AchievementsRequest))]
[JsonSerializable(typeof(AchievementsResponse))]
[JsonSerializable(typeof(EventBatchRequest))]
[JsonSerializable(typeof(AcceptedResponse))]
[JsonSerializable(typeof(CrashReportRequest))]
public sealed partial class ServerJson : JsonSerializerContext
{
}
