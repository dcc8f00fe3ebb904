using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// A star rating that lights up one star after another: a filled star replaces its empty one,
/// its effect starts and it gives a little bounce. <see cref="Score"/> (0 to 1) says how many of
/// the three light: a third or more one, two thirds two, all of it (0.99) three.
/// </summary>
public sealed class StarsFX : Component
{
    public static readonly float[] Thresholds = { 0.33f, 0.66f, 0.99f };
    public const float StarInterval = 0.2f;
    public const float PunchTime = 1f;

    private GameObject[] _stars = Array.Empty<GameObject>();
    private GameObject[] _fx = Array.Empty<GameObject>();
    private GameObject[] _starsEmpty = Array.Empty<GameObject>();
    private float _score;

    public GameObject[] Stars { get => _stars; set => _stars = value; }
    public GameObject[] Fx { get => _fx; set => _fx = value; }
    public GameObject[] StarsEmpty { get => _starsEmpty; set => _starsEmpty = value; }
    public float Score { get => _score; set => _score = value; }

    /// <summary>Lights the stars the score earns, 0.2 s apart.</summary>
    public void ShowStars()
    {
        var sequence = Tween.Sequence().SetLink(this);
        for (var i = 0; i < Thresholds.Length; i++)
        {
            var star = i;
            sequence.InsertCallback(star * StarInterval, () =>
            {
                if (_score >= Thresholds[star]) Light(star);
            });
        }
    }

    private void Light(int i)
    {
        if (i < _starsEmpty.Length) _starsEmpty[i].SetActive(false);
        if (i < _fx.Length) _fx[i].SetActive(true);
        if (i >= _stars.Length) return;
        _stars[i].SetActive(true);
        if (!AccessOptions.ReducedMotion) _stars[i].Transform.PunchScale(Vector3.One, PunchTime, 2, 1f);
    }
}
