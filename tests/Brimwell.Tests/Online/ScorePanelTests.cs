/*
 * Checks what the score panel lists when signed in to a game server, when signed out, and how
 * achievements merge at sign-in. FakeOnline keeps players and scores in memory and is installed as
 * Services.Online; a test fills it, opens the panel and lets the scene run before reading the
 * rows. Its answers come at once, or wait in a queue so that the loading state can be seen. The
 * signed-out tests leave it out and use either nothing or a local SQLite game service.
 */
using Brimwell.Online;
using Brimwell.Persistence;
using Brimwell.Tests.Flow;
using Xunit;

namespace Brimwell.Tests.Online;

/// <summary>A game server as the panel sees it: players, friendships and best scores, answered when told to.</summary>
sealed class FakeOnline : IOnlineService
{
    public PlayerProfile MeProfile = new("me0000000000000000000000000000aa", "Player One", 1);
    public readonly List<PlayerProfile> Friends = new();
    public readonly Dictionary<string, long> Best = new();
    public bool SignedIn = true, Offline;
    /// <summary>When true, answers wait in <see cref="Held"/> until <see cref="Release"/>.</summary>
    public bool Hold;
    public readonly Queue<Action> Held = new();
    /// <summary>
    /// Counted when a request is made, not when it is answered, so they show whether the panel used
    /// its cache.
    /// </summary>
    public int FriendRequests, ScoreRequests;

    void Answer(Action a) { if (Hold) Held.Enqueue(a); else a(); }
    /// <summary>
    /// Loops until the queue is empty, not over a fixed count. With Hold still on, a callback that
    /// asks for more, as when the friends lead to score requests, queues new answers that are run
    /// here too.
    /// </summary>
    public void Release() { while (Held.Count > 0) Held.Dequeue()(); }

    public bool IsConfigured => true;
    public bool IsSignedIn => SignedIn;
    public bool HasAccount => true;
    public PlayerProfile Me => SignedIn ? MeProfile : null;
    public string FriendCode => "ABCD2345";

    public void SignIn(string displayName, Action<OnlineResult<PlayerProfile>> done)
    {
        // The state changes at the request, even if the answer is held back.
        SignedIn = !Offline;
        Answer(() => done?.Invoke(Offline ? new OnlineResult<PlayerProfile>(OnlineStatus.Offline, null) : OnlineResult<PlayerProfile>.Success(MeProfile)));
    }

    public void GetFriends(Action<OnlineResult<FriendsResponse>> done)
    {
        FriendRequests++;
        // Built at the request, so friends added while the answer is held are not in it. A friend
        // without an entry in Best gets null, not 0.
        var list = Friends.Select(f => new FriendEntry(f, Best.TryGetValue(f.Id, out long b) ? b : null)).ToList();
        Answer(() => done(Offline ? new OnlineResult<FriendsResponse>(OnlineStatus.Offline, null) : OnlineResult<FriendsResponse>.Success(new FriendsResponse(list))));
    }

    public void GetBestScore(string playerId, Action<OnlineResult<long>> done)
    {
        ScoreRequests++;
        // Here a missing score is -1, which keeps it apart from a real score of 0.
        Answer(() => done(OnlineResult<long>.Success(Best.TryGetValue(playerId, out long b) ? b : -1)));
    }

    public void AddFriend(string friendCode, Action<OnlineResult<FriendEntry>> done)
    {
        // The id follows from the code: "f", then the code in lower case padded with zeros to 31
        // characters, 32 in all. A test can thus store a score for a friend before adding it.
        var p = new PlayerProfile("f" + friendCode.ToLowerInvariant().PadRight(31, '0'), "Code " + friendCode, 2);
        Friends.Add(p);
        Answer(() => done(OnlineResult<FriendEntry>.Success(new FriendEntry(p, null))));
    }

    public readonly List<AchievementProgress> ServerAchievements = new();
    public void GetAchievements(Action<OnlineResult<AchievementsResponse>> done) =>
        Answer(() => done(SignedIn ? OnlineResult<AchievementsResponse>.Success(new AchievementsResponse(new(ServerAchievements))) : OnlineResult<AchievementsResponse>.NotSignedIn));
    /// <summary>
    /// This and RemoveFriend answer at once, whatever Hold says.
    /// </summary>
    public void GetLeaderboard(string board, bool friendsOnly, int limit, Action<OnlineResult<LeaderboardResponse>> done) => done(OnlineResult<LeaderboardResponse>.NotSignedIn);
    public void RemoveFriend(string playerId, Action<OnlineResult<bool>> done) => done(OnlineResult<bool>.NotSignedIn);
    public void PostScore(string board, long value) { }
    public void LogEvent(string name, IReadOnlyDictionary<string, string> attributes = null) { }
    public void ReportCrash(string version, string text) { }

    public PlayerProfile Friend(string name, long? best)
    {
        // The id comes from the name alone, cut or padded to 32 characters, so two friends in one
        // test need different names.
        var p = new PlayerProfile(("fr" + name.Replace(" ", "").ToLowerInvariant()).PadRight(32, '0')[..32], name, Friends.Count);
        Friends.Add(p);
        // Null leaves Best without an entry, which means no score; 0 is stored as a score.
        if (best is long b) Best[p.Id] = b;
        return p;
    }
}

public sealed class ScorePanelTests : FlowTest
{
    readonly FakeOnline _server = new();
    ScorePanel Panel => Scene.ScorePanel;

    public ScorePanelTests() => Services.Online = _server;

    void Open()
    {
        Panel.ShowFromMenu();
        Host.Seconds(0.5f); // the show animation, then the list
    }

    (string Name, string Score, int Frame)[] Rows() => Panel.leaderboardListItems.Where(e => e.isListed)
        .OrderBy(e => e.listPosition).Select(e => (e.userName.Text, e.score.Text, e.ShownFrame)).ToArray();

    [Fact]
    public void Signed_in_the_player_and_the_friends_are_ranked_and_the_own_entry_never_shows_less_than_the_local_best()
    {
        _server.Best[_server.MeProfile.Id] = 3000;
        _server.Friend("Anna Maria", 4200);
        _server.Friend("Bob", 1000);
        DataManager.Instance.GameData.BestScore = 5000;
        Open();
        Assert.False(Panel.IsLoadingShown);
        // The server has 3000 for the player and the game 5000, so the row shows 5000 and moves
        // ahead of Anna's 4200. Names are cut to their first word, and the frames 0, 1 and 2
        // follow the rank.
        Assert.Equal(new[] { ("Player", "5000", 0), ("Anna", "4200", 1), ("Bob", "1000", 2) }, Rows());
        Assert.False(Panel.notSignedIn.ActiveSelf);
        // Every picture is the one drawn from the player's id.
        Assert.All(Panel.leaderboardListItems, e => Assert.Equal("avatar:" + e.userID, e.avatar.Sprite.Name));
    }

    [Fact]
    public void A_friend_with_no_score_is_hidden_unless_a_score_was_seen_before_and_a_score_of_0_gets_the_plain_frame()
    {
        _server.Best[_server.MeProfile.Id] = 800;
        var seen = _server.Friend("Cara", null);
        _server.Friend("Dan", null);
        _server.Friend("Eve", 0);
        // A score remembered from an earlier time is what brings Cara into the list. Dan has
        // neither a score nor a cached one and stays out.
        GamePreferences.PlainStore.SetInt(FacebookLeaderboard.CacheKey(seen.Id), 1200);
        Open();
        // Eve is third, which would normally give frame 2; her score of 0 gives her frame 3
        // instead.
        Assert.Equal(new[] { ("Cara", "1200", 0), ("Player", "800", 1), ("Eve", "0", 3) }, Rows());
        Assert.Equal(3, Panel.VisibleEntries);
    }

    [Theory]
    [InlineData(3, false, ScorePanel.FixedInset)]  // the player and 3 friends: 4 rows
    [InlineData(4, true, ScorePanel.ScrollInset)]  // 5 rows scroll
    public void More_than_four_rows_scroll_with_room_below_the_last(int friends, bool scrolls, float inset)
    {
        _server.Best[_server.MeProfile.Id] = 10;
        // The scores start at 100, above the player's 10, so all of the friends have a score and
        // are listed.
        for (int i = 0; i < friends; i++) _server.Friend("F" + i, 100 + i);
        Open();
        Assert.Equal(friends + 1, Panel.VisibleEntries);
        Assert.Equal(scrolls, Panel.liderboard.Vertical);
        Assert.Equal(inset, Panel.BottomInset);
    }

    [Fact]
    public void A_second_opening_asks_the_server_nothing_until_the_friends_change()
    {
        _server.Friend("Bob", 1000);
        Open();
        Panel.Hide();
        Host.Seconds(0.5f);
        (int f, int s) = (_server.FriendRequests, _server.ScoreRequests);
        // One request for the friends and two for scores: the player's and Bob's.
        Assert.Equal((1, 2), (f, s));
        Open();
        Assert.Equal((f, s), (_server.FriendRequests, _server.ScoreRequests));
        // The player is listed even though Best holds no score for that id.
        Assert.Equal(2, Panel.VisibleEntries);

        Panel.Hide();
        Host.Seconds(0.5f);
        // Must match the id AddFriend builds from the code, or the new friend would have no score
        // and stay hidden.
        _server.Best["f" + "zz22zz22".PadRight(31, '0')] = 50;
        FacebookManager.Instance.AddFriend("ZZ22ZZ22", null);
        Open();
        // Adding a friend drops what was cached, so this opening asks for the friends a second
        // time.
        Assert.Equal(2, _server.FriendRequests);
        Assert.Equal(3, Panel.VisibleEntries);
    }

    [Fact]
    public void The_list_shows_its_loading_line_until_the_last_score_has_come()
    {
        _server.Friend("Bob", 1000);
        // Set before opening, so the very first answer is already held.
        _server.Hold = true;
        Open();
        Assert.True(Panel.IsLoadingShown);
        Assert.Equal(0, Panel.VisibleEntries);
        _server.Release(); // the friends, then one score after another
        Host.Frames(2);
        Assert.False(Panel.IsLoadingShown);
        Assert.Equal(2, Panel.VisibleEntries);
    }

    [Fact]
    public void An_unreachable_server_says_so_and_still_ends_the_loading()
    {
        _server.Friend("Bob", 1000);
        // The friends request now fails, and the failure has to end the loading just as a full
        // list would.
        _server.Offline = true;
        Open();
        Assert.False(Panel.IsLoadingShown);
        Assert.True(Panel.noInternetConnectionMessage.ActiveSelf);
    }
}

/// <summary>Without a server sign-in: this machine's own table, or the sign-in offer when it has none.</summary>
public sealed class ScorePanelSignedOutTests : FlowTest
{
    ScorePanel Panel => Scene.ScorePanel;

    void Open()
    {
        Panel.ShowFromMenu();
        Host.Seconds(0.5f);
    }

    [Fact]
    public void Without_any_game_services_the_panel_offers_the_sign_in()
    {
        // No game service and no server were set up, so there is nothing to list and the offer
        // takes the table's place.
        Open();
        Assert.True(Panel.nativeServiceError.ActiveSelf);
        Assert.Equal("Sign in to Brimwell to see the leaderboard", Panel.nativeServiceErrorText.Text);
        Assert.True(Panel.signIn.GameObject.ActiveSelf);
        Assert.False(Panel.IsLoadingShown);
        Assert.Equal(0, Panel.VisibleEntries);
    }

    [Fact]
    public void With_the_local_game_services_it_shows_this_machines_best_scores_and_that_nobody_is_signed_in()
    {
        long t = 0;
        // The clock is a counter, so each reading is later than the one before and no two scores
        // share a time.
        using var games = new SqliteGameService(Path.Combine(UserData.DataDir, "panel.db"), "Tester", () => ++t);
        games.Authenticate(null);
        // Reported out of order, so the descending rows show that the table is sorted.
        foreach (long s in new[] { 1200L, 4500L, 300L }) games.ReportScore("BestScore", s, null);
        DesktopServices.Platform = games;
        Open();
        Assert.False(Panel.nativeServiceError.ActiveSelf);
        Assert.True(Panel.notSignedIn.ActiveSelf);
        Assert.Equal("Not signed in: the best scores of this computer", Panel.notSignedIn.GetComponent<TextLabel>().Text);
        Assert.Equal(new[] { "4500", "1200", "300" }, Panel.leaderboardListItems.Where(e => e.isListed).OrderBy(e => e.listPosition).Select(e => e.score.Text).ToArray());

        // The best score a game sets is posted when the panel opens, and shows at once.
        Panel.Hide();
        Host.Seconds(0.5f);
        DataManager.Instance.GameData.BestScore = 9000;
        Open();
        Assert.Equal("9000", Panel.leaderboardListItems.Where(e => e.isListed).OrderBy(e => e.listPosition).First().score.Text);
    }

    /// <summary>
    /// The flag decides whether a name is cut at its first space; a single word comes through
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("Anna Maria", true, "Anna")]
    [InlineData("Bob", true, "Bob")]
    [InlineData("Anna Maria", false, "Anna Maria")]
    public void Under_the_social_sign_in_only_the_first_word_of_a_name_shows(string name, bool firstOnly, string shown) =>
        Assert.Equal(shown, LeaderboardListItem.ShownName(name, firstOnly));
}

/// <summary>At sign-in the server's progress merges into the game's, each achievement to the higher value.</summary>
public sealed class ServerProgressMergeTests : FlowTest
{
    [Fact]
    public void Signing_in_takes_the_servers_progress_where_it_is_higher_and_never_lowers_the_games()
    {
        // Starts signed out, so the login below has to go through SignIn, which then sets the
        // flag.
        var server = new FakeOnline { SignedIn = false };
        // Covers a higher value, a lower one and one that is no number. Combo rises to 100 and
        // Abyss keeps its 50 against 30. Rack keeps its 20: Math.Max would return NaN here, so the
        // merge must not let it through.
        server.ServerAchievements.AddRange(new[] { new AchievementProgress("Combo", 100), new AchievementProgress("Abyss", 30), new AchievementProgress("Rack", double.NaN) });
        Services.Online = server;
        var progress = DataManager.Instance.GameData.AchievementsProgress;
        progress["Abyss"] = 50;
        progress["Rack"] = 20;
        FacebookManager.Instance.OnFacebookLogin(null, FacebookManager.PlaceOptions, null);
        Assert.True(FacebookManager.Instance.IsLoggedIn);
        Assert.Equal((100f, 50f, 20f), (progress["Combo"], progress["Abyss"], progress["Rack"]));
        // Progress that reaches 100 through the merge must also unlock the achievement, not just
        // change the stored number.
        Assert.True(Scene.Online.Data["Combo"].IsUnlocked());
    }
}
