using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Progression;

/// <summary>
/// One star of the rate prompt: a dim star with a lit star over it, and a glow behind that
/// flares when the star lights. Before a choice the lit star shows faintly under the pointer.
/// </summary>
public sealed class RateStarItem : Component
{
    public static readonly Vector3 Punch = new(0.5f, 0.5f, 0.5f);
    public const float PunchTime = 1f;
    public const int PunchVibrato = 2;
    public const float PunchElasticity = 1f;
    /// <summary>Seconds between one star lighting and the next.</summary>
    public const float StarInterval = 1f / 7f;
    /// <summary>Seconds from a star lighting to its callback.</summary>
    public const float CallbackDelay = 1f;
    /// <summary>Opacity of the lit star while it only follows the pointer.</summary>
    public const float PreviewAlpha = 0.55f;
    public const float GlowTime = 0.6f;

    private Image? _activeStarImg;
    private GameObject? _starFxObj;
    private bool _shown;

    public Image? ActiveStarImg { get => _activeStarImg; set => _activeStarImg = value; }
    public GameObject? StarFxObj { get => _starFxObj; set => _starFxObj = value; }

    /// <summary>Whether the star was lit by a choice.</summary>
    public bool IsShown => _shown;

    /// <summary>Whether the lit star is visible, faintly or fully.</summary>
    public bool IsLit => IsAlive(_activeStarImg) && _activeStarImg!.GameObject.ActiveSelf;

    /// <summary>Lights the star faintly while the pointer is over it or a star after it; nothing once it was chosen.</summary>
    public void SetPreview(bool on)
    {
        if (_shown || !IsAlive(_activeStarImg)) return;
        _activeStarImg!.GameObject.SetActive(on);
        _activeStarImg.Alpha = PreviewAlpha;
    }

    /// <summary>
    /// After <paramref name="index"/> sevenths of a second the star lights with a punch of its
    /// scale and its glow; one second after it lit, <paramref name="callback"/> runs.
    /// </summary>
    public Sequence ShowStar(int index, Action? callback)
    {
        var delay = index * StarInterval;
        return Tween.Sequence()
            .InsertCallback(delay, Light)
            .InsertCallback(delay + CallbackDelay, () => callback?.Invoke())
            .SetLink(this);
    }

    private void Light()
    {
        _shown = true;
        if (IsAlive(_activeStarImg))
        {
            var star = _activeStarImg!;
            star.GameObject.SetActive(true);
            star.Alpha = 1f;
            star.Transform.LocalScale = Vector3.One;
            if (!AccessOptions.ReducedMotion) star.Transform.PunchScale(Punch, PunchTime, PunchVibrato, PunchElasticity);
        }
        if (IsAlive(_starFxObj))
        {
            var fx = _starFxObj!;
            fx.SetActive(true);
            fx.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            fx.Transform.ScaleTo(1.35f, GlowTime).SetEase(Ease.OutQuad);
            var glow = fx.GetComponent<Image>();
            if (glow != null)
            {
                glow.Alpha = 0.9f;
                glow.FadeTo(0f, GlowTime).SetEase(Ease.InQuad);
            }
        }
    }
}
