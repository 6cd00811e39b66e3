namespace Brimwell.Screens;

/// <summary>
/// The main menu's buttons and the top panel's, the credits, more-games, social and review panels,
/// wired to what the scene has; the features built apart fill the menu's seams themselves.
/// </summary>
public static class MenuInstaller
{
    public static MainMenu Install(GameScene s, string dataDir)
    {
        var settings = MenuSettings.Load(Path.Combine(dataDir, MenuSettings.FileName));
        var login = new ServerSocialLogin();
        var menu = MainMenu.Build(s.Ui.topPanel, settings);
        menu.gui = s.Gui;
        menu.door = s.Door;
        menu.advertising = s.Gui.advertising;
        menu.socialLogin = login;
        s.Gui.shopButton ??= menu;
        s.Gui.goalsButton ??= menu;

        var small = SmallDialogs.Build(s.Sound, s.Dialogs.Layer, dataDir, settings, login);
        menu.dialogs = small;
        menu.credits.OnClick += small.CreditsWindow.Show;
        menu.moreGames.OnClick += small.MoreGamesWindow.Show;

        // After a lost game the review prompt may come first; its rules and answers are the online services'.
        if (s.ContinueDialog != null) s.ContinueDialog.reviewPrompt = small;
        return menu;
    }
}
