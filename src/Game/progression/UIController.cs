using Controllers;
using Engine;
using Utils;
using Engine.Tweening;
using Engine.UI;

namespace UI;

/// <summary>
/// The in-game heads-up display: holds the coin balance while the scene runs, starts play and
/// reacts to the end of a level. The palette window, shop and end-of-level window plug in here.
/// </summary>
public sealed class UIController : Component
{
    private static UIController? _instance;

    private int _coinsEarned;
    private int _hintLifetime = 3;
    private Button? _newGameButton;
    private Text? _levelText;
    private Button? _continueButton;

    public static UIController? Instance => IsAlive(_instance) ? _instance : null;

    public int Coins { get => _coinsEarned; set => _coinsEarned = value; }
    public int HintLifetime => _hintLifetime;

    public void Configure(int hintLifetime, Button? newGameButton, Text? levelText, Button? continueButton)
    {
        _hintLifetime = hintLifetime;
        _newGameButton = newGameButton;
        _levelText = levelText;
        _continueButton = continueButton;
    }

    public override void OnEnable()
    {
        SingleInstance.TakeOver(ref _instance, this);
        if (_newGameButton != null)
        {
            _newGameButton.onClick -= StartGame;
            _newGameButton.onClick += StartGame;
            _newGameButton.gameObject.SetActive(SessionManager.Instance.SessionLength == 0);
        }
        if (_continueButton != null)
        {
            _continueButton.onClick -= Continue;
            _continueButton.onClick += Continue;
            _continueButton.gameObject.SetActive(false);
        }
    }

    public override void Start()
    {
        if (_levelText != null) _levelText.text = "Level " + (GameController.Instance?.FakeLevel ?? 1);
    }

    public override void OnDestroy()
    {
        SingleInstance.Release(ref _instance, this);
    }

    public void StartGame()
    {
        _newGameButton?.gameObject.SetActive(false);
        GameController.Instance?.Play();
    }

    /// <summary>Shows the palette window; until that window exists, choosing is skipped and play begins at once.</summary>
    public void OpenPaletteWindow()
    {
        GameController.Instance?.SaveGame();
        TurnOnPlayerUI();
    }

    public void TurnOnPlayerUI() => GameController.Instance?.UpdateInGamePalette();

    public void LevelFinished()
    {
        var session = SessionManager.Instance;
        if (session.SessionLength < _hintLifetime) session.SessionLength++;
        ShowContinue();
    }

    // Until the end-of-level window lands, a single button leads on to the next level.
    private void ShowContinue()
    {
        if (_continueButton == null) return;
        var go = _continueButton.gameObject;
        go.SetActive(true);
        go.transform.localScale = new System.Numerics.Vector3(0.01f, 0.01f, 1f);
        go.transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack);
    }

    private void Continue()
    {
        _continueButton?.gameObject.SetActive(false);
        GameController.Instance?.NextLevel();
    }
}
