using Brimwell.Board;
using Brimwell.Boosters;
using Brimwell.Core;

namespace Brimwell;

/// <summary>
/// Keyboard play: the focus ring's art for Tab and Enter through menus and dialogs, the board's
/// cursor with the fast-track key, and the number keys for the boosters.
/// </summary>
public static class KeyboardInstaller
{
    /// <summary>The booster keys, in the order of the slots on screen (top to bottom).</summary>
    public static readonly Key[] BoosterKeys = { Key.D1, Key.D2, Key.D3 };

    public static BoardCursor Install(GameScene s)
    {
        var focus = FocusNavigator.Of(Engine.Current);
        focus.RingSprite = Sprites.Get(SpriteNames.GUI.FocusRing);
        focus.WorldUnitsPerPixel = 1f / Presentation.SceneryBuilder.DesignPixelsPerUnit;
        var game = s.Game;
        // The fast-track key is a click on the shaman: where his tap area is off (in the tutorial), so is the key.
        var shamanClick = s.Shaman.GetComponent<Presentation.PapuanClick>();
        var cursor = BoardCursor.Install(s.Board, Sprites.Get(SpriteNames.GUI.FocusRing), () =>
        {
            if (shamanClick == null || shamanClick.Enabled) game.OnPapuanClick();
        });
        if (s.Boosters != null) s.Boosters.GameObject.AddComponent<BoosterKeys>().Bind(s.Boosters, BoosterKeys);
        return cursor;
    }
}
