using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Ui.Windows;

/// <summary>
/// The turning 3D preview of a skin: its model rendered into the picture of an image from a view
/// that circles the flower. The views are sprites made once per angle step (the backend renders
/// a mesh sprite into a texture the first time it is shown), so a full turn costs a bounded
/// number of small renders and none after that.
/// </summary>
public sealed class GiftPreview : Component
{
    public const int Views = 120;
    public const int ViewSize = 256;

    private Image? _image;
    private float _turnSpeed = 72f;
    private float _pitch = -28f;
    private Mesh? _mesh;
    private Material? _material;
    private Sprite?[] _views = Array.Empty<Sprite?>();
    private float _angle;

    public Image? Image { get => _image; set => _image = value; }
    /// <summary>Degrees a second about the flower's upright axis.</summary>
    public float TurnSpeed { get => _turnSpeed; set => _turnSpeed = value; }
    /// <summary>How far the view looks down on the flower, in degrees (negative is from above).</summary>
    public float Pitch { get => _pitch; set => _pitch = value; }

    public Mesh? Mesh => _mesh;
    public Material? Material => _material;
    /// <summary>The current view's angle about the upright axis, from 0 to 360.</summary>
    public float Angle => _angle;
    public Sprite? CurrentView => _image?.Sprite;

    /// <summary>Starts turning <paramref name="mesh"/> in <paramref name="material"/> from the front; nothing shows without a mesh.</summary>
    public void Show(Mesh? mesh, Material? material)
    {
        _mesh = mesh;
        _material = material;
        _views = new Sprite?[Views];
        _angle = 0;
        if (_image != null) _image.Enabled = mesh != null;
        Apply();
    }

    public override void Update()
    {
        if (_mesh == null) return;
        _angle = (_angle + _turnSpeed * Time.DeltaTime) % 360f;
        if (_angle < 0) _angle += 360f;
        Apply();
    }

    private void Apply()
    {
        if (_image == null || _mesh == null) return;
        const float step = 360f / Views;
        var i = (int)(_angle / step) % Views;
        _image.Sprite = _views[i] ??= new Sprite("gift preview " + i)
        {
            IconMesh = _mesh,
            IconMaterial = _material,
            IconView = new Vector3(_pitch, i * step, 0),
            Width = ViewSize,
            Height = ViewSize,
        };
    }
}

/// <summary>
/// A burst for the interface: a ring of light that swells and fades, and pieces (stars and dots in
/// a few colours) that fly out from the middle of the object, slow down and fade. Each piece is
/// its own small image, gone when its flight ends.
/// </summary>
public sealed class GiftBurst : Component
{
    private int _count = 28;
    private float _distance = 360f;
    private float _lifetime = 1.2f;
    private float _pieceSize = 46f;
    private Color[] _colors = { Color.White };
    private bool _playOnEnable;

    public int Count { get => _count; set => _count = Math.Max(0, value); }
    /// <summary>How far the pieces fly, in canvas units (each goes 55 to 100 % of it).</summary>
    public float Distance { get => _distance; set => _distance = value; }
    public float Lifetime { get => _lifetime; set => _lifetime = Math.Max(0.05f, value); }
    public float PieceSize { get => _pieceSize; set => _pieceSize = value; }
    public Color[] Colors { get => _colors; set => _colors = value.Length > 0 ? value : new[] { Color.White }; }
    /// <summary>Bursts each time the object is activated.</summary>
    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }

    public int PlayCount { get; private set; }

    public override void OnEnable()
    {
        if (_playOnEnable) Play();
    }

    /// <summary>With reduced motion: this share of the pieces (at least one), flying this many times slower, and a fainter ring.</summary>
    public const float ReducedShare = 0.25f;
    public const float ReducedSlowdown = 2f;
    public const float ReducedRingAlpha = 0.3f;

    /// <summary>How many pieces a burst of <paramref name="count"/> sends out as the motion setting stands.</summary>
    public static int PiecesFor(int count) =>
        AccessOptions.ReducedMotion && count > 0 ? Math.Max(1, (int)MathF.Ceiling(count * ReducedShare)) : count;

    public void Play()
    {
        PlayCount++;
        var reduced = AccessOptions.ReducedMotion;
        var lifetime = reduced ? _lifetime * ReducedSlowdown : _lifetime;
        var count = PiecesFor(_count);
        var ring = Piece("BurstRing", new Sprite("burst ring") { Shape = SpriteShape.Circle }, Color.White.WithAlpha(reduced ? ReducedRingAlpha : 0.75f), _pieceSize * 2.4f);
        ring.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
        var ringImage = ring.GetComponent<Image>()!;
        var ringTime = lifetime * 0.55f;
        ring.Transform.ScaleTo(new Vector3(4f, 4f, 1), ringTime).SetEase(Ease.OutCubic);
        ringImage.FadeTo(0f, ringTime).SetEase(Ease.InQuad).OnComplete(() => Destroy(ring));

        for (var i = 0; i < count; i++)
        {
            var star = i % 3 != 2;
            var size = _pieceSize * Flowerbed.Engine.Core.Random.Range(0.6f, 1.15f) * (star ? 1f : 0.6f);
            var color = _colors[Flowerbed.Engine.Core.Random.Range(0, _colors.Length)];
            var piece = Piece("BurstPiece", star ? StarSprite : DotSprite, color, size);
            var angle = (i + Flowerbed.Engine.Core.Random.Range(0f, 0.8f)) / Math.Max(1, count) * MathF.PI * 2f;
            var reach = _distance * Flowerbed.Engine.Core.Random.Range(0.55f, 1f);
            var end = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            var image = piece.GetComponent<Image>()!;
            var rect = piece.RectTransform!;
            var flight = lifetime * Flowerbed.Engine.Core.Random.Range(0.8f, 1f);
            rect.MoveAnchor(end, flight).SetEase(Ease.OutCubic);
            piece.Transform.ScaleTo(new Vector3(0.5f, 0.5f, 1), flight).SetEase(Ease.InQuad);
            image.FadeTo(0f, flight * 0.45f).SetDelay(flight * 0.55f).OnComplete(() => Destroy(piece));
        }
    }

    private static readonly Sprite StarSprite = new("burst star") { Shape = SpriteShape.Star };
    private static readonly Sprite DotSprite = new("burst dot") { Shape = SpriteShape.Circle };

    private GameObject Piece(string name, Sprite sprite, Color color, float size)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(Transform, false);
        go.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return go;
    }
}
