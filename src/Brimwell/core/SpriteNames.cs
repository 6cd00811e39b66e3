/*
 * Keeps the art's sprite names in one place, as compile-time constants nested by atlas tag, so
 * that calling code does not spell the strings itself. On top of the constants sit hand-kept
 * arrays: a flat list for checking the bundles, and short runs of numbered names to be indexed.
 * Block faces take another path: their names are assembled once from a colour list and a face
 * count when the type initialises, then looked up by colour and, if wanted, by a wrapped index.
 * The assembled names and the constants must agree in spelling, since the compiler does not
 * compare them. The arrays are shared by everyone who reads them, so callers must not write to
 * their elements.
 */
namespace Brimwell.Core;

/// <summary>Names of every sprite in the art bundles, grouped by atlas tag.</summary>
public static class SpriteNames
{
    /// <summary>
    /// A name added to one of these nested classes has to be added to the flat list further down by
    /// hand; a name missing there compiles without complaint but is skipped by any check that walks
    /// the list.
    /// </summary>
    public static class Board
    {
        /// <summary>
        /// Names the atlas group and not a sprite, which is why the tags of the three groups are
        /// absent from the flat sprite list.
        /// </summary>
        public const string Tag = "Board";
        /// <summary>
        /// The block faces follow the pattern block_, colour, underscore, face number from 0.
        /// BuildFaces produces the same strings by concatenation, so renaming a value here without
        /// changing that method leaves the two disagreeing at run time.
        /// </summary>
        public const string BlockBlue0 = "block_blue_0";
        public const string BlockBlue1 = "block_blue_1";
        public const string BlockBlue2 = "block_blue_2";
        /// <summary>
        /// Golden comes second in this listing but last in BlockColours. The position of a constant
        /// here says nothing about block-type order, so index through BlockColours and not by this
        /// sequence.
        /// </summary>
        public const string BlockGolden0 = "block_golden_0";
        public const string BlockGolden1 = "block_golden_1";
        public const string BlockGolden2 = "block_golden_2";
        public const string BlockGreen0 = "block_green_0";
        public const string BlockGreen1 = "block_green_1";
        public const string BlockGreen2 = "block_green_2";
        /// <summary>
        /// Shares the block_ prefix but has no face number and no entry in BlockColours, so the
        /// face lookups never return it; use this constant directly.
        /// </summary>
        public const string BlockHighlight = "block_highlight";
        public const string BlockRed0 = "block_red_0";
        public const string BlockRed1 = "block_red_1";
        public const string BlockRed2 = "block_red_2";
        public const string BlockWhite0 = "block_white_0";
        public const string BlockWhite1 = "block_white_1";
        public const string BlockWhite2 = "block_white_2";
        public const string BoardShadow = "board_shadow";
        public const string DoubleSpark = "double_spark";
        public const string ParticleChunk = "particle_chunk";
        public const string ParticleSpark = "particle_spark";
        public const string Platform = "platform";
        public const string PlatformEdge = "platform_edge";
        public const string ScorePopupBack = "score_popup_back";
    }

    /// <summary>
    /// Some names here are numbered frames that the arrays at the end of the class gather into
    /// sequences. A new frame therefore needs three edits: the constant, the flat list and its
    /// sequence array.
    /// </summary>
    public static class Scenery
    {
        public const string Tag = "Scenery";
        public const string BgJungleFar = "bg_jungle_far";
        public const string BgJungleMid = "bg_jungle_mid";
        public const string BgJungleNear = "bg_jungle_near";
        public const string BgMoon = "bg_moon";
        public const string BgSky = "bg_sky";
        public const string BgTempleWall = "bg_temple_wall";
        public const string BgTint = "bg_tint";
        public const string DoorFrame = "door_frame";
        public const string DoorLeft = "door_left";
        public const string Guide = "guide";
        public const string GuideBalloon = "guide_balloon";
        public const string IceBlock = "ice_block";
        public const string LadybugFly0 = "ladybug_fly_0";
        public const string LadybugFly1 = "ladybug_fly_1";
        public const string LadybugWalk0 = "ladybug_walk_0";
        public const string LadybugWalk1 = "ladybug_walk_1";
        public const string LadybugWalk2 = "ladybug_walk_2";
        public const string LadybugWalk3 = "ladybug_walk_3";
        public const string ShamanFrozen = "shaman_frozen";
        public const string ShamanIdle = "shaman_idle";
        /// <summary>
        /// The five jump frames run from 0 to 4 and are put in order by ShamanJump; the idle and
        /// frozen poses stay outside that array.
        /// </summary>
        public const string ShamanJump0 = "shaman_jump_0";
        public const string ShamanJump1 = "shaman_jump_1";
        public const string ShamanJump2 = "shaman_jump_2";
        public const string ShamanJump3 = "shaman_jump_3";
        public const string ShamanJump4 = "shaman_jump_4";
        public const string TimerPath = "timer_path";
        public const string TorchFlame0 = "torch_flame_0";
        public const string TorchFlame1 = "torch_flame_1";
        public const string TorchFlame2 = "torch_flame_2";
        public const string TorchFlame3 = "torch_flame_3";
        public const string TorchHolder = "torch_holder";
    }

    /// <summary>
    /// Holds numbered sets too: the key pieces and shop packs are gathered into arrays below, while
    /// the complete key stays a separate constant.
    /// </summary>
    public static class GUI
    {
        public const string Tag = "GUI";
        public const string Arrow = "arrow";
        public const string Badge = "badge";
        public const string BadgeNew = "badge_new";
        public const string BoosterAntigravity = "booster_antigravity";
        public const string BoosterBomb = "booster_bomb";
        public const string BoosterFreeze = "booster_freeze";
        public const string BoosterLock = "booster_lock";
        public const string BoosterSlot = "booster_slot";
        public const string ButtonDisabled = "button_disabled";
        public const string ButtonNormal = "button_normal";
        public const string ButtonPressed = "button_pressed";
        public const string ButtonRoundDisabled = "button_round_disabled";
        public const string ButtonRoundNormal = "button_round_normal";
        public const string ButtonRoundPressed = "button_round_pressed";
        public const string Checkmark = "checkmark";
        public const string ChestClosed = "chest_closed";
        public const string ChestOpen = "chest_open";
        public const string Coin = "coin";
        public const string CoinPile = "coin_pile";
        public const string DoubleBadge = "double_badge";
        public const string FreezeRing = "freeze_ring";
        public const string GoalRow = "goal_row";
        public const string HudBar = "hud_bar";
        public const string HudPlate = "hud_plate";
        public const string IconBell = "icon_bell";
        public const string IconClock = "icon_clock";
        public const string IconClose = "icon_close";
        public const string IconGoal = "icon_goal";
        public const string IconHeart = "icon_heart";
        public const string IconHome = "icon_home";
        public const string IconInfo = "icon_info";
        public const string IconLeaderboard = "icon_leaderboard";
        public const string IconLock = "icon_lock";
        public const string IconMusic = "icon_music";
        public const string IconPause = "icon_pause";
        public const string IconPlay = "icon_play";
        public const string IconRestart = "icon_restart";
        public const string IconRestore = "icon_restore";
        public const string IconSettings = "icon_settings";
        public const string IconShop = "icon_shop";
        public const string IconSound = "icon_sound";
        public const string IconTrophy = "icon_trophy";
        public const string IconVideo = "icon_video";
        public const string IconParallax = "icon_parallax";
        public const string FocusRing = "focus_ring";
        public const string SliderHandle = "slider_handle";
        public const string KeyFull = "key_full";
        public const string KeyPiece0 = "key_piece_0";
        public const string KeyPiece1 = "key_piece_1";
        public const string KeyPiece2 = "key_piece_2";
        public const string Panel = "panel";
        public const string PanelDark = "panel_dark";
        public const string Pointer = "pointer";
        public const string ProgressBack = "progress_back";
        public const string ProgressFill = "progress_fill";
        public const string RemoveAds = "remove_ads";
        public const string Ribbon = "ribbon";
        public const string SaleTag = "sale_tag";
        public const string ShopPack0 = "shop_pack_0";
        public const string ShopPack1 = "shop_pack_1";
        public const string ShopPack2 = "shop_pack_2";
        public const string Spinner = "spinner";
        public const string Star = "star";
        public const string StarEmpty = "star_empty";
        public const string TimerBarBack = "timer_bar_back";
        public const string TimerBarFill = "timer_bar_fill";
        public const string ToggleOff = "toggle_off";
        public const string ToggleOn = "toggle_on";
    }

    /// <summary>Every sprite name, for checks that the bundles hold them all.</summary>
    public static readonly string[] All =
    {
        Board.BlockBlue0,
        Board.BlockBlue1,
        Board.BlockBlue2,
        Board.BlockGolden0,
        Board.BlockGolden1,
        Board.BlockGolden2,
        Board.BlockGreen0,
        Board.BlockGreen1,
        Board.BlockGreen2,
        Board.BlockHighlight,
        Board.BlockRed0,
        Board.BlockRed1,
        Board.BlockRed2,
        Board.BlockWhite0,
        Board.BlockWhite1,
        Board.BlockWhite2,
        Board.BoardShadow,
        Board.DoubleSpark,
        Board.ParticleChunk,
        Board.ParticleSpark,
        Board.Platform,
        Board.PlatformEdge,
        Board.ScorePopupBack,
        Scenery.BgJungleFar,
        Scenery.BgJungleMid,
        Scenery.BgJungleNear,
        Scenery.BgMoon,
        Scenery.BgSky,
        Scenery.BgTempleWall,
        Scenery.BgTint,
        Scenery.DoorFrame,
        Scenery.DoorLeft,
        Scenery.Guide,
        Scenery.GuideBalloon,
        Scenery.IceBlock,
        Scenery.LadybugFly0,
        Scenery.LadybugFly1,
        Scenery.LadybugWalk0,
        Scenery.LadybugWalk1,
        Scenery.LadybugWalk2,
        Scenery.LadybugWalk3,
        Scenery.ShamanFrozen,
        Scenery.ShamanIdle,
        Scenery.ShamanJump0,
        Scenery.ShamanJump1,
        Scenery.ShamanJump2,
        Scenery.ShamanJump3,
        Scenery.ShamanJump4,
        Scenery.TimerPath,
        Scenery.TorchFlame0,
        Scenery.TorchFlame1,
        Scenery.TorchFlame2,
        Scenery.TorchFlame3,
        Scenery.TorchHolder,
        GUI.Arrow,
        GUI.Badge,
        GUI.BadgeNew,
        GUI.BoosterAntigravity,
        GUI.BoosterBomb,
        GUI.BoosterFreeze,
        GUI.BoosterLock,
        GUI.BoosterSlot,
        GUI.ButtonDisabled,
        GUI.ButtonNormal,
        GUI.ButtonPressed,
        GUI.ButtonRoundDisabled,
        GUI.ButtonRoundNormal,
        GUI.ButtonRoundPressed,
        GUI.Checkmark,
        GUI.ChestClosed,
        GUI.ChestOpen,
        GUI.Coin,
        GUI.CoinPile,
        GUI.DoubleBadge,
        GUI.FreezeRing,
        GUI.GoalRow,
        GUI.HudBar,
        GUI.HudPlate,
        GUI.IconBell,
        GUI.IconClock,
        GUI.IconClose,
        GUI.IconGoal,
        GUI.IconHeart,
        GUI.IconHome,
        GUI.IconInfo,
        GUI.IconLeaderboard,
        GUI.IconLock,
        GUI.IconMusic,
        GUI.IconPause,
        GUI.IconPlay,
        GUI.IconRestart,
        GUI.IconRestore,
        GUI.IconSettings,
        GUI.IconShop,
        GUI.IconSound,
        GUI.IconTrophy,
        GUI.IconVideo,
        GUI.IconParallax,
        GUI.FocusRing,
        GUI.SliderHandle,
        GUI.KeyFull,
        GUI.KeyPiece0,
        GUI.KeyPiece1,
        GUI.KeyPiece2,
        GUI.Panel,
        GUI.PanelDark,
        GUI.Pointer,
        GUI.ProgressBack,
        GUI.ProgressFill,
        GUI.RemoveAds,
        GUI.Ribbon,
        GUI.SaleTag,
        GUI.ShopPack0,
        GUI.ShopPack1,
        GUI.ShopPack2,
        GUI.Spinner,
        GUI.Star,
        GUI.StarEmpty,
        GUI.TimerBarBack,
        GUI.TimerBarFill,
        GUI.ToggleOff,
        GUI.ToggleOn,
    };

    /// <summary>Block colours as they appear in sprite names, in block-type order.</summary>
    public static readonly string[] BlockColours = { "blue", "green", "red", "white", "golden" };

    /// <summary>Faces drawn for each block colour.</summary>
    public const int BlockFaceCount = 3;

    /// <summary>
    /// Static field initialisers run in textual order, so this must stay below BlockColours. Moved
    /// above it, BuildFaces would read a null array and the type would fail to initialise.
    /// BlockFaceCount is a constant and may stand anywhere.
    /// </summary>
    static readonly string[][] _faces = BuildFaces();

    /// <summary>
    /// Makes one row per colour, in the order of BlockColours, so a colour's index there is also
    /// its row here. Row 0 is block_blue_0, block_blue_1, block_blue_2, and row 4 holds the golden
    /// faces.
    /// </summary>
    static string[][] BuildFaces()
    {
        var faces = new string[BlockColours.Length][];
        for (int c = 0; c < BlockColours.Length; c++)
        {
            faces[c] = new string[BlockFaceCount];
            // Numbers start at 0, so the count of 3 ends at face 2. Raising the count makes names
            // such as block_blue_3, which need matching sprites and constants for every colour.
            for (int k = 0; k < BlockFaceCount; k++) faces[c][k] = "block_" + BlockColours[c] + "_" + k;
        }
        return faces;
    }

    /// <summary>
    /// Sprite names of the faces of one block colour ("blue", "green", "red", "white", "golden", any case);
    /// the same array every call, so picking a face allocates nothing. Empty for an unknown colour.
    /// </summary>
    public static string[] BlockFaces(string colour)
    {
        // A linear search is enough for five colours. The match ignores case by ordinal
        // comparison, so "Blue" finds row 0 whatever the current culture; spaces are not trimmed,
        // so " blue" is unknown.
        if (colour != null)
            for (int c = 0; c < BlockColours.Length; c++)
                if (string.Equals(BlockColours[c], colour, System.StringComparison.OrdinalIgnoreCase)) return _faces[c];
        // Reached for null as well as for an unmatched colour. Callers can loop over the result
        // without a null check, but must test the length before indexing or taking a remainder.
        return System.Array.Empty<string>();
    }

    /// <summary>One face of a colour, wrapping the index so any counter can pick it.</summary>
    public static string BlockFace(string colour, int index)
    {
        var faces = BlockFaces(colour);
        // Has to come before the remainder below, because an empty array would make it divide by
        // zero. The caller gets null for a null or unknown colour, unlike BlockFaces, which gives
        // an empty array.
        if (faces.Length == 0) return null;
        // The C# remainder keeps the sign of the index, so with three faces this lies between -2
        // and 2: index 7 gives 1, and index -1 gives -1.
        int i = index % faces.Length;
        // Adding the length moves a negative remainder into range: -1 becomes 2, so counting down
        // from face 0 lands on the last face. An index of -3 leaves 0 and needs no shift.
        return faces[i < 0 ? i + faces.Length : i];
    }

    /// <summary>Frames of an animation in order: name_0, name_1, ...</summary>
    public static readonly string[] ShamanJump = { Scenery.ShamanJump0, Scenery.ShamanJump1, Scenery.ShamanJump2, Scenery.ShamanJump3, Scenery.ShamanJump4 };
    /// <summary>
    /// Element order is the frame order, so step through it by index and take the limit from its
    /// length; the sequences here differ in length, with four frames for this one and two for
    /// flying.
    /// </summary>
    public static readonly string[] LadybugWalk = { Scenery.LadybugWalk0, Scenery.LadybugWalk1, Scenery.LadybugWalk2, Scenery.LadybugWalk3 };
    public static readonly string[] LadybugFly = { Scenery.LadybugFly0, Scenery.LadybugFly1 };
    /// <summary>
    /// Lists only the flames; the torch holder is a separate sprite and must not be added, or it
    /// would appear as a frame.
    /// </summary>
    public static readonly string[] TorchFlame = { Scenery.TorchFlame0, Scenery.TorchFlame1, Scenery.TorchFlame2, Scenery.TorchFlame3 };
    /// <summary>
    /// Position equals the number in the name, so piece n is element n, counted from 0. The
    /// complete key is not an element.
    /// </summary>
    public static readonly string[] KeyPieces = { GUI.KeyPiece0, GUI.KeyPiece1, GUI.KeyPiece2 };
    /// <summary>
    /// Index 0 to 2 picks the pack picture with that number; unlike BlockFace, nothing wraps here,
    /// so an index outside the range throws.
    /// </summary>
    public static readonly string[] ShopPacks = { GUI.ShopPack0, GUI.ShopPack1, GUI.ShopPack2 };
}
