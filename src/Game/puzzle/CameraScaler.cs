using System.Numerics;
using Engine;

namespace Controllers;

/// <summary>
/// Keeps the map framed on any window shape: blends between keeping the authored width
/// (weight 0) and the authored height (weight 1) of the reference resolution.
/// </summary>
public sealed class CameraScaler : Component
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

    public override void Start()
    {
        _cam = GetComponent<Camera>();
        _targetAspect = _defaultResolution.X / _defaultResolution.Y;
        if (_cam == null) return;
        _initialSize = _cam.orthographicSize;
        _initialFOV = _cam.fieldOfView;
        _horizontalFOV = CalculateVerticalFOV(_initialFOV, 1 / _targetAspect);
    }

    public override void Update() => Apply(_cam?.aspect ?? _targetAspect);

    /// <summary>Fits the camera to a window of the given width / height ratio.</summary>
    public void Apply(float aspect)
    {
        if (_cam == null) return;
        var weight = Math.Clamp(_widthOrHeight, 0f, 1f);
        if (_cam.orthographic)
        {
            var constantWidthSize = _initialSize * (_targetAspect / aspect);
            _cam.orthographicSize = MathUtil.LerpUnclamped(constantWidthSize, _initialSize, weight);
        }
        else
        {
            var constantWidthFov = CalculateVerticalFOV(_horizontalFOV, aspect);
            _cam.fieldOfView = MathUtil.LerpUnclamped(constantWidthFov, _initialFOV, weight);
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
