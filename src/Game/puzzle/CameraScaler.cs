using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Core;
using Flowerbed.Game.Ui;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Keeps the map framed on any window shape: blends between keeping the authored width
/// (weight 0) and the authored height (weight 1) of the reference resolution. In the wide
/// arrangement (<see cref="ScreenLayout"/>) it frames the map itself instead: the field of view
/// and a small tilt put the map's outline (as seen on screen) in the middle of the screen's map
/// region, as tall as the region lets it be, so the map takes most of the window's height.
/// </summary>
public sealed class CameraScaler : RunComponent
{
    private Vector2 _defaultResolution = new(1080, 1920);
    private float _widthOrHeight;

    private Camera? _cam;
    private float _targetAspect;
    private float _initialSize;
    private float _initialFOV;
    private float _horizontalFOV = 120f;

    // Scene authoring: set by the scene builder.
    public Vector2 DefaultResolution { get => _defaultResolution; set => _defaultResolution = value; }
    public float WidthOrHeight { get => _widthOrHeight; set => _widthOrHeight = value; }
    /// <summary>The map the wide arrangement frames (its meshes' bounds); none keeps the blended view everywhere.</summary>
    public Transform? Map { get; set; }

    /// <summary>The share of the map region's height (and width) the framed map takes, leaving a little air.</summary>
    public const float WideFill = 0.97f;

    private Quaternion _initialRotation;
    private bool _rotationKnown;
    private (int w, int h, CanvasRect region, int level, int areas) _fitKey;
    private int _settleFrames;
    private (float fov, Quaternion rotation)? _fit;
    private readonly List<Vector3> _corners = new();

    public override void Start()
    {
        _cam = GetComponent<Camera>();
        _targetAspect = _defaultResolution.X / _defaultResolution.Y;
        if (_cam == null) return;
        _initialSize = _cam.OrthographicSize;
        _initialFOV = _cam.FieldOfView;
        _horizontalFOV = CalculateVerticalFOV(_initialFOV, 1 / _targetAspect);
    }

    public override void Update()
    {
        Apply(_cam?.Aspect ?? _targetAspect);
        Frame();
    }

    /// <summary>
    /// The wide arrangement's view of the map, fitted again when the window, the region or the
    /// level changes (and for a few frames after, while the level's dressing is laid); elsewhere
    /// the authored rotation.
    /// </summary>
    private void Frame()
    {
        if (_cam == null || _cam.Orthographic) return;
        if (!_rotationKnown)
        {
            _initialRotation = Transform.Rotation;
            _rotationKnown = true;
        }
        var regions = ScreenLayout.Current;
        if (regions.Shape != LayoutShape.Wide || Map == null || !IsAlive(Map))
        {
            _fit = null;
            if (Transform.Rotation != _initialRotation) Transform.Rotation = _initialRotation;
            return;
        }
        var game = Run?.Game;
        var key = (Screen.Width, Screen.Height, regions.Map, game?.CurrentLevel ?? -1, game?.Areas.Count ?? 0);
        if (key != _fitKey)
        {
            _fitKey = key;
            _settleFrames = 10;
        }
        if (_settleFrames > 0 || _fit == null)
        {
            if (_settleFrames > 0) _settleFrames--;
            _fit = Fit(regions);
        }
        if (_fit is { } fit)
        {
            _cam.FieldOfView = fit.fov;
            if (Transform.Rotation != fit.rotation) Transform.Rotation = fit.rotation;
        }
        else if (Transform.Rotation != _initialRotation) Transform.Rotation = _initialRotation;
    }

    /// <summary>The field of view and rotation that put the map's outline in the middle of the map region, as large as it fits.</summary>
    private (float fov, Quaternion rotation)? Fit(ScreenRegions regions)
    {
        var cam = _cam!;
        _corners.Clear();
        foreach (var r in Map!.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.Bounds;
            for (var corner = 0; corner < 8; corner++)
                _corners.Add(new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z));
        }
        if (_corners.Count == 0) return null;
        var region = regions.Map;
        var h = regions.Screen.Height;
        var w = regions.Screen.Width;
        if (region.IsEmpty || h <= 0 || w <= 0) return null;
        // The region in normalised device units, y up, x right.
        var wantBottom = region.Y / h * 2 - 1;
        var wantTop = region.Top / h * 2 - 1;
        var wantHeight = (wantTop - wantBottom) * WideFill;
        var wantWidth = region.Width / w * 2 * WideFill;
        var wantCentre = (wantTop + wantBottom) / 2;

        // The fit is of the whole picture: the player's zoom is a lens over it and is left out of the
        // measure, or a fit made while zoomed would frame the magnified map and keep it small after.
        var (zoom, zoomCentre) = (cam.Zoom, cam.ZoomCentre);
        cam.Zoom = 1f;
        cam.ZoomCentre = Vector2.Zero;
        try
        {
            return FitUnzoomed(cam, wantHeight, wantWidth, wantCentre);
        }
        finally
        {
            cam.Zoom = zoom;
            cam.ZoomCentre = zoomCentre;
        }
    }

    private (float fov, Quaternion rotation)? FitUnzoomed(Camera cam, float wantHeight, float wantWidth, float wantCentre)
    {
        var fov = _initialFOV;
        var rotation = _initialRotation;
        var right = Vector3.Transform(Vector3.UnitX, _initialRotation);
        var pitch = 0f;
        for (var step = 0; step < 4; step++)
        {
            cam.FieldOfView = fov;
            Transform.Rotation = rotation;
            if (Outline(cam) is not { } o) return null;
            var tanHalf = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
            var grow = MathF.Min(wantHeight / MathF.Max(1e-4f, o.top - o.bottom), wantWidth / MathF.Max(1e-4f, o.right - o.left));
            // Tilt so the outline's middle comes to the region's middle, then narrow the view around it.
            var centre = (o.top + o.bottom) / 2;
            pitch += MathF.Atan(centre * tanHalf) - MathF.Atan(wantCentre / grow * tanHalf);
            var newTan = Math.Clamp(tanHalf / grow, 0.05f, 2f);
            fov = 2 * MathF.Atan(newTan) * MathUtil.Rad2Deg;
            rotation = Quaternion.CreateFromAxisAngle(right, pitch) * _initialRotation;
        }
        return (fov, rotation);
    }

    private (float left, float right, float bottom, float top)? Outline(Camera cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var any = false;
        foreach (var p in _corners)
        {
            var s = cam.WorldToScreenPoint(p);
            if (s.Z <= 0) continue;
            any = true;
            var x = s.X / Screen.Width * 2 - 1;
            var y = s.Y / Screen.Height * 2 - 1;
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y);
            y1 = MathF.Max(y1, y);
        }
        return any ? (x0, x1, y0, y1) : null;
    }

    /// <summary>Fits the camera to a window of the given width / height ratio.</summary>
    public void Apply(float aspect)
    {
        if (_cam == null) return;
        var weight = Math.Clamp(_widthOrHeight, 0f, 1f);
        if (_cam.Orthographic)
        {
            var constantWidthSize = _initialSize * (_targetAspect / aspect);
            _cam.OrthographicSize = MathUtil.LerpUnclamped(constantWidthSize, _initialSize, weight);
        }
        else
        {
            var constantWidthFov = CalculateVerticalFOV(_horizontalFOV, aspect);
            _cam.FieldOfView = MathUtil.LerpUnclamped(constantWidthFov, _initialFOV, weight);
        }
    }

    /// <summary>The vertical field of view (degrees) that shows <paramref name="hFovInDeg"/> across at <paramref name="aspectRatio"/>.</summary>
    public static float CalculateVerticalFOV(float hFovInDeg, float aspectRatio)
    {
        var hFovInRads = hFovInDeg * 0.017453292f;
        var vFovInRads = 2 * MathF.Atan(MathF.Tan(hFovInRads / 2) / aspectRatio);
        return vFovInRads * 57.29578f;
    }
}
