using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Zooms and pans the map on top of the view <see cref="CameraScaler"/> fits: the wheel zooms at
/// the pointer (from the fitted view to <see cref="ZoomLimit"/>: <see cref="MaxZoom"/>, or deeper
/// on a map of small areas, until its smallest area is a finger's width), a middle drag or a right drag
/// pans (a right press turns into a pan only once it moves past the drag threshold, so a right
/// click stays a click), Shift with the arrows pans, and a double-click on the bare ground or the
/// 0 key fits again. The map always covers the part of the window it covers in the fitted view,
/// so it never leaves the view and the fitted view itself is exact. Zoom and pan ease by the
/// engine clock.
/// </summary>
public sealed class CameraZoom : RunComponent
{
    /// <summary>The zoom every map may reach; a map of small areas goes deeper (<see cref="ZoomLimit"/>).</summary>
    public const float MaxZoom = 8f;
    /// <summary>The deepest zoom of any map.</summary>
    public const float DeepestZoom = 64f;
    /// <summary>A finger's width on screen, in pixels: the deepest zoom shows the map's smallest area at least this wide.</summary>
    public const float FingerPixels = 48f;
    /// <summary>The zoom one wheel notch multiplies by.</summary>
    public const float WheelStep = 1.25f;
    /// <summary>How fast the view closes on where it is going, per second (exponential smoothing).</summary>
    public const float EaseRate = 16f;
    /// <summary>Shift with an arrow pans this many view widths a second.</summary>
    public const float KeyPanSpeed = 0.6f;
    public const float DoubleClickSeconds = 0.4f;
    public const float DoubleClickPixels = 10f;
    /// <summary>How far inside the map's fitted frame <see cref="Reveal"/> keeps a point, as a share of the frame.</summary>
    public const float RevealMargin = 0.12f;
    public const string FitKey = "0";

    private static CameraZoom? _instance;

    private Camera? _cam;
    private float _zoom = 1f;
    private float _targetZoom = 1f;
    private Vector2 _centre;
    private Vector2 _targetCentre;
    // While a wheel zoom eases: the picture point that stays under the pointer, and the pointer (-1..1).
    private (Vector2 picture, Vector2 screen)? _anchor;
    private int _panButton = -1;
    private Vector2 _panFrom;
    private bool _rightPressed;
    private Vector2 _rightPressAt;
    private float _lastClickTime = float.NegativeInfinity;
    private Vector2 _lastClickAt;
    private (Vector2 min, Vector2 max)? _frame;
    private bool _wasFinished;

    /// <summary>The zoom each level opens at, at the map's centre (1: the fitted view); a preview for screenshots.</summary>
    public static float StartZoom { get; set; } = 1f;

    /// <summary>The zoom component of the main camera, or none.</summary>
    public static CameraZoom? Instance => IsAlive(_instance) ? _instance : null;

    /// <summary>
    /// The right button's press turned into a pan: true from the moment it moved past the drag
    /// threshold through the frame of its release, so a right-click handler can leave that release alone.
    /// </summary>
    public bool RightDragPanned { get; private set; }

    public float Zoom => _zoom;
    public float TargetZoom => _targetZoom;
    /// <summary>The point of the fitted picture (-1..1 across each side) at the window's centre.</summary>
    public Vector2 Centre => _centre;
    /// <summary>Where <see cref="Centre"/> is easing to.</summary>
    public Vector2 TargetCentre => _targetCentre;
    public bool IsPanning => _panButton >= 0;

    public override void Awake() => _instance = this;

    public override void OnEnable() => HearLevelBuilt(OnLevelBuilt);

    public override void OnDisable()
    {
        StopHearingLevelBuilt(OnLevelBuilt);
        if (_instance == this) _instance = null;
    }

    public override void Start() => _cam = GetComponent<Camera>();

    private void OnLevelBuilt(GameController game)
    {
        Fit(immediately: true);
        if (StartZoom > 1f) _pendingStartZoom = true;
    }

    // The frame is known only once the level's areas have bounds: the start zoom waits for it.
    private bool _pendingStartZoom;

    private void ApplyStartZoom()
    {
        _pendingStartZoom = false;
        ZoomAtMapCentre(StartZoom, immediately: true);
    }

    /// <summary>Shows the middle of the map <paramref name="zoom"/> times larger, eased or at once.</summary>
    public void ZoomAtMapCentre(float zoom, bool immediately = false)
    {
        _frame ??= FittedFrame();
        if (_frame is not var (min, max) || !float.IsFinite(zoom)) return;
        _anchor = null;
        _targetZoom = Math.Clamp(zoom, 1f, ZoomLimit);
        _targetCentre = Clamp((min + max) / 2, _targetZoom);
        if (!immediately) return;
        _zoom = _targetZoom;
        _centre = _targetCentre;
        Apply();
    }

    /// <summary>Back to the fitted view, eased, or at once.</summary>
    public void Fit(bool immediately = false)
    {
        _targetZoom = 1f;
        _targetCentre = Vector2.Zero;
        _anchor = null;
        if (!immediately) return;
        _zoom = 1f;
        _centre = Vector2.Zero;
        Apply();
    }

    /// <summary>
    /// Zooms to <paramref name="zoom"/> keeping the picture point under <paramref name="screenPoint"/>
    /// (pixels) where it is, eased as a wheel zoom is.
    /// </summary>
    public void ZoomAt(Vector2 screenPoint, float zoom)
    {
        if (_cam == null || !float.IsFinite(zoom)) return;
        var screen = ScreenNdc(screenPoint);
        _anchor = (screen / _zoom + _centre, screen);
        _targetZoom = Math.Clamp(zoom, 1f, ZoomLimit);
    }

    /// <summary>Moves the view by a distance in screen pixels (the map follows the pointer's travel), at once.</summary>
    public void PanByPixels(Vector2 pixels)
    {
        if (_cam == null) return;
        var ndc = new Vector2(pixels.X / Math.Max(1, Screen.Width) * 2f, pixels.Y / Math.Max(1, Screen.Height) * 2f);
        _anchor = null;
        _centre = Clamp(_centre - ndc / _zoom, _zoom);
        _targetCentre = Clamp(_targetCentre - ndc / _targetZoom, _targetZoom);
        Apply();
    }

    /// <summary>
    /// Pans just enough, eased, that <paramref name="worldPoint"/> stands inside the map's fitted
    /// frame on screen (away from its edges by <see cref="RevealMargin"/>); a point already there
    /// leaves the view alone.
    /// </summary>
    public void Reveal(Vector3 worldPoint)
    {
        if (_cam == null || _frame == null) return;
        var p = PictureOf(worldPoint);
        if (p == null) return;
        var (min, max) = _frame.Value;
        var margin = (max - min) * RevealMargin;
        Vector2 lo = min + margin, hi = max - margin;
        // Where the point would show with the target view, in the same -1..1 terms as the frame.
        var at = (p.Value - _targetCentre) * _targetZoom;
        var shift = Vector2.Zero;
        if (at.X < lo.X) shift.X = at.X - lo.X;
        else if (at.X > hi.X) shift.X = at.X - hi.X;
        if (at.Y < lo.Y) shift.Y = at.Y - lo.Y;
        else if (at.Y > hi.Y) shift.Y = at.Y - hi.Y;
        if (shift == Vector2.Zero) return;
        _anchor = null;
        _targetCentre = Clamp(_targetCentre + shift / _targetZoom, _targetZoom);
    }

    public override void Update()
    {
        if (_cam == null) return;
        _frame = FittedFrame();
        if (_pendingStartZoom) ApplyStartZoom();
        var game = Run?.Game;
        var finished = game != null && game.FinishStage;
        // The won bed turns as a whole: show all of it.
        if (finished && !_wasFinished) Fit();
        _wasFinished = finished;

        if (!finished) ReadInput();
        Ease(Time.DeltaTime);
        Apply();
    }

    private void ReadInput()
    {
        var wheel = Input.MouseScrollDelta.Y;
        var asked = wheel != 0 || _panButton >= 0 || _rightPressed || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)
            || Input.GetMouseButtonDown(2) || Input.GetKey("Shift") || Input.GetKeyDown(FitKey);
        if (!asked) return;
        var pointer = Input.MousePosition;
        var blocked = Dropdown.OwnsKeys || WindowOpen();
        var overUi = EventSystem.RaycastTop(pointer) != null;
        var free = !blocked && !overUi;

        if (free && wheel != 0 && float.IsFinite(wheel))
            ZoomAt(pointer, _targetZoom * MathF.Pow(WheelStep, Math.Clamp(wheel, -10f, 10f)));

        ReadPan(pointer, free);

        if (!blocked && Input.GetKey("Shift"))
        {
            var dir = new Vector2((Input.GetKey("Right") ? 1 : 0) - (Input.GetKey("Left") ? 1 : 0), (Input.GetKey("Up") ? 1 : 0) - (Input.GetKey("Down") ? 1 : 0));
            if (dir != Vector2.Zero)
            {
                _anchor = null;
                _targetCentre = Clamp(_targetCentre + dir * (KeyPanSpeed * 2f / _targetZoom * Time.DeltaTime), _targetZoom);
            }
        }

        if (!blocked && Input.GetKeyDown(FitKey)) Fit();

        if (Input.GetMouseButtonDown(0))
        {
            var ground = free && !EventSystem.IsDragging && MapPick.AreaAt(pointer) == null;
            var now = Time.Seconds;
            if (ground && now - _lastClickTime <= DoubleClickSeconds && Vector2.Distance(pointer, _lastClickAt) <= DoubleClickPixels)
            {
                Fit();
                _lastClickTime = float.NegativeInfinity;
            }
            else
            {
                _lastClickTime = ground ? now : float.NegativeInfinity;
                _lastClickAt = pointer;
            }
        }
    }

    private void ReadPan(Vector2 pointer, bool free)
    {
        if (Input.GetMouseButtonDown(1))
        {
            RightDragPanned = false;
            _rightPressed = free;
            _rightPressAt = pointer;
        }
        if (Input.GetMouseButtonDown(2) && free && _panButton < 0)
        {
            _panButton = 2;
            _panFrom = pointer;
        }
        if (_rightPressed && _panButton < 0 && Input.GetMouseButton(1) && Vector2.Distance(pointer, _rightPressAt) >= EventSystem.DragThreshold)
        {
            _panButton = 1;
            _panFrom = _rightPressAt;
            RightDragPanned = true;
        }
        if (_panButton >= 0)
        {
            if (pointer != _panFrom) PanByPixels(pointer - _panFrom);
            _panFrom = pointer;
            if (!Input.GetMouseButton(_panButton)) _panButton = -1;
        }
        if (!Input.GetMouseButton(1)) _rightPressed = false;
    }

    private bool WindowOpen()
    {
        foreach (var w in World.FindAll<Window>())
            if (w.IsActiveAndEnabled && !w.IsClosed) return true;
        return false;
    }

    private void Ease(float dt)
    {
        var k = 1f - MathF.Exp(-EaseRate * Math.Max(dt, 0f));
        var logZoom = MathF.Log(_zoom);
        var logTarget = MathF.Log(_targetZoom);
        _zoom = MathF.Abs(logTarget - logZoom) < 1e-4f ? _targetZoom : MathF.Exp(logZoom + (logTarget - logZoom) * k);
        if (_anchor is { } a)
        {
            _targetCentre = Clamp(a.picture - a.screen / _targetZoom, _targetZoom);
            _centre = Clamp(a.picture - a.screen / _zoom, _zoom);
            if (_zoom == _targetZoom) _anchor = null;
        }
        else
        {
            _targetCentre = Clamp(_targetCentre, _targetZoom);
            _centre = Vector2.DistanceSquared(_centre, _targetCentre) < 1e-10f ? _targetCentre : Vector2.Lerp(_centre, _targetCentre, k);
            _centre = Clamp(_centre, _zoom);
        }
    }

    private void Apply()
    {
        if (_cam == null) return;
        _cam.Zoom = _zoom;
        _cam.ZoomCentre = _centre;
    }

    /// <summary>
    /// The centres a view of zoom <paramref name="zoom"/> may have: those where the zoomed map still
    /// covers the whole of its fitted frame. At zoom 1 that is the fitted view alone.
    /// </summary>
    public Vector2 Clamp(Vector2 centre, float zoom)
    {
        if (_frame == null || zoom <= 1f) return Vector2.Zero;
        var (min, max) = _frame.Value;
        var shrink = 1f - 1f / zoom;
        return new Vector2(
            Math.Clamp(centre.X, MathF.Min(min.X, max.X) * shrink, MathF.Max(min.X, max.X) * shrink),
            Math.Clamp(centre.Y, MathF.Min(min.Y, max.Y) * shrink, MathF.Max(min.Y, max.Y) * shrink));
    }

    /// <summary>The map's frame in the fitted view: its areas' box on screen at zoom 1, -1..1 across each side.</summary>
    public (Vector2 min, Vector2 max)? FittedFrame()
    {
        var game = Run?.Game;
        if (_cam == null || game == null) return null;
        // The frame follows from the camera and the corners that can bound it; both are kept
        // until the camera moves or the map does, so a still view walks no area.
        var map = ViewStamp.MapMatrix(game);
        if (_corners == null || _cornersFor != (game.Areas.Count, map))
        {
            _corners = BoundingCorners(game.Areas, out var smallest);
            _smallest = smallest;
            _cornersFor = (game.Areas.Count, map);
            _frameFor = null;
        }
        var camera = (_cam.Transform.LocalToWorldMatrix, _cam.FieldOfView, _cam.Orthographic, _cam.OrthographicSize, _cam.NearClipPlane, _cam.PixelWidth, _cam.PixelHeight);
        if (_frameFor == camera) return _fittedFrame;
        _frameFor = camera;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var any = false;
        foreach (var p in _corners)
        {
            var s = PictureOf(p);
            if (s == null) continue;
            any = true;
            min = Vector2.Min(min, s.Value);
            max = Vector2.Max(max, s.Value);
        }
        return _fittedFrame = any ? (min, max) : null;
    }

    /// <summary>
    /// The deepest zoom of this map in this window: <see cref="MaxZoom"/>, or where the smallest
    /// area's narrower side spans <see cref="FingerPixels"/>, up to <see cref="DeepestZoom"/>.
    /// </summary>
    public float ZoomLimit
    {
        get
        {
            var frame = _frame ?? FittedFrame();
            if (frame is not var (min, max) || _smallest is not var (side, width) || !(side > 0f) || !(width > 0f)) return MaxZoom;
            // The fitted view's pixels per world unit, across the map.
            var pixels = (max.X - min.X) * 0.5f * Math.Max(1, Screen.Width) / width;
            if (!(pixels > 0f) || !float.IsFinite(pixels)) return MaxZoom;
            return Math.Clamp(FingerPixels / (side * pixels), MaxZoom, DeepestZoom);
        }
    }

    // The smallest area's narrower side and the map's width, in the world, read with the corners.
    private (float side, float width)? _smallest;

    private Vector3[]? _corners;
    private (int areas, Matrix4x4 map)? _cornersFor;
    private (Matrix4x4, float, bool, float, float, int, int)? _frameFor;
    private (Vector2 min, Vector2 max)? _fittedFrame;

    /// <summary>
    /// The corners of the areas' boxes that can bound their picture: of the corners at each
    /// height, those of their convex hull. A camera's projection keeps straight lines straight,
    /// so the corners' extremes on screen are extremes of these.
    /// </summary>
    internal static Vector3[] BoundingCorners(IReadOnlyList<Area> areas, out (float side, float width)? smallest)
    {
        var byHeight = new Dictionary<float, List<Vector2>>();
        var side = float.MaxValue;
        float left = float.MaxValue, right = float.MinValue;
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!IsAlive(area) || !area.IsActiveAndEnabled) continue;
            var r = area.GetComponent<MeshRenderer>();
            if (r == null) continue;
            var b = r.Bounds;
            side = MathF.Min(side, MathF.Min(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z));
            left = MathF.Min(left, b.Min.X);
            right = MathF.Max(right, b.Max.X);
            foreach (var y in stackalloc[] { b.Min.Y, b.Max.Y })
            {
                if (!byHeight.TryGetValue(y, out var at)) byHeight[y] = at = new List<Vector2>();
                at.Add(new Vector2(b.Min.X, b.Min.Z));
                at.Add(new Vector2(b.Max.X, b.Min.Z));
                at.Add(new Vector2(b.Min.X, b.Max.Z));
                at.Add(new Vector2(b.Max.X, b.Max.Z));
            }
        }
        smallest = right > left ? (side, right - left) : null;
        var corners = new List<Vector3>();
        foreach (var (y, points) in byHeight)
            foreach (var p in MapDressing.ConvexHull(points))
                corners.Add(new Vector3(p.X, y, p.Y));
        return corners.ToArray();
    }

    // A world point in the fitted picture's -1..1 terms, or none behind the camera.
    private Vector2? PictureOf(Vector3 world)
    {
        if (_cam == null) return null;
        var s = _cam.WorldToScreenPoint(world);
        if (s.Z <= 0 || !float.IsFinite(s.X) || !float.IsFinite(s.Y)) return null;
        return _cam.ScreenToPicture(new Vector2(s.X, s.Y));
    }

    private static Vector2 ScreenNdc(Vector2 pixels)
        => new(pixels.X / Math.Max(1, Screen.Width) * 2f - 1f, pixels.Y / Math.Max(1, Screen.Height) * 2f - 1f);
}
