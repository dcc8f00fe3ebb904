using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Plays the game by itself through the pointer, like a player: it presses the start button when
/// it shows, closes the palette window with its start button, solves the map's colouring with the
/// current palette, drags each palette item onto a point inside its area, and presses the
/// continue button of the end-of-level window. It sets no game state directly; it is the demo,
/// soak and test driver.
/// <para>
/// It never stalls a frame and never waits for ever: the colouring search runs a bounded slice
/// of work per frame up to a node limit, and a level that is not won within
/// <see cref="LevelTimeLimit"/> seconds of game time is given up. A level given up ends the
/// run with <see cref="Failure"/> saying why.
/// </para>
/// </summary>
public sealed class Autoplayer : IInputSource
{
    /// <summary>Search nodes a level's colouring may visit in all before autoplay gives up on it.</summary>
    public const long DefaultNodeLimit = 1_000_000;

    private int? _levelsToPlay;
    private readonly float _dropInterval;
    private readonly IEnumerator<bool> _script;
    private readonly PointerDriver _pointer = new();
    private readonly List<int> _skinsBought = new();

    /// <param name="levelsToPlay">How many levels to play; null plays forever.</param>
    /// <param name="dropInterval">Seconds between two drops.</param>
    public Autoplayer(int? levelsToPlay, float dropInterval = 0.3f)
    {
        _levelsToPlay = levelsToPlay;
        _dropInterval = dropInterval;
        _script = Script().GetEnumerator();
    }

    /// <summary>How many levels to play; null plays forever (by hints: every level of the pack once, known when the first is built).</summary>
    public int? LevelsToPlay => _levelsToPlay;
    public int LevelsPlayed { get; private set; }
    /// <summary>The script has ended: every level asked for was played, or one was given up.</summary>
    public bool Finished { get; private set; }
    /// <summary>Why the run stopped before playing what it was asked, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Search nodes the colouring of one level may visit before the level is given up.</summary>
    public long NodeLimit { get; init; } = DefaultNodeLimit;

    /// <summary>
    /// Seconds of game time a level may take, from the moment it is built to its continue button,
    /// before it is given up: a fixed allowance plus a few seconds per area.
    /// </summary>
    public Func<int, double> LevelTimeLimit { get; init; } = areas => 120.0 + 3.0 * areas;

    /// <summary>
    /// Play by the hint button alone: press it, watch the video that pays for it when the coins do
    /// not, and go on until the level is won (see <see cref="HintLevel"/>).
    /// </summary>
    public bool HintsOnly { get; init; }

    /// <summary>Seconds of game time a level played by hints may take: each hint may be a video.</summary>
    public static double HintLevelTimeLimit(int areas) => 120.0 + (LocalAdNetwork.RewardedVideoLength + 5.0) * areas;

    /// <summary>Also buy skins: at the start of each level, while the coins pay for one (see <see cref="VisitShop"/>).</summary>
    public bool Shop { get; init; }
    /// <summary>Skins bought in the shop, in the order they were drawn.</summary>
    public IReadOnlyList<int> SkinsBought => _skinsBought;
    /// <summary>Coins paid in the shop.</summary>
    public long CoinsSpent { get; private set; }

    /// <summary>Raised at the end-of-level moment of the last level to play (before moving on).</summary>
    public event Action? LastLevelFinished;

    void IInputSource.Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
    {
        try
        {
            if (!Finished && !_script.MoveNext()) Finished = true;
        }
        catch (Exception e)
        {
            // The script reads the scene as a player would; a fault there ends the run, named.
            Stop($"the autoplay script failed: {e.GetType().Name}: {e.Message}");
            Finished = true;
        }
        ((IInputSource)_pointer).Poll(out pointer, out primaryHeld, out scroll, keysDown);
    }

    private void Stop(string why)
    {
        if (Failure != null) return;
        Failure = why;
        Log.Error($"Autoplay stops: {why}");
    }

    private IEnumerable<bool> Script()
    {
        while (_levelsToPlay == null || LevelsPlayed < _levelsToPlay)
        {
            var game = (GameController?)null;
            var deadline = double.PositiveInfinity;
            var shopVisitDue = Shop;
            foreach (var step in PlantLevel(_pointer, _dropInterval, g =>
            {
                game = g;
                deadline = Time.TimeAsDouble + LevelTimeLimit(g.Areas.Count);
                if (HintsOnly) _levelsToPlay ??= g.Levels.Count;
            }, Stop, NodeLimit, HintsOnly))
            {
                if (Failure != null) yield break;
                if (OutOfTime(game, deadline)) yield break;
                if (shopVisitDue && OpenWindow<PaletteWindow>() != null)
                {
                    shopVisitDue = false;
                    foreach (var shopStep in VisitShop())
                    {
                        if (Failure != null) yield break;
                        yield return shopStep;
                    }
                    if (Failure != null) yield break;
                }
                yield return step;
            }
            if (Failure != null) yield break;
            if (game == null)
            {
                Stop("the level ended before it could be played");
                yield break;
            }

            // The level is over when the end-of-level window has opened, as a player would see it.
            DebriefingWindow? window = null;
            while ((window = OpenWindow<DebriefingWindow>()) == null && IsAlive(game))
            {
                if (OutOfTime(game, deadline)) yield break;
                yield return true;
            }
            if (window == null)
            {
                Stop($"level {game.FakeLevel} was left before it was won");
                yield break;
            }
            // A moment for the window to settle, as a player would take.
            foreach (var step in Settle(window))
            {
                if (OutOfTime(game, deadline)) yield break;
                yield return step;
            }
            LevelsPlayed++;
            if (_levelsToPlay != null && LevelsPlayed >= _levelsToPlay)
            {
                // The window's count, stars and bar have run their course (a bounded wait), then
                // the finished level is drawn (and captured) before moving on.
                var settleBy = Time.TimeAsDouble + WindowTimeLimit;
                while (WindowSettles.IsBusy(window) && Time.TimeAsDouble < settleBy) yield return true;
                LastLevelFinished?.Invoke();
                yield return true;
                yield return true;
            }
            foreach (var step in TakeTheWayOn(_pointer, window, Stop)) yield return step;
            if (Failure != null) yield break;
            var leaveBy = Time.TimeAsDouble + WindowTimeLimit;
            while (GameRun.Current?.Game == game)
            {
                if (Time.TimeAsDouble > leaveBy)
                {
                    Stop($"level {game.FakeLevel} did not move on to the next one within {WindowTimeLimit:0} s of its continue button");
                    yield break;
                }
                yield return true;
            }
        }
    }

    /// <summary>
    /// The shop step, when play has begun and before the first drag: if the coins pay for a locked
    /// skin, it opens the shop with the HUD's shop button, presses buy, waits for the lottery and the
    /// presentation, claims the skin, buys again while the coins allow, and closes the shop.
    /// </summary>
    private IEnumerable<bool> VisitShop()
    {
        if (!CanBuySkin()) yield break;
        var openBy = Time.TimeAsDouble + WindowTimeLimit;
        Vector2? buttonWas = null;
        ShopWindow? shop;
        while ((shop = OpenWindow<ShopWindow>()) == null)
        {
            if (Time.TimeAsDouble > openBy)
            {
                Stop($"the shop did not open within {WindowTimeLimit:0} s");
                yield break;
            }
            // A moving button is pressed once it has come to rest, as a player would.
            var button = GameObject.Find("ShopButton");
            var at = button != null ? OnScreenCentre(button.Transform) : null;
            if (button != null && at != null && buttonWas != null && Vector2.Distance(at.Value, buttonWas.Value) < 0.5f
                && button.GetComponent<Button>() is { } b && b.IsInteractable())
            {
                foreach (var step in _pointer.Click(button)) yield return step;
                buttonWas = null;
                continue;
            }
            buttonWas = at;
            yield return true;
        }
        foreach (var step in Settle(shop)) yield return step;

        while (IsAlive(shop) && CanBuySkin())
        {
            var price = shop.Price;
            if (shop.OpenRandomButton == null) break;
            foreach (var step in _pointer.Click(shop.OpenRandomButton.GameObject)) yield return step;
            if (!shop.Purchasing)
            {
                Stop("the shop's buy button did not start a purchase");
                yield break;
            }
            CoinsSpent += price;
            var claim = shop.PresentationButton;
            var presentedBy = Time.TimeAsDouble + WindowTimeLimit;
            while (claim == null || !claim.GameObject.ActiveInHierarchy || claim.Color.A < 0.999f
                   || claim.GameObject.GetComponent<Button>() is not { } claimButton || !claimButton.IsInteractable())
            {
                if (Time.TimeAsDouble > presentedBy || !IsAlive(shop))
                {
                    Stop($"the shop presented no skin within {WindowTimeLimit:0} s of the purchase");
                    yield break;
                }
                yield return true;
            }
            var drawn = shop.IdToBuy;
            foreach (var step in _pointer.Click(claim.GameObject)) yield return step;
            var claimedBy = Time.TimeAsDouble + WindowTimeLimit;
            while (IsAlive(shop) && shop.Presentation is { ActiveSelf: true })
            {
                if (Time.TimeAsDouble > claimedBy)
                {
                    Stop($"the shop's presentation did not close within {WindowTimeLimit:0} s of the claim");
                    yield break;
                }
                yield return true;
            }
            _skinsBought.Add(drawn);
            Log.Info($"Autoplay bought skin {drawn} for {price} coins");
        }
        if (IsAlive(shop)) foreach (var step in PressUntilClosed(_pointer, shop, shop.CloseButton)) yield return step;
        if (IsAlive(shop) && !shop.IsClosed) Stop("the shop did not close with its close button");
    }

    /// <summary>A skin is locked and the coins pay its price.</summary>
    private static bool CanBuySkin()
    {
        var customization = GameRun.Current?.Customization;
        var ui = GameRun.Current?.Ui;
        if (customization == null || ui == null) return false;
        var locked = false;
        for (var id = 1; id < customization.Flowers.Length; id++) locked |= !customization.Flowers[id].Available;
        return locked && ui.Coins >= ShopWindow.PriceFor(customization);
    }

    private bool OutOfTime(GameController? game, double deadline)
    {
        if (game == null || Time.TimeAsDouble <= deadline) return false;
        Stop($"level {game.FakeLevel} was not won within {LevelTimeLimit(game.Areas.Count):0} s of game time");
        return true;
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    /// <summary>Areas planted a frame where a bed is too large to be dragged in.</summary>
    public const int DirectPlantingsPerFrame = 40;

    /// <summary>
    /// Plays the level the scene holds, through <paramref name="pointer"/>: waits for it to be
    /// built, presses the start button if it shows, then drags each area's kind onto it,
    /// <paramref name="dropInterval"/> seconds apart. <paramref name="started"/> learns the level's
    /// controller; <paramref name="fail"/> hears why the level cannot be played, and the steps stop.
    /// The colouring is searched a slice per frame, at most <paramref name="nodeLimit"/> nodes in all.
    /// </summary>
    /// <param name="byHints">Plant by pressing the hint button alone instead of dragging a colouring.</param>
    /// <param name="dragAreasUpTo">A bed of more areas has its colouring planted through the game's planting
    /// call, <see cref="DirectPlantingsPerFrame"/> areas a frame, instead of dragged (a bed of thousands of
    /// areas that is there to be drawn, not played).</param>
    public static IEnumerable<bool> PlantLevel(PointerDriver pointer, float dropInterval, Action<GameController> started, Action<string> fail,
        long nodeLimit = DefaultNodeLimit, bool byHints = false, int dragAreasUpTo = int.MaxValue)
    {
        var buildBy = Time.TimeAsDouble + LevelBuildTimeLimit;
        while (GameRun.Current?.Game is not { Areas.Count: > 0 })
        {
            if (Time.TimeAsDouble > buildBy)
            {
                fail($"no level with areas was built within {LevelBuildTimeLimit:0} s of game time");
                yield break;
            }
            yield return true;
        }
        var game = GameRun.Current!.Game!;
        started(game);
        yield return true;

        // The first level of a run waits for the start button; later ones open the palette window by themselves.
        var openBy = Time.TimeAsDouble + WindowTimeLimit;
        Vector2? startWas = null;
        PaletteWindow? paletteWindow;
        while ((paletteWindow = OpenWindow<PaletteWindow>()) == null)
        {
            if (!IsAlive(game)) yield break;
            // The rate prompt may come first, over the palette window: a player puts it off.
            if (OpenWindow<RateAppWindow>() is { } rate)
            {
                foreach (var step in Settle(rate)) yield return step;
                var later = rate.LaterBtnObj?.GetComponent<Button>();
                foreach (var step in PressUntilClosed(pointer, rate, later)) yield return step;
                openBy = Time.TimeAsDouble + WindowTimeLimit;
                continue;
            }
            if (Time.TimeAsDouble > openBy)
            {
                fail($"level {game.FakeLevel}: the palette window did not open within {WindowTimeLimit:0} s");
                yield break;
            }
            var start = GameObject.Find("StartButton");
            var at = start != null ? OnScreenCentre(start.Transform) : null;
            if (start != null && at != null && startWas != null && Vector2.Distance(at.Value, startWas.Value) < 0.5f
                && start.GetComponent<Button>() is { } button && button.IsInteractable())
            {
                foreach (var step in pointer.Click(start)) yield return step;
                startWas = null;
                continue;
            }
            startWas = at;
            yield return true;
        }
        foreach (var step in Settle(paletteWindow)) yield return step;
        foreach (var step in DismissNotice(pointer)) yield return step;
        foreach (var step in PressUntilClosed(pointer, paletteWindow, paletteWindow.StartButton)) yield return step;

        // A player watches the tutorial's hand for a moment before the first drag.
        if (GameObject.FindAnyObjectByType<Tutorial>() is { IsActiveAndEnabled: true })
        {
            var watched = Time.TimeAsDouble + TutorialWatchTime;
            while (Time.TimeAsDouble < watched) yield return true;
        }

        var content = PaletteContent();
        var palette = GameRun.Current?.Customization?.CurrentPalette;
        while (content == null || palette == null || content.ChildCount != palette.Count)
        {
            yield return true;
            content = PaletteContent();
            palette = GameRun.Current?.Customization?.CurrentPalette;
        }

        if (byHints)
        {
            foreach (var step in HintLevel(pointer, game, dropInterval, fail)) yield return step;
            yield break;
        }

        var kinds = palette.Count;
        // A puzzle bed's given areas keep their kinds: the colouring extends them.
        var bed = game.Model;
        int[]? givens = null;
        if (bed.GivenCount > 0)
        {
            givens = new int[bed.Count];
            for (var i = 0; i < givens.Length; i++) givens[i] = bed.IsGiven(i) ? palette.IndexOf((int)bed.KindOf(i)) : -1;
        }
        var solver = new ColouringSolver(bed.Adjacency(), kinds, nodeLimit, fixedColours: givens);
        var nodesPerFrame = Math.Max(1, SearchWorkPerFrame / (game.Areas.Count + 1));
        while (!solver.Step(nodesPerFrame)) yield return true;
        if (!solver.Solved)
        {
            fail(solver.GaveUp
                ? $"level {game.FakeLevel}: no colouring with {kinds} kinds was found within {nodeLimit} search nodes"
                : $"level {game.FakeLevel} cannot be coloured with {kinds} kinds");
            yield break;
        }
        var colouring = solver.Colours;
        if (game.Areas.Count > dragAreasUpTo)
        {
            for (var i = 0; i < game.Areas.Count && IsAlive(game); i++)
            {
                if (bed.IsGiven(i)) continue;
                if (content.GetChild(colouring[i]).GetComponent<DragElement>() is { } item) game.Plant(game.Areas[i], item.Type);
                if ((i + 1) % DirectPlantingsPerFrame == 0) yield return true;
            }
            yield break;
        }
        for (var i = 0; i < game.Areas.Count && IsAlive(game); i++)
        {
            if (bed.IsGiven(i)) continue;
            var item = content.GetChild(colouring[i]);
            // A notice that opens during the drag (a save that failed, told a moment later) takes the
            // drop: the area is dragged to again once the notice is dismissed.
            for (var attempt = 0; attempt < 3 && IsAlive(game) && !game.FinishStage; attempt++)
            {
                foreach (var step in DismissNotice(pointer)) yield return step;
                foreach (var step in pointer.Drag(item, MapColouring.PointInside(game.Areas[i]))) yield return step;
                var until = Time.TimeAsDouble + dropInterval;
                while (Time.TimeAsDouble < until) yield return true;
                if (item.GetComponent<DragElement>() is not { } dragged || bed.KindOf(i) == dragged.Type) break;
            }
        }
    }

    /// <summary>
    /// Wins the level by the hint button alone, <paramref name="pressInterval"/> seconds between
    /// presses: presses it once it stands still, lets its search end, watches the video that pays for
    /// a hint (and presses its close control), and stops with the reason when a hint plants nothing
    /// (no coins and no video, say) or the level is not won within two hints per area.
    /// </summary>
    private static IEnumerable<bool> HintLevel(PointerDriver pointer, GameController game, float pressInterval, Action<string> fail)
    {
        var presses = 0;
        var unpaid = 0;
        var limit = 2 * game.Areas.Count + 2;
        Vector2? buttonWas = null;
        while (IsAlive(game) && !game.FinishStage)
        {
            foreach (var step in DismissNotice(pointer)) yield return step;
            var hints = GameRun.Current?.Hints;
            var button = GameObject.Find("HintButton");
            var at = button != null ? OnScreenCentre(button.Transform) : null;
            if (hints == null || button == null || at == null || buttonWas == null || Vector2.Distance(at.Value, buttonWas.Value) >= 0.5f
                || button.GetComponent<Button>() is not { } b || !b.IsInteractable())
            {
                buttonWas = at;
                yield return true;
                continue;
            }
            if (++presses > limit)
            {
                fail($"level {game.FakeLevel} was not won by {limit} hints");
                yield break;
            }
            var before = game.Bed();
            foreach (var step in pointer.Click(button)) yield return step;
            while (hints.Search != null) yield return true;
            // The coins do not reach: the game asks before the video; a player says yes.
            if (OpenWindow<ConfirmWindow>() is { } ask)
            {
                while (IsAlive(ask) && !ask.IsClosed && ask.Transform.LocalScale.X < 0.999f) yield return true;
                if (IsAlive(ask) && !ask.IsClosed && ask.YesButton != null)
                    foreach (var step in pointer.Click(ask.YesButton.GameObject)) yield return step;
                yield return true;
            }
            if (hints.AwaitingVideo)
            {
                foreach (var step in WatchVideo(pointer, hints)) yield return step;
                while (hints.Search != null) yield return true;
            }
            if (game.FinishStage) yield break;
            if (game.Bed().SequenceEqual(before))
            {
                // No video to pay with yet (the next one is still loading): a player reads the notice, waits and tries again.
                if (OpenWindow<PopUpNotifyWindow>() != null && ++unpaid <= VideoRetries)
                {
                    presses--;
                    foreach (var step in DismissNotice(pointer)) yield return step;
                    var later = Time.TimeAsDouble + VideoRetryWait;
                    while (Time.TimeAsDouble < later) yield return true;
                    buttonWas = null;
                    continue;
                }
                var why = unpaid > VideoRetries ? "no coins and no video paid for it" : $"it gave {hints.LastHint?.Outcome}";
                fail($"level {game.FakeLevel}: a hint planted nothing ({why})");
                yield break;
            }
            unpaid = 0;
            var until = Time.TimeAsDouble + pressInterval;
            while (Time.TimeAsDouble < until) yield return true;
            buttonWas = null;
        }
    }

    /// <summary>Tries in a row at a hint that no video could pay for, and the seconds between them.</summary>
    public const int VideoRetries = 10;
    public const double VideoRetryWait = 2.0;

    /// <summary>The video a hint asked for: waits for it to show and to offer its close control, then presses it.</summary>
    private static IEnumerable<bool> WatchVideo(PointerDriver pointer, HintController hints)
    {
        var giveUpAt = Time.TimeAsDouble + LocalAdNetwork.RewardedVideoLength + WindowTimeLimit;
        while (hints.AwaitingVideo && Time.TimeAsDouble < giveUpAt)
        {
            if (GameObject.Find("AdCloseButton") is { } close && close.GetComponent<Button>() is { } closeButton && closeButton.IsInteractable())
            {
                foreach (var step in pointer.Click(close)) yield return step;
                for (var wait = 0; wait < 10 && hints.AwaitingVideo; wait++) yield return true;
                continue;
            }
            yield return true;
        }
    }

    /// <summary>Seconds of game time the end-of-level window may take to offer its way on.</summary>
    public const double WayOnTimeLimit = 60.0;

    /// <summary>
    /// Goes on from the end-of-level window as a player who declines the video would: waits for
    /// the continue button, or, when the way on is the interstitial button, presses it and closes
    /// the interstitial that shows (its close control comes after a few seconds), then presses
    /// continue. The claim button is never pressed.
    /// </summary>
    private static IEnumerable<bool> TakeTheWayOn(PointerDriver pointer, DebriefingWindow window, Action<string> fail)
    {
        var giveUpAt = Time.TimeAsDouble + WayOnTimeLimit;
        var interstitialPressed = false;
        while (IsAlive(window) && !window.IsClosed)
        {
            if (Time.TimeAsDouble > giveUpAt)
            {
                fail($"level {window.Level}: the end-of-level window offered no way on within {WayOnTimeLimit:0} s");
                yield break;
            }
            foreach (var step in DismissNotice(pointer)) yield return step;
            if (Shown(window.ContinueButton))
            {
                var until = Time.TimeAsDouble + WindowSettleTime;
                while (Time.TimeAsDouble < until) yield return true;
                foreach (var step in PressUntilClosed(pointer, window, window.ContinueButton)) yield return step;
                yield break;
            }
            if (GameObject.Find("AdCloseButton") is { } close && close.GetComponent<Button>() is { } closeButton && closeButton.IsInteractable())
            {
                foreach (var step in pointer.Click(close)) yield return step;
                continue;
            }
            if (!interstitialPressed && Shown(window.InterstitialButton))
            {
                interstitialPressed = true;
                foreach (var step in pointer.Click(window.InterstitialButton!.GameObject)) yield return step;
                continue;
            }
            yield return true;
        }
    }

    /// <summary>The button is on screen at its full size and can be pressed.</summary>
    private static bool Shown(Button? button) =>
        button != null && IsAlive(button) && button.IsInteractable() && MathF.Abs(button.Transform.LocalScale.X - 1f) < 1e-3f;

    /// <summary>Seconds of game time to wait for a level to be built before giving up.</summary>
    public const double LevelBuildTimeLimit = 60.0;

    /// <summary>Seconds of game time to wait for a window to open before giving up.</summary>
    public const double WindowTimeLimit = 30.0;

    /// <summary>Seconds a player watches the tutorial's hand before the first drag.</summary>
    public const double TutorialWatchTime = 1.2;

    /// <summary>Seconds a player looks at a window that has finished opening before pressing in it.</summary>
    public const double WindowSettleTime = 0.25;

    /// <summary>The window of that kind shown now (open, not closed, not hidden), or none.</summary>
    private static T? OpenWindow<T>() where T : Window
    {
        var w = GameObject.FindAnyObjectByType<T>();
        return w != null && !w.IsClosed && w.GameObject.ActiveInHierarchy ? w : null;
    }

    /// <summary>Waits until <paramref name="window"/> has grown to its full size, then a moment more.</summary>
    private static IEnumerable<bool> Settle(Window window)
    {
        while (IsAlive(window) && !window.IsClosed && MathF.Abs(window.Transform.LocalScale.X - 1f) > 1e-3f) yield return true;
        var until = Time.TimeAsDouble + WindowSettleTime;
        while (Time.TimeAsDouble < until) yield return true;
    }

    /// <summary>A notice over the game (a save that failed, no video): a player reads it and presses its OK button.</summary>
    private static IEnumerable<bool> DismissNotice(PointerDriver pointer)
    {
        if (OpenWindow<PopUpNotifyWindow>() is not { } notice) yield break;
        foreach (var step in Settle(notice)) yield return step;
        foreach (var step in PressUntilClosed(pointer, notice, notice.CloseButton)) yield return step;
    }

    private static IEnumerable<bool> PressUntilClosed(PointerDriver pointer, Window window, Button? button)
    {
        for (var attempt = 0; attempt < 5 && IsAlive(window) && !window.IsClosed; attempt++)
        {
            if (button == null || !IsAlive(button)) yield break;
            foreach (var step in pointer.Click(button.GameObject)) yield return step;
            for (var wait = 0; wait < 10 && IsAlive(window) && !window.IsClosed; wait++) yield return true;
        }
    }

    /// <summary>The screen point at the middle of an interface element when that point is inside the window, else none.</summary>
    private static Vector2? OnScreenCentre(Transform t)
    {
        var at = PointerDriver.ScreenCentre(t);
        if (at == null) return null;
        var p = at.Value;
        return p.X >= 0 && p.Y >= 0 && p.X <= Screen.Width && p.Y <= Screen.Height ? p : null;
    }

    // One search node costs about a pass over the areas, so a frame's slice of the search is
    // this much work divided by the number of areas (a few milliseconds at most).
    private const long SearchWorkPerFrame = 400_000;

    private static Transform? PaletteContent()
    {
        var panel = GameObject.FindAnyObjectByType<FlowersPanel>();
        return panel?.PaletteContent;
    }
}
