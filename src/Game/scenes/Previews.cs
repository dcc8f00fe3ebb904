using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The windows a run can open at start for a picture (<c>--open</c>), and when each has settled:
/// its opening and its own animations are done, or the state the preview names is reached
/// (the lottery drawing, the drawn skin presented, the gift opening). The picture and the layout
/// dump of such a run are taken at that moment.
/// </summary>
public static class Previews
{
    /// <summary>The previews, by the name the command line gives.</summary>
    public static readonly string[] Names = { "settings", "settings-access", "about", "licences", "statistics", "rate", "rate-low", "palette", "palette-open", "debriefing-gift", "shop", "shop-lottery", "shop-presentation", "hint", "atlas", "puzzles", "ask" };

    /// <summary>Coins a shop preview lends the player for the run.</summary>
    public const int ShopPreviewCoins = 5000;

    /// <summary>Seconds into the shop's draw at which the lottery preview is taken (the draw lasts about two).</summary>
    public const float LotteryMoment = 1f;

    private static string? _open;
    private static Window? _window;
    private static double _openedAt;
    private static bool _hintGiven;

    /// <summary>
    /// Opens the preview <paramref name="name"/> in the loaded "Game" scene; an unknown name opens
    /// nothing. The shop previews lend <see cref="ShopPreviewCoins"/> coins that go back before the shop saves.
    /// </summary>
    public static void Open(string name)
    {
        _open = name;
        _window = null;
        _hintGiven = false;
        _openedAt = Time.TimeAsDouble;
        var template = name switch
        {
            "settings" or "settings-access" => SettingsTemplates.Settings,
            "about" => SettingsTemplates.About,
            "licences" => SettingsTemplates.Licences,
            "statistics" => StatisticsTemplates.Statistics,
            "rate" or "rate-low" => RateAppTemplates.RateApp,
            _ => null,
        };
        var opened = template != null ? GameRun.Current?.Windows.Open(template, true, false) : null;
        if (name is "palette" or "palette-open")
        {
            // Opened as play opens it, so it borrows the shop button as it does then.
            GameRun.Current?.Ui?.OpenPaletteWindow();
            opened = GameObject.FindAnyObjectByType<PaletteWindow>();
        }
        _window = opened;
        if (name == "rate-low" && opened is RateAppWindow rate) rate.ChooseStar(1);
        if (name == "settings-access" && opened is SettingsWindow settings) settings.ShowPage(1);
        // The dropdowns are built in the window's first frame; the red one's list opens a moment later.
        if (name == "palette-open" && opened is PaletteWindow palette)
            Tween.Sequence().AppendInterval(0.2f)
                .AppendCallback(() => { if (palette.Drops.Count > 2) palette.Drops[2].Show(); }).SetLink(palette);
        if (name == "debriefing-gift")
        {
            // A won level with the gift bar one step from full: the end-of-level window opens the gift.
            if (GameRun.Current?.Gifts is { } gifts) gifts.GiftProgress = 0.9f;
            GameRun.Current?.Ui?.LevelFinished();
            _window = GameObject.FindAnyObjectByType<DebriefingWindow>();
        }
        if (name is "shop" or "shop-lottery" or "shop-presentation") _window = OpenShop(name);
        if (name == "hint") ShowHint();
        if (name == "ask")
        {
            GameRun.Current?.Ui?.Ask(Ui.Localization.TextKeys.Hud.AskRestart, Ui.Localization.TextKeys.Hud.Restart, static () => { });
            _window = GameObject.FindAnyObjectByType<ConfirmWindow>();
        }
        if (name == "atlas")
        {
            GameRun.Current?.Ui?.OpenAtlas();
            _window = GameObject.FindAnyObjectByType<AtlasWindow>();
        }
        if (name == "puzzles")
        {
            GameRun.Current?.Ui?.OpenPuzzles();
            _window = GameObject.FindAnyObjectByType<PuzzleWindow>();
        }
    }

    /// <summary>Planting hints the hint preview may give (for nothing) until one is about a bed only one kind fits.</summary>
    public const int HintPreviewPresses = 12;

    // Play begins as the player begins it (the start button, the palette window's button), then the
    // hint is pressed, for nothing, until its reason is the one of a bed only one kind fits.
    private static void ShowHint()
    {
        var presses = 0;
        void Next()
        {
            var hints = GameRun.Current?.Hints;
            if (hints == null || hints.LastHint?.Outcome == HintOutcome.Forced || presses >= HintPreviewPresses)
            {
                _hintGiven = true;
                return;
            }
            if (hints.Search == null)
            {
                presses++;
                if (hints.FreeLeft == 0) hints.GiveFree(1);
                hints.Press();
            }
            Tween.Delay(0.1f, Next).SetLink(hints);
        }
        // The palette window's button, once the window has grown in and stands still.
        void Close()
        {
            var palette = GameObject.FindAnyObjectByType<PaletteWindow>();
            if (palette == null || palette.IsClosed || WindowSettles.IsBusy(palette))
            {
                Tween.Delay(0.1f, Close);
                return;
            }
            palette.StartButton?.Click();
            Tween.Delay(1f, Next);
        }
        // The start button a moment after the scene has started, as a player presses it.
        Tween.Delay(0.5f, () =>
        {
            GameRun.Current?.Ui?.StartGame();
            Tween.Delay(0.5f, Close);
        });
    }

    /// <summary>No preview open, as a fresh start finds it.</summary>
    public static void Reset()
    {
        _open = null;
        _window = null;
        _openedAt = 0;
        _hintGiven = false;
    }

    /// <summary>Opens the shop with the lent coins; "shop-lottery" starts a purchase, "shop-presentation" one drawn at once.</summary>
    private static ShopWindow? OpenShop(string how)
    {
        var ui = GameRun.Current?.Ui;
        if (ui == null) return null;
        var own = ui.Coins;
        ui.Coins = own + ShopPreviewCoins;
        ui.OpenShopWindow();
        var shop = GameObject.FindAnyObjectByType<ShopWindow>();
        if (shop == null) return null;
        // The loan goes back before the shop saves on its way out.
        shop.OnCloseEvent += () =>
        {
            if (EngineObject.IsAlive(ui)) ui.Coins = Math.Min(ui.Coins, own);
        };
        if (how == "shop-presentation") shop.RoundsForChoice = 1;
        if (how != "shop") shop.PurchaseRandom();
        return shop;
    }

    /// <summary>Whether the open preview has reached its moment (false without one, or when its window is gone).</summary>
    public static bool Settled
    {
        get
        {
            if (_open == "hint")
                return _hintGiven && GameRun.Current?.Hints is { Search: null, ReasonShownFully: true };
            if (_open == null || !EngineObject.IsAlive(_window)) return false;
            var w = _window!;
            if (!w.GameObject.ActiveInHierarchy || MathF.Abs(w.Transform.LocalScale.X - 1f) > 1e-3f) return false;
            switch (_open)
            {
                case "debriefing-gift":
                    // The gift caught as it opens, the won flower nearly grown in.
                    return w is DebriefingWindow { GiftPreview: { } preview } && preview.GameObject.ActiveInHierarchy
                        && preview.Transform.LocalScale.X >= 0.9f;
                case "shop-lottery":
                    return w is ShopWindow { Purchasing: true } lottery && lottery.Presentation is { ActiveSelf: false }
                        && Time.TimeAsDouble - _openedAt >= LotteryMoment;
                case "shop-presentation":
                    if (w is not ShopWindow { Presentation.ActiveSelf: true, PresentationButton: { } claim } || claim.Color.A < 0.999f) return false;
                    break;
                case "atlas":
                    if (w is not AtlasWindow { Ready: true }) return false;
                    break;
                case "palette-open":
                    if (w is not PaletteWindow palette || palette.Drops.Count <= 2 || !palette.Drops[2].IsExpanded) return false;
                    break;
            }
            return !WindowSettles.IsBusy(w);
        }
    }
}

/// <summary>Whether a window is still animating: its opening or a timed step of its own.</summary>
public static class WindowSettles
{
    public static bool IsBusy(Window window) =>
        EngineObject.IsAlive(window) && (MathF.Abs(window.Transform.LocalScale.X - 1f) > 1e-3f || TweenRunner.IsBusy(window.Transform));
}
