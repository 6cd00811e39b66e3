using Brimwell.Persistence;

namespace Brimwell.Online;

/// <summary>
/// The sign-in to the platform game services (this machine's local profile), with the download of the
/// player's own best score and achievement progress: each is taken only when higher than the game's.
/// </summary>
public sealed class GamingNetwork
{
    static IPlatformGameService Platform => DesktopServices.Platform;

    public void Load(Action<bool> onCompletion)
    {
        if (!Platform.IsSupported || Platform.IsSignedIn) return;
        Platform.Authenticate((ok, error) =>
        {
            if (!ok)
            {
                Log.Info("Sign-In Failed with error " + error);
                onCompletion?.Invoke(false);
                return;
            }
            Log.Info("Sign-In Successfully");
            Log.Info("Local User Details : " + Platform.PlayerName);
            LoadLeaderboard();
            LoadAchievements();
            onCompletion?.Invoke(true);
        });
    }

    static void LoadLeaderboard()
    {
        var mine = Platform.LoadScores(PlayGamesServices.LeaderboardBestScoreId, 1);
        if (mine.Count > 0 && mine[0].Value > DataManager.Instance.GameData.BestScore)
            DataManager.Instance.ApplyRemoteBestScore((int)Math.Min(int.MaxValue, mine[0].Value), false);
    }

    static void LoadAchievements()
    {
        var list = Platform.LoadAchievements();
        Log.Info($"Successfully loaded achievement list. Count={list.Count}.");
        foreach (var (id, percent) in list) DataManager.Instance.MergeAchievementProgress(id, (float)percent);
    }
}
