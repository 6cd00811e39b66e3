using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Session;

namespace Brimwell.Online;

/// <summary>
/// The platform game services as the game reports to them: achievement progress and the three
/// leaderboards, to this machine's game services and, when one is configured, the game server.
/// Reports made during play wait in fixed slots and go out at the next save (a round's start, a pause,
/// the quit, the score panel), so a tap never touches the database or the network.
/// </summary>
public sealed class PlayGamesServices : IBoardLeaderboards, IRoundLeaderboard, IServiceReporter
{
    public const string LeaderboardBestScoreId = ServerBoards.BestScore;
    public const string LeaderboardBestComboId = ServerBoards.BestCombo;
    public const string LeaderboardHighestRoundId = ServerBoards.TopRound;

    public int mPostedBestScore, mPostedBestCombo, mPostedTopRoundNumber;

    readonly AchievementsData _data;
    readonly double[] _pendingPercent;
    readonly bool[] _pendingDirty;
    // Scores waiting to be sent, by board (BestScore, BestCombo, TopRound); -1: none.
    readonly long[] _pendingScore = { -1, -1, -1 };
    readonly Action _flush;

    public PlayGamesServices(AchievementsData data)
    {
        _data = data;
        int n = data?.achievements.Count ?? 0;
        _pendingPercent = new double[n];
        _pendingDirty = new bool[n];
        if (data != null) data.services = this;
        _flush = Flush;
        DataManager.DataApplied += _flush;
    }

    static IPlatformGameService Platform => DesktopServices.Platform;
    public bool IsSignedIn => Platform.IsSignedIn;

    public void UnlockAchievement(Achievement a) => ReportProgres(a, 100);

    /// <summary><paramref name="value"/> in the achievement's steps: a hundred, or its threshold for the two counted ones.</summary>
    public void UnlockAchievementWithProgress(Achievement a, float value)
    {
        double steps = a.IsCounted ? Math.Max(1, a.valueCondition) : 100;
        ReportProgres(a, value / steps * 100.0);
    }

    public void ReportProgres(Achievement a, double percent)
    {
        if (a == null || a.index >= _pendingPercent.Length) return;
        double had = _pendingDirty[a.index] ? _pendingPercent[a.index] : 0;
        _pendingPercent[a.index] = Math.Max(had, percent);
        _pendingDirty[a.index] = true;
    }

    public void PostScoreToLeaderboard(int score)
    {
        if (score <= mPostedBestScore) return;
        mPostedBestScore = score;
        _pendingScore[0] = score;
    }

    public void PostComboToLeaderboard(int bestCombo)
    {
        if (bestCombo <= mPostedBestCombo) return;
        mPostedBestCombo = bestCombo;
        _pendingScore[1] = bestCombo;
    }

    public void PostRoundToLeaderboard(int topRoundNumber)
    {
        if (topRoundNumber <= mPostedTopRoundNumber) return;
        mPostedTopRoundNumber = topRoundNumber;
        _pendingScore[2] = topRoundNumber;
    }

    static readonly string[] Boards = { LeaderboardBestScoreId, LeaderboardBestComboId, LeaderboardHighestRoundId };

    const int ScoreReport = 0, ProgressReport = 1, CompletedReport = 2;

    /// <summary>
    /// Sends what waits: to the local services when signed in (dropped otherwise), and to the server.
    /// The reports leave through the outbox, off the frame when the game has its writer thread.
    /// </summary>
    public void Flush()
    {
        for (int b = 0; b < Boards.Length; b++)
        {
            long v = _pendingScore[b];
            if (v < 0) continue;
            _pendingScore[b] = -1;
            ServiceOutbox.Send(this, ScoreReport, Boards[b], v);
        }
        if (_data == null) return;
        for (int i = 0; i < _pendingDirty.Length; i++)
        {
            if (!_pendingDirty[i]) continue;
            _pendingDirty[i] = false;
            var a = _data.achievements[i];
            double p = _pendingPercent[i];
            if (p >= 100) ServiceOutbox.Send(this, CompletedReport, a.platformSharedId, a.Entry);
            ServiceOutbox.Send(this, ProgressReport, a.platformSharedId, p);
        }
    }

    void IServiceReporter.Send(in ServiceReport r)
    {
        switch (r.Kind)
        {
            case ScoreReport: PostToLeaderboard(r.Id, (long)r.Value); break;
            case CompletedReport: Log.Info($"instant {r.Id} total: {(float)r.Value}"); break;
            case ProgressReport: ReportProgressNow(r.Id, r.Value); break;
        }
    }

    static void ReportProgressNow(string id, double p)
    {
        Services.GameServices.ReportAchievementProgress(id, (float)p);
        if (!Platform.IsSignedIn) return;
        Platform.ReportProgress(id, p, (ok, error) =>
        {
            if (ok) Log.Info($"Request to report progress of achievement with GID= {id} finished successfully. Percentage completed= {p}.");
            else Log.Warning($"Request to report progress of achievement with GID= {id} failed. Error= {error}.");
        });
    }

    public void PostToLeaderboard(string globalLeaderboardId, long scoreValue)
    {
        if (Services.Online.IsConfigured) Services.Online.PostScore(globalLeaderboardId, scoreValue);
        if (!Platform.IsSignedIn) return;
        Platform.ReportScore(globalLeaderboardId, scoreValue, (ok, error) =>
        {
            if (ok) Log.Info($"Request to report score to leaderboard with GID= {globalLeaderboardId} finished successfully. New score= {scoreValue}.");
            else Log.Warning($"Request to report score to leaderboard with GID= {globalLeaderboardId} failed. Error= {error}.");
        });
    }

    public void ResetAchievements() { }
    public void ResetAchievement(string achievementId) { }

    public void Forget() => DataManager.DataApplied -= _flush;
}
