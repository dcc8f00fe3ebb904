using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The rate prompt: five stars and a later button. Four or five stars thank the player with the
/// store page; one to three stars swap the later button for a comment block whose button leads
/// to the makers' social-media page. Later puts the prompt off to another day the first time and
/// switches it off the second time.
/// </summary>
public sealed class RateAppWindow : Window
{
    public const string DefaultStoreLink = "https://flowerbed-game.github.io/store";
    public const string DefaultCommentLink = "https://flowerbed-game.github.io/community";
    public const float LaterFadeTime = 0.2f;
    public const float CommentFadeTime = 0.5f;

    private RateStarItem[] _rateStarItems = Array.Empty<RateStarItem>();
    private GameObject? _LaterBtnObj;
    private GameObject? _commentBlock;
    private Text? _laterLabel;
    private int _starIndex = -1;
    private string _storeLink = DefaultStoreLink;
    private string _commentLink = DefaultCommentLink;
    private bool _rated;
    private bool _answered;

    /// <summary>The stars, index 0 (one star) to 4 (five stars).</summary>
    public RateStarItem[] RateStarItems { get => _rateStarItems; set => _rateStarItems = value ?? Array.Empty<RateStarItem>(); }
    /// <summary>The later button's object; it carries a canvas group.</summary>
    public GameObject? LaterBtnObj { get => _LaterBtnObj; set => _LaterBtnObj = value; }
    /// <summary>The label of the later button: "Later" the first time, "Never" once the prompt was put off before.</summary>
    public Text? LaterLabel { get => _laterLabel; set => _laterLabel = value; }
    /// <summary>The block shown after a low rating; it carries a canvas group.</summary>
    public GameObject? CommentBlock { get => _commentBlock; set => _commentBlock = value; }
    /// <summary>The store page of the game; only an https address is opened.</summary>
    public string StoreLink { get => _storeLink; set => _storeLink = value; }
    /// <summary>The makers' social-media page; only an https address is opened.</summary>
    public string CommentLink { get => _commentLink; set => _commentLink = value; }

    public int StarIndex => _starIndex;
    public bool Rated => _rated;

    public override void Start()
    {
        if (_laterLabel != null)
        {
            var key = RateAppController.OfferedAtDate == DateTime.MinValue ? TextKeys.RateApp.Later : TextKeys.RateApp.Never;
            var localizer = _laterLabel.GetComponent<TextLocalizerUI>();
            if (localizer != null) localizer.localizedString = key;
            else _laterLabel.Content = LocalizationSystem.Localize(key);
        }
    }

    /// <summary>Before a choice, the stars up to the one under the pointer (or pressed) light faintly.</summary>
    public override void Update()
    {
        if (_rated) return;
        var over = HoveredStar();
        for (var i = 0; i < _rateStarItems.Length; i++)
            if (IsAlive(_rateStarItems[i])) _rateStarItems[i].SetPreview(i <= over);
    }

    private int HoveredStar()
    {
        var hit = EventSystem.RaycastTop(Input.MousePosition);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var star = t.GameObject.GetComponent<RateStarItem>();
            if (star != null) return Array.IndexOf(_rateStarItems, star);
        }
        return -1;
    }

    /// <summary>The action of each star: lights the stars up to it one after another, then takes the rating.</summary>
    public void ChooseStar(int starIndex)
    {
        if (_rated || starIndex < 0 || starIndex >= _rateStarItems.Length) return;
        _starIndex = starIndex;
        _rated = true;
        for (var i = 0; i < _rateStarItems.Length; i++)
        {
            var star = _rateStarItems[i];
            if (!IsAlive(star)) continue;
            if (i > starIndex)
            {
                star.SetPreview(false);
                continue;
            }
            star.ShowStar(i, i == starIndex ? ProcessResult : null);
        }
    }

    /// <summary>Four or five stars rate at once; fewer show the comment block in place of the later button.</summary>
    private void ProcessResult()
    {
        if (IsClosed) return;
        if (_starIndex > 2)
        {
            Rate();
            return;
        }
        if (IsAlive(_commentBlock)) _commentBlock!.SetActive(true);
        var later = IsAlive(_LaterBtnObj) ? _LaterBtnObj!.GetComponent<CanvasGroup>() : null;
        var comment = IsAlive(_commentBlock) ? _commentBlock!.GetComponent<CanvasGroup>() : null;
        if (later != null)
        {
            later.Interactable = false;
            later.BlocksRaycasts = false;
        }
        var fade = Tween.Sequence().SetLink(this);
        if (later != null) fade.Append(later.FadeTo(0f, LaterFadeTime));
        if (comment != null) fade.Append(comment.FadeTo(1f, CommentFadeTime));
        fade.AppendCallback(() =>
        {
            if (IsAlive(_LaterBtnObj)) _LaterBtnObj!.SetActive(false);
        });
    }

    /// <summary>Takes the rating: it is reported, the prompt is off for good, and the store page (high) or the social page (low) opens.</summary>
    public void Rate()
    {
        if (_answered || !_rated) return;
        _answered = true;
        AnalyticsController.SendAnalyticsRateAppEvent(false, _starIndex);
        RateAppController.StoreOfferedAt(DateTime.MaxValue);
        OpenPage(_starIndex > 2 ? _storeLink : _commentLink, _starIndex > 2 ? "store page" : "social-media page");
        GameController.Instance?.SaveGame();
        Close();
    }

    /// <summary>Puts the prompt off: to tomorrow the first time, for good the second time.</summary>
    public void Later()
    {
        if (_answered || _rated) return;
        _answered = true;
        AnalyticsController.SendAnalyticsRateAppEvent(true, 0);
        RateAppController.StoreOfferedAt(RateAppController.OfferedAtDate == DateTime.MinValue ? Calendar.Now.Date : DateTime.MaxValue);
        GameController.Instance?.SaveGame();
        Close();
    }

    public override void OnClose()
    {
        base.OnClose();
        RateAppController.Instance?.OnCloseAppRateWindow();
    }

    /// <summary>Hands an https address to the system opener; anything else is refused with an error.</summary>
    public static bool OpenPage(string address, string what)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error($"The {what} '{address}' is not an https address; it is not opened");
            return false;
        }
        Application.OpenURL(uri.AbsoluteUri);
        return true;
    }
}
