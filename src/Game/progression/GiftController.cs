using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Progression;

/// <summary>Holds the gift bar's progress between levels (the first live controller stays registered).</summary>
public sealed class GiftController : Component
{
    public const float GiftProgressDeltaValue = 0.1f;

    private static GiftController? _instance;
    private float _giftProgress;

    public static GiftController? Instance => IsAlive(_instance) ? _instance : null;

    public float GiftProgress { get => _giftProgress; set => _giftProgress = value; }
    public float GiftProgressDelta => GiftProgressDeltaValue;

    public override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }
}
