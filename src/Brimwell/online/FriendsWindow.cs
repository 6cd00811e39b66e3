/*
 * Shows the player's sign-in state and a short list of friends, and runs the buttons for signing
 * in, copying the friend code and adding a friend. Build makes the controls and a fixed set of
 * hidden rows once. Show calls Refresh, which sets the profile part from the current sign-in
 * state, and then asks the server for friends if the player is signed in. The answer reaches
 * ShowFriends, which fills the rows; a successful sign-in or added friend loads the list again.
 */
using Brimwell.Core;
using System.Globalization;
using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Online;

/// <summary>
/// The sign-in and the friends: the player's own picture, name and friend code; an invitation copies
/// the code to the clipboard; a friend's code copied to the clipboard is added with one button; and the
/// list of friends with their pictures and best scores.
/// </summary>
public sealed class FriendsWindow : Behaviour
{
    public const string TitleTerm = "Friends/Title", CodeTerm = "Friends/YourCode", InviteTerm = "Friends/Invite", AddTerm = "Friends/AddFromClipboard";
    public const string CopiedTerm = "Friends/CodeCopied", CopyFailedTerm = "Friends/CopyFailed", AddedTerm = "Friends/Added", AddFailedTerm = "Friends/AddFailed";
    public const string NoCodeTerm = "Friends/NoCodeInClipboard", NoFriendsTerm = "Friends/NoFriends", SignedInTerm = "Friends/SignedInAs";
    public const string NoServerTerm = "Friends/NoServer", SignedInShortTerm = "Friends/SignedInShort", OfflineTerm = "Friends/Offline";
    /// <summary>
    /// The number of row objects Build makes. ShowFriends sorts first, so a longer list shows its
    /// five best scores.
    /// </summary>
    public const int MaxRows = 5;
    const float W = 760, H = 640, RowStep = 70;

    public Window window;
    public UIImage avatar;
    public TextLabel nameLabel, codeLabel, status;
    public Button signIn, invite, addFriend, closeButton;
    public readonly List<(GameObject Row, UIImage Avatar, TextLabel Name, TextLabel Score)> rows = new();

    static FacebookManager Social => FacebookManager.Instance;

    public bool IsShown => window.IsOpen;

    public void Show()
    {
        GameObject.SetActive(true);
        // Cleared before the friends are loaded, so an old message goes away and the load can
        // still write its own.
        status.Text = "";
        Refresh();
        window.Show();
        // The window is already open when the answer comes; until then the rows keep what they
        // last showed.
        if (Social.IsLoggedIn) LoadFriends();
    }

    public void Hide() => window.Hide();

    public void Refresh()
    {
        bool signedIn = Social.IsLoggedIn;
        var me = Services.Online.Me;
        // There are three states: signed in, server configured but not signed in, and no server.
        // The sign-in button belongs to the second only, and the name label below tells the three
        // apart.
        signIn.GameObject.SetActive(!signedIn && Social.IsInitialized);
        invite.GameObject.SetActive(signedIn);
        addFriend.GameObject.SetActive(signedIn);
        codeLabel.GameObject.SetActive(signedIn);
        nameLabel.Text = signedIn ? Localization.Get(SignedInTerm, me?.Name ?? "") : Localization.Get(Social.IsInitialized ? ScorePanel.NotSignedInTerm : NoServerTerm);
        if (signedIn) codeLabel.Text = Localization.Get(CodeTerm, Services.Online.FriendCode ?? "");
        // Before sign-in the picture is drawn from the platform's player id and afterwards from
        // the account's id, so it can change on signing in.
        avatar.Sprite = AvatarPainter.For(signedIn ? me?.Id ?? "" : DesktopServices.Platform.PlayerId ?? "");
        // Null empties the rows without claiming that the player has no friends.
        if (!signedIn) ShowFriends(null);
    }

    /// <summary>
    /// A failed request also passes null, so it clears the rows but does not report an empty list.
    /// </summary>
    void LoadFriends() => Services.Online.GetFriends(r => ShowFriends(r.Ok ? r.Value?.Friends : null));

    /// <summary>
    /// Null means the friends are not known, an empty list that there are none; only the empty list
    /// writes the status line. The list passed in is sorted in place.
    /// </summary>
    public void ShowFriends(List<FriendEntry> friends)
    {
        int n = friends?.Count ?? 0;
        // Highest first, with a missing score counted as -1 so it comes after a real 0: 300, none
        // and 0 are shown as 300, 0, none.
        if (friends != null) friends.Sort((a, b) => (b.BestScore ?? -1).CompareTo(a.BestScore ?? -1));
        for (int i = 0; i < rows.Count; i++)
        {
            var (row, pic, name, score) = rows[i];
            row.SetActive(i < n);
            // Rows past the end are hidden and skipped, which keeps friends[i] in range and is
            // never passed when friends is null. Two friends fill rows 0 and 1 and hide the other
            // three.
            if (i >= n) continue;
            var f = friends[i];
            pic.Sprite = AvatarPainter.For(f.Player.Id);
            name.Text = f.Player.Name;
            // A dash marks a friend without a score, so it is not mistaken for a score of 0.
            score.Text = f.BestScore is long s ? s.ToString(CultureInfo.InvariantCulture) : "—";
        }
        if (friends != null && n == 0) status.Text = Localization.Get(NoFriendsTerm);
    }

    /// <summary>
    /// The callback runs only after a successful sign-in; OnFacebookLogin hides the button it is
    /// given before that. After a failure the window stays as it was.
    /// </summary>
    void OnSignIn() => Social.OnFacebookLogin(signIn, FacebookManager.PlaceOptions, () => { Refresh(); LoadFriends(); });

    void OnInvite()
    {
        string code = Services.Online.FriendCode ?? "";
        // InviteFriends reads the code itself and returns false when there is none or the
        // clipboard refuses it; the code read here is only for the message.
        status.Text = Social.InviteFriends() ? Localization.Get(CopiedTerm, code) : Localization.Get(CopyFailedTerm, code);
    }

    void OnAdd()
    {
        string code = DesktopServices.Clipboard.GetText()?.Trim();
        // The clipboard can hold any text, so an empty one, or one over 32 characters after
        // trimming, is turned down without asking the server.
        if (string.IsNullOrEmpty(code) || code.Length > 32) { status.Text = Localization.Get(NoCodeTerm); return; }
        Social.AddFriend(code, r =>
        {
            status.Text = r.Ok ? Localization.Get(AddedTerm, r.Value?.Player?.Name ?? "") : Localization.Get(AddFailedTerm);
            // Only a success changes the list. The message set above stays, because ShowFriends
            // writes the status only for an empty list.
            if (r.Ok) LoadFriends();
        });
    }

    public static FriendsWindow Build(DialogLayer layer, SoundController sound)
    {
        const int order = 0;
        var root = DialogBuilder.DialogRoot("FriendsWindow");
        var panel = DialogBuilder.Frame(root, W, H, order);
        var w = root.AddComponent<FriendsWindow>();
        var t = panel.Transform;
        DialogBuilder.Title(t, G.IconLeaderboard, TitleTerm, W, H, order);
        w.closeButton = DialogBuilder.CornerClose(t, W, H, order + 4);
        w.closeButton.OnClick += w.Hide;

        var me = new GameObject("Avatar", t);
        me.Transform.LocalPosition = new Vector3(-W / 2 + 90, H / 2 - 130, 0);
        w.avatar = DialogBuilder.Image(me, G.IconInfo, new Vector2(72, 72), order + 3);
        w.avatar.RaycastTarget = false;
        w.nameLabel = DialogBuilder.Label(t, "Name", new Vector2(-W / 2 + 145, H / 2 - 112), 28, DialogBuilder.InkColor, order + 3, TextAlign.Left, new Vector2(W - 190, 38));
        w.codeLabel = DialogBuilder.Label(t, "Code", new Vector2(-W / 2 + 145, H / 2 - 150), 28, DialogBuilder.InkColor, order + 3, TextAlign.Left, new Vector2(W - 190, 38));

        // Sign-in sits at the same height as the invite and add buttons and would overlap them;
        // Refresh shows either it or the other two.
        w.signIn = DialogBuilder.WideButton(t, "SignIn", ScorePanel.SignInTerm, new Vector2(0, H / 2 - 215), 300, order + 3);
        w.signIn.OnClick += w.OnSignIn;
        w.invite = DialogBuilder.WideButton(t, "Invite", InviteTerm, new Vector2(-180, H / 2 - 215), 330, order + 3);
        w.invite.OnClick += w.OnInvite;
        w.addFriend = DialogBuilder.WideButton(t, "AddFriend", AddTerm, new Vector2(180, H / 2 - 215), 330, order + 3);
        w.addFriend.OnClick += w.OnAdd;
        w.status = DialogBuilder.Label(t, "Status", new Vector2(0, H / 2 - 275), 24, DialogBuilder.InkColor, order + 3, TextAlign.Center, new Vector2(W - 80, 56), TextFit.Wrap);
        w.status.Text = "";

        for (int i = 0; i < MaxRows; i++)
        {
            var row = new GameObject("Friend" + i, t);
            // The first row is at y = 320 - 340 = -20 and each next one is 70 lower, so the fifth
            // is at -300.
            row.Transform.LocalPosition = new Vector3(0, H / 2 - 340 - i * RowStep, 0);
            var bg = DialogBuilder.Image(row, G.PanelDark, new Vector2(620, 62), order + 2);
            bg.Type = ImageType.Sliced;
            bg.RaycastTarget = false;
            var picGo = new GameObject("Avatar", row.Transform);
            picGo.Transform.LocalPosition = new Vector3(-250, 0, 0);
            var pic = DialogBuilder.Image(picGo, G.IconInfo, new Vector2(50, 50), order + 3);
            pic.RaycastTarget = false;
            var name = DialogBuilder.Label(row.Transform, "Name", new Vector2(-210, 0), 28, Palette.Cream, order + 3, TextAlign.Left, new Vector2(320, 44));
            name.OutlineColor = DialogBuilder.TitleOutline;
            name.OutlineWidth = 2f;
            var score = DialogBuilder.Label(row.Transform, "Score", new Vector2(286, 0), 28, Palette.Cream, order + 3, TextAlign.Right, new Vector2(160, 44));
            score.OutlineColor = DialogBuilder.TitleOutline;
            score.OutlineWidth = 2f;
            row.SetActive(false);
            w.rows.Add((row, pic, name, score));
        }
        w.window = DialogBuilder.AddWindow(root, panel, layer, w.closeButton);
        w.window.sound = sound;
        // The window's back action uses the same Hide as the corner button, so both ways of
        // closing do the same.
        w.window.back = w.Hide;
        root.SetActive(false);
        return w;
    }
}
