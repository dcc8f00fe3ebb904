using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Progression;

/// <summary>
/// The real game started from a saved record of the test's choosing (level, gift progress,
/// unlocked skins, ads), a level won like a player, and the end-of-level window's clock:
/// <see cref="At"/> steps to a time counted from the moment the window was initialised.
/// </summary>
internal sealed class DebriefingGame : IDisposable
{
    private readonly string _dataDir;

    public GameFixture Game { get; }
    public DebriefingWindow Window { get; private set; } = null!;
    /// <summary>Game time at which the window was built and initialised.</summary>
    public double OpenedAt { get; private set; }
    public int CoinsBefore { get; private set; }
    public List<int> UnlockedBefore { get; private set; } = new();

    private DebriefingGame(int fakeLevel, float chestProgress, List<int>? unlocked, bool adsDisabled, int coins)
    {
        _dataDir = GameFixture.NewTempDir("flowerbed-debriefing");
        GameFixture.ResetProcessState();
        Application.PersistentDataPath = _dataDir;
        DataController.SaveGame(0, fakeLevel, chestProgress, coins, new List<int> { 1, 2, 3 }, unlocked,
            true, true, true, true, 9, "", adsDisabled);
        Game = GameFixture.Start(_dataDir);
    }

    /// <summary>Starts the game at <paramref name="level"/> (as shown to the player) and plays it to the end-of-level window.</summary>
    public static DebriefingGame WinLevel(int level = 1, float chestProgress = 0f, List<int>? unlocked = null, bool adsDisabled = false, int coins = 0)
    {
        var game = new DebriefingGame(level - 1, chestProgress, unlocked, adsDisabled, coins);
        game.Play();
        return game;
    }

    private void Play()
    {
        CoinsBefore = UIController.Instance!.Coins;
        UnlockedBefore = Game.Customization.Unlocked;
        Game.StartPlay();
        var areas = Game.Game.Areas;
        var colouring = MapColouring.Solve(areas, Game.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < areas.Count; i++) Game.Drop(colouring[i], areas[i]);
        Assert.True(Game.Game.FinishStage);
        Assert.True(Game.StepUntil(() => GameFixture.OpenWindow<DebriefingWindow>() != null, 10));
        Window = GameFixture.OpenWindow<DebriefingWindow>()!;
        // Built and initialised within the frame that just ran.
        OpenedAt = Time.TimeAsDouble - Game.Host.FixedStep / 2;
    }

    /// <summary>Steps the game to <paramref name="seconds"/> after the window was initialised.</summary>
    public void At(double seconds)
    {
        var left = OpenedAt + seconds - Time.TimeAsDouble;
        if (left > 0) Game.Step(left);
    }

    public double Now => Time.TimeAsDouble - OpenedAt;

    public static bool Playing(string sound) => SoundManager.Instance.Players.Any(p => EngineObject.IsAlive(p) && p.SoundId == sound);

    public static bool FillSounds => Playing(GameSounds.GiftFill);

    public static float Scale(Button? button) => button == null ? -1 : button.Transform.LocalScale.X;

    public static bool Shown(Button? button) => button != null && button.GameObject.ActiveInHierarchy && Scale(button) >= 0.999f;

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
