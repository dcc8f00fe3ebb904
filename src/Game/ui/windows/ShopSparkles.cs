using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Random = Flowerbed.Engine.Core.Random;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The burst of stars behind the presented skin: on <see cref="Play"/> every star flies out from
/// the centre in its own direction, turning, and fades away.
/// </summary>
public sealed class ShopSparkles : Component
{
    public const float FlightTime = 1.1f;
    /// <summary>With reduced motion: at most this many stars fly, this many times slower.</summary>
    public const int ReducedStars = 4;
    public const float ReducedSlowdown = 2f;

    private Image[] _stars = Array.Empty<Image>();
    private float _reach = 380f;

    // Scene authoring.
    public Image[] Stars { get => _stars; set => _stars = value ?? Array.Empty<Image>(); }
    /// <summary>How far the stars fly, in canvas units.</summary>
    public float Reach { get => _reach; set => _reach = value; }

    public int Plays { get; private set; }

    public override void Awake()
    {
        foreach (var star in _stars)
            if (IsAlive(star)) star.Alpha = 0;
    }

    public void Play()
    {
        Plays++;
        var reduced = AccessOptions.ReducedMotion;
        var flight = reduced ? FlightTime * ReducedSlowdown : FlightTime;
        // Reduced motion: an even spread of a few of the stars, the rest stay hidden.
        var every = reduced ? Math.Max(1, (_stars.Length + ReducedStars - 1) / ReducedStars) : 1;
        for (var i = 0; i < _stars.Length; i++)
        {
            var star = _stars[i];
            if (!IsAlive(star)) continue;
            if (i % every != 0)
            {
                star.Alpha = 0;
                continue;
            }
            var rt = star.RectTransform;
            var angle = (i + Random.Range(-0.35f, 0.35f)) * MathF.Tau / _stars.Length;
            var distance = _reach * Random.Range(0.6f, 1f);
            rt.AnchoredPosition = Vector2.Zero;
            rt.LocalScale = new Vector3(0.4f, 0.4f, 1);
            star.Alpha = 1;
            var target = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
            var seq = Tween.Sequence().SetLink(star);
            seq.Insert(0, rt.MoveAnchor(target, flight).SetEase(Ease.OutCubic));
            seq.Insert(0, rt.ScaleTo(new Vector3(1.1f, 1.1f, 1), flight * 0.4f));
            seq.Insert(flight * 0.45, star.FadeTo(0, flight * 0.55f));
        }
    }
}
