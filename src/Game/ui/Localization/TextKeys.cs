using System.Reflection;
using static Flowerbed.Game.Ui.Localization.LocalizationSystem;

namespace Flowerbed.Game.Ui.Localization;

/// <summary>
/// Every key of the localisation table that the game's code and scenes use, grouped by the window
/// that shows it. Code names a key through these constants; <see cref="All"/> lists them all.
/// </summary>
public static class TextKeys
{
    /// <summary>The in-game display: start button, level caption, hints and the bottom menu.</summary>
    public static class Hud
    {
        public const string Play = "lobby_play_btn";
        public const string TapToStart = "lobby_tap_to_start";
        /// <summary>The level caption; the level number follows it after a space.</summary>
        public const string Level = "lobby_lvl_btn";
        public const string HintDrag = "hint_drag";
        public const string HintNeighbours = "hint_neighbours";
        public const string Restart = "lobby_restart_btn";
        /// <summary>Asked before a bed with flowers in it is emptied.</summary>
        public const string AskRestart = "lobby_restart_ask";
        /// <summary>The bottom menu's button back to the start screen, and the answer of Esc's question.</summary>
        public const string Maps = "lobby_maps_btn";
        /// <summary>Asked when Esc is pressed on a bed.</summary>
        public const string AskMaps = "lobby_maps_ask";
        /// <summary>The toast after F12 saved the picture.</summary>
        public const string ScreenshotSaved = "screenshot_saved";
        public const string Settings = "lobby_settings_btn";
        public const string Shop = "lobby_shop_btn";
        /// <summary>The start screen's button that plays today's daily bed.</summary>
        public const string Daily = "lobby_daily_btn";
        /// <summary>The Daily button's label once today's daily bed is won.</summary>
        public const string DailyDone = "lobby_daily_done";
        /// <summary>The caption of a daily bed, in the level caption's place.</summary>
        public const string DailyCaption = "daily_caption";
        /// <summary>The caption of a puzzle bed, before its code.</summary>
        public const string PuzzleCaption = "puzzle_caption";
        /// <summary>The start screen's button that opens the atlas's map picker.</summary>
        public const string Atlas = "lobby_atlas_btn";
    }

    /// <summary>The atlas's map picker; each map's name is under "atlas_map_" and its id.</summary>
    public static class Atlas
    {
        public const string Title = "atlas_title";
        /// <summary>The heading of the player's own maps in the picker, and the line under it while there are none.</summary>
        public const string Yours = "atlas_yours";
        public const string YoursNone = "atlas_yours_none";
        /// <summary>The question before a map of the player's is taken out of the picker, and its answer.</summary>
        public const string AskRemove = "atlas_ask_remove";
        public const string Remove = "atlas_remove";
    }

    /// <summary>Maps brought in from the player's files: {0} is the file's (or the map's) name, {1} the reason a file was refused.</summary>
    public static class Import
    {
        public const string Progress = "import_progress";
        public const string Done = "import_done";
        public const string Already = "import_already";
        public const string Failed = "import_failed";
    }

    /// <summary>
    /// What the hint button says about the map: {0} is a kind's name (one of <see cref="KindNames"/>),
    /// {1} a list of names joined with <see cref="ListMore"/> and <see cref="ListAnd"/>.
    /// </summary>
    public static class Hints
    {
        public const string OnlyFits = "hint_only_fits";
        public const string Takes = "hint_takes";
        /// <summary>"{0}", "{1}": the pair's two kinds; "{2}": the kind the bed takes.</summary>
        public const string Pair = "hint_pair";
        /// <summary>"{0}": the kinds the chain strikes off; "{1}": the kind the bed takes.</summary>
        public const string Chain = "hint_chain";
        public const string Clash = "hint_clash";
        public const string DeadEnd = "hint_dead_end";
        public const string DeadEndMany = "hint_dead_end_many";
        public const string None = "hint_none";
        /// <summary>Asked before a video pays for a hint the coins do not reach.</summary>
        public const string AskVideo = "hint_ask_video";
        public const string WatchVideo = "hint_watch_video";
        /// <summary>"{0}, {1}": a list grows at its front.</summary>
        public const string ListMore = "hint_list_more";
        /// <summary>"{0} and {1}": the last two of a list.</summary>
        public const string ListAnd = "hint_list_and";
        /// <summary>The kinds named by their colour, in colour order, as they stand within a sentence.</summary>
        public static readonly string[] KindNames = { KindWhite, KindYellow, KindRed, KindPurple, KindBlue };
        public const string KindWhite = "hint_kind_white";
        public const string KindYellow = "hint_kind_yellow";
        public const string KindRed = "hint_kind_red";
        public const string KindPurple = "hint_kind_purple";
        public const string KindBlue = "hint_kind_blue";
    }

    /// <summary>The puzzle picker and the start screen's button that opens it.</summary>
    public static class Puzzles
    {
        public const string Button = "puzzles_btn";
        public const string Title = "puzzles_title";
        public const string Small = "puzzles_small";
        public const string Medium = "puzzles_medium";
        public const string Large = "puzzles_large";
        /// <summary>"{0} areas": the count of areas of the next new bed.</summary>
        public const string Areas = "puzzles_areas";
        public const string New = "puzzles_new";
        /// <summary>Givens on a real map: the atlas's picker opens.</summary>
        public const string OnMap = "puzzles_on_map";
        public const string TypeCode = "puzzles_type_code";
        public const string PlayCode = "puzzles_play_code";
        public const string NotACode = "puzzles_not_a_code";
    }

    /// <summary>The moving pointer and the sign that teach the drag.</summary>
    public static class Tutorial
    {
        public const string Drag = "tutorial_drag";
        public const string PopupRule = "tutorial_popup_rule";
    }

    /// <summary>Buttons many windows share.</summary>
    public static class Common
    {
        public const string Close = "btn_close";
        public const string Ok = "btn_ok";
        public const string Cancel = "btn_cancel";
        /// <summary>"{0}": the address of a page no browser could open.</summary>
        public const string PageNotOpened = "page_not_opened";
    }

    public static class Settings
    {
        public const string Title = "settings_title";
        public const string Sound = "settings_sound";
        public const string Music = "settings_music";
        public const string Vibration = "settings_vibration";
        public const string Reminders = "settings_reminders";
        public const string Language = "settings_language";
        public const string Graphics = "settings_graphics";
        public const string GraphicsQuality = "settings_graphics_quality";
        public const string GraphicsBalanced = "settings_graphics_balanced";
        public const string GraphicsPerformance = "settings_graphics_performance";
        public const string Privacy = "settings_privacy";
        public const string About = "settings_about";
        public const string On = "settings_on";
        public const string Off = "settings_off";
        public const string TabGeneral = "settings_tab_general";
        public const string TabAccess = "settings_tab_access";
        public const string Symbols = "settings_symbols";
        public const string ReducedMotion = "settings_reduced_motion";
        public const string TextSize = "settings_text_size";
        /// <summary>The dropdown's options, each language under its own name.</summary>
        public const string LanguageEnglish = "language_en";
        public const string LanguageRussian = "language_ru";
        public const string LanguageFrench = "language_fr";
        public const string LanguageGerman = "language_ger";
        public const string LanguageChinese = "language_cn";
    }

    public static class Statistics
    {
        public const string Title = "stats_title";
        /// <summary>The settings window's button that opens the statistics.</summary>
        public const string Open = "settings_statistics";
        public const string LevelsWon = "stats_levels_won";
        public const string DailyStreak = "stats_daily_streak";
        public const string BestStreak = "stats_best_streak";
        public const string PuzzlesSolved = "stats_puzzles_solved";
        public const string Clashes = "stats_clashes";
        public const string Hints = "stats_hints";
        public const string TimePlayed = "stats_time_played";
        public const string BestTimes = "stats_best_times";
        /// <summary>"{0}" is the largest bed size of the first band.</summary>
        public const string BandUpTo = "stats_band_up_to";
        /// <summary>"{0}" and "{1}" are the band's smallest and largest bed sizes.</summary>
        public const string BandRange = "stats_band_range";
        /// <summary>"{0}" is the largest bed size of the band before the last.</summary>
        public const string BandMore = "stats_band_more";
    }

    public static class About
    {
        public const string Title = "about_title";
        public const string GameName = "game_title";
        /// <summary>"{0}" is the version number.</summary>
        public const string Version = "about_version";
        public const string Credits = "about_credits";
        public const string Font = "about_font";
        public const string FontLicence = "about_font_licence";
        /// <summary>The about window's button that opens the licences.</summary>
        public const string Licences = "about_licences";
    }

    /// <summary>The licences window: the game's licence and the third-party notices, page by page.</summary>
    public static class Licences
    {
        public const string Title = "licences_title";
        /// <summary>"{0}" is the page shown, "{1}" the count of pages.</summary>
        public const string PageOf = "licences_page";
        public const string Previous = "licences_previous";
        public const string Next = "licences_next";
    }

    /// <summary>The screen a window shows when the build holds no playable level.</summary>
    public static class NoLevels
    {
        public const string Title = "nolevels_title";
        /// <summary>"{0}" is the level folder that was read.</summary>
        public const string Body = "nolevels_body";
    }

    /// <summary>The end-of-level window and its gift.</summary>
    public static class Debriefing
    {
        public const string LevelComplete = "debriefing_level_complete";
        /// <summary>"{0}": the days in a row the daily bed has been won, under a daily win's caption.</summary>
        public const string DailyStreak = "debriefing_daily_streak";
        public const string LevelFailed = "debriefing_level_failed";
        public const string CoinsEarned = "debriefing_coins_earned";
        /// <summary>Beside the claim button's multiplier: the reward grows after a video.</summary>
        public const string WatchVideo = "debriefing_watch_video";
        public const string Continue = "debriefing_continue";
        public const string NoThanks = "debriefing_no_thanks";
        public const string Gift = "debriefing_gift";
        public const string GiftOpened = "debriefing_gift_opened";
        /// <summary>The gift opened with every flower unlocked already: it gives no skin.</summary>
        public const string GiftAllUnlocked = "debriefing_gift_all_unlocked";
    }

    public static class Shop
    {
        public const string Title = "shop_title";
        /// <summary>"{0}" is the price in coins.</summary>
        public const string Price = "shop_price";
        public const string OpenRandom = "shop_open_random";
        public const string FreeCoins = "shop_free_coins";
        public const string Claim = "shop_claim";
        public const string NotEnoughCoins = "shop_not_enough_coins";
        public const string AllUnlocked = "shop_all_unlocked";
        /// <summary>The title of the card that presents a skin just bought.</summary>
        public const string NewFlower = "shop_new_flower";
    }

    public static class Palette
    {
        public const string Title = "palette_title";
        public const string Colours = "palette_colours";
        public const string Species = "palette_species";
        public const string Locked = "palette_locked";
        /// <summary>"{0}": the name of a locked flower picked in a colour's list, and where it is won.</summary>
        public const string LockedWhy = "palette_locked_why";
        public const string Start = "palette_start";
        /// <summary>The caption over the palette as it stands.</summary>
        public const string Current = "palette_current";
        public const string Lily = "flower_lily";
        public const string BellFlower = "flower_bell";
        public const string Hyacinth = "flower_hyacinth";
        public const string White = "colour_white";
        public const string Yellow = "colour_yellow";
        public const string Red = "colour_red";
        public const string Purple = "colour_purple";
        public const string Blue = "colour_blue";
    }

    public static class RateApp
    {
        public const string Title = "rate_title";
        public const string Question = "rate_question";
        public const string Later = "rate_later";
        public const string Never = "rate_never";
        public const string Rate = "rate_rate";
        public const string Comment = "rate_comment";
        public const string Feedback = "rate_feedback_btn";
        public const string ThankYou = "rate_thank_you";
    }

    /// <summary>The notice shown when no video can be played, and the desktop's own adverts.</summary>
    public static class Ads
    {
        public const string Notify = "ads_notify";
        public const string Badge = "ad_badge";
        public const string Slogan = "ad_slogan";
        public const string Tagline = "ad_tagline";
        /// <summary>The rewarded video's countdown; {0} is the seconds left.</summary>
        public const string RewardIn = "ad_reward_in";
        public const string RewardEarned = "ad_reward_earned";
        public const string Skip = "ad_skip";
    }

    /// <summary>The daily reminder's title and text.</summary>
    public static class Reminders
    {
        public const string Title = "push_title";
        public const string Body = "push_text";
    }

    /// <summary>The notice of a save that could not be written: what happened, why, and that nothing is lost yet.</summary>
    public static class Saving
    {
        public const string Failed = "save_failed";
        public const string DiskFull = "save_failed_full";
        public const string ReadOnly = "save_failed_readonly";
        public const string Denied = "save_failed_denied";
        public const string Unreadable = "save_failed_unreadable";
        public const string Other = "save_failed_other";
        public const string Kept = "save_failed_kept";
    }

    /// <summary>Every key above, each once, in the order they are declared.</summary>
    public static IReadOnlyList<string> All { get; } = Collect();

    /// <summary>The key of a language's own name (the dropdown's options).</summary>
    public static string LanguageName(Language language) => language switch
    {
        LocalizationSystem.Language.Russian => Settings.LanguageRussian,
        LocalizationSystem.Language.French => Settings.LanguageFrench,
        LocalizationSystem.Language.German => Settings.LanguageGerman,
        LocalizationSystem.Language.Chinese => Settings.LanguageChinese,
        _ => Settings.LanguageEnglish,
    };

    // The groups' constants are read back by reflection; the ahead-of-time build keeps the game's
    // assembly whole (Flowerbed.csproj), so none of them is trimmed away.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The game's assembly is a trimmer root.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "The game's assembly is a trimmer root.")]
    private static string[] Collect()
    {
        var keys = new List<string>();
        foreach (var group in typeof(TextKeys).GetNestedTypes(BindingFlags.Public))
            foreach (var field in group.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (field.IsLiteral && field.GetRawConstantValue() is string key && !keys.Contains(key))
                    keys.Add(key);
        return keys.ToArray();
    }
}
