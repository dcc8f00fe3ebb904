using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;

namespace Flowerbed.Game.Core;

/// <summary>
/// One run of the game scene: what <see cref="GameScene.Build"/> made, handed to the
/// components that need it (<see cref="RunComponent.Run"/>) instead of each calling up to a global.
/// The scene's parts (the controller and its bed, the HUD, the hints, the palette's owner, ...) are
/// this run's and read as none once their object is gone; the services that live across scene
/// loads (sound, windows, ads, the session, the reminders) are the process's, reached through the
/// run so that a component has one place to ask.
/// </summary>
public sealed class GameRun
{
    private readonly GameController _game;
    private readonly UIController _ui;
    private readonly CustomizationController _customization;
    private readonly GiftController _gifts;
    private readonly HintController _hints;
    private readonly PlayControls _controls;
    private readonly FlowerGenerator _flowers;
    private readonly GridController _grid;
    private readonly CameraZoom _zoom;

    public GameRun(GameController game, UIController ui, CustomizationController customization, GiftController gifts,
        HintController hints, PlayControls controls, FlowerGenerator flowers, GridController grid, CameraZoom zoom)
    {
        _game = game;
        _ui = ui;
        _customization = customization;
        _gifts = gifts;
        _hints = hints;
        _controls = controls;
        _flowers = flowers;
        _grid = grid;
        _zoom = zoom;
    }

    /// <summary>
    /// The run of the scene loaded now (the live controller's), or none: for what stands outside the scene (the host's
    /// autoplay, previews, the layout dump, the process-wide services) and for a component built by
    /// hand rather than by the scene builder.
    /// </summary>
    public static GameRun? Current => GameController.Instance?.HandedRun;

    /// <summary>The run lasts as long as its controller: a scene load ends it.</summary>
    public bool IsLive => EngineObject.IsAlive(_game);

    public GameController? Game => Live(_game);
    /// <summary>The bed of the level being played.</summary>
    public Bed? Bed => Game?.Model;
    public UIController? Ui => Live(_ui);
    public CustomizationController? Customization => Live(_customization);
    public GiftController? Gifts => Live(_gifts);
    public HintController? Hints => Live(_hints);
    public PlayControls? Controls => Live(_controls);
    public FlowerGenerator? Flowers => Live(_flowers);
    public GridController? Grid => Live(_grid);
    public CameraZoom? Zoom => Live(_zoom);

    // The process's services, made on first use and kept across scene loads.
    public SoundManager Sound => SoundManager.Instance;
    public WindowManager Windows => WindowManager.Instance;
    public UiManager Screen => UiManager.Instance;
    public AdNetworkManager Ads => AdNetworkManager.Instance;
    public SessionManager Session => SessionManager.Instance;
    public PushNotificationsManager? Push => PushNotificationsManager.Instance;
    public RateAppController? RateApp => RateAppController.Instance;

    /// <summary>
    /// Raised once the controller has built the level's areas and border decorations: what dresses
    /// or paints the built level listens here, wherever it stands in the scene.
    /// </summary>
    public event Action<GameController>? LevelBuilt;

    internal void TellLevelBuilt(GameController game) => LevelBuilt?.Invoke(game);

    /// <summary>Hands the run to every run component of the scene's <paramref name="objects"/>, the controller's among them.</summary>
    public void Begin(IEnumerable<GameObject> objects)
    {
        foreach (var go in objects)
            foreach (var part in go.GetComponents<RunComponent>()) part.Run = this;
    }

    /// <summary>Hands the run to every run component of a tree the run's parts build (a window, an area, a flower).</summary>
    public void HandTo(GameObject root)
    {
        foreach (var part in root.GetComponentsInChildren<RunComponent>(true)) part.Run = this;
    }

    private static T? Live<T>(T part) where T : EngineObject => EngineObject.IsAlive(part) ? part : null;
}
