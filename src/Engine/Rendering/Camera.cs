using System.Numerics;

namespace Engine;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A camera looking along its transform's -z axis (y up). Screen points are in pixels with the
/// origin at the bottom-left of the window; a screen point's z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    private static Camera? _main;

    internal static void ResetMain() => _main = null;

    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 100f;
    public Color backgroundColor { get; set; } = new(0.5f, 0.7f, 0.5f);

    /// <summary>
    /// Magnifies the picture the size and angle give, as a lens would: 1 shows it whole, 2 shows
    /// half of it across, filling the window. The transform and the field of view stay as they are.
    /// </summary>
    public float zoom
    {
        get => _zoom;
        set => _zoom = float.IsFinite(value) && value > 1e-3f ? value : 1f;
    }

    /// <summary>
    /// The point of the whole picture (-1..1 across each side, y up) at the window's centre while
    /// zoomed; (0, 0) is the picture's own centre.
    /// </summary>
    public Vector2 zoomCentre
    {
        get => _zoomCentre;
        set => _zoomCentre = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    private float _zoom = 1f;
    private Vector2 _zoomCentre;

    /// <summary>
    /// The part of the near plane the window shows, as (left, right, bottom, top) in view units: the
    /// whole picture at zoom 1, the zoomed part otherwise.
    /// </summary>
    public (float left, float right, float bottom, float top) ViewWindow(float aspectRatio)
    {
        var halfH = orthographic ? orthographicSize : nearClipPlane * MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var halfW = halfH * aspectRatio;
        var cx = _zoomCentre.X * halfW;
        var cy = _zoomCentre.Y * halfH;
        return (cx - halfW / _zoom, cx + halfW / _zoom, cy - halfH / _zoom, cy + halfH / _zoom);
    }

    /// <summary>A screen point in pixels as the point of the whole (unzoomed) picture, -1..1 across each side.</summary>
    public Vector2 ScreenToPicture(Vector2 screen)
        => new Vector2(screen.X / pixelWidth * 2f - 1f, screen.Y / pixelHeight * 2f - 1f) / _zoom + _zoomCentre;

    /// <summary>A point of the whole picture (-1..1) as the screen point in pixels it shows at now.</summary>
    public Vector2 PictureToScreen(Vector2 picture)
    {
        var ndc = (picture - _zoomCentre) * _zoom;
        return new Vector2((ndc.X * 0.5f + 0.5f) * pixelWidth, (ndc.Y * 0.5f + 0.5f) * pixelHeight);
    }

    /// <summary>The camera the game draws with: the first enabled camera tagged "MainCamera", else the first camera.</summary>
    public static Camera? main
    {
        get
        {
            if (_main != null && _main.isActiveAndEnabled) return _main;
            _main = null;
            foreach (var cam in World.FindAll<Camera>())
            {
                if (!cam.isActiveAndEnabled) continue;
                if (cam.CompareTag("MainCamera")) return _main = cam;
                _main ??= cam;
            }
            return _main;
        }
    }

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => pixelHeight == 0 ? 1 : (float)pixelWidth / pixelHeight;

    public Matrix4x4 viewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Projection to clip space with depth 0..1 (the backend builds its own GL form from the same values).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (orthographic && _zoom == 1f && _zoomCentre == Vector2.Zero)
            {
                var h = orthographicSize * 2f;
                return Matrix4x4.CreateOrthographic(h * aspect, h, nearClipPlane, farClipPlane);
            }
            if (_zoom == 1f && _zoomCentre == Vector2.Zero)
                return Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspect, nearClipPlane, farClipPlane);
            var (l, r, b, t) = ViewWindow(aspect);
            return orthographic
                ? Matrix4x4.CreateOrthographicOffCenter(l, r, b, t, nearClipPlane, farClipPlane)
                : Matrix4x4.CreatePerspectiveOffCenter(l, r, b, t, nearClipPlane, farClipPlane);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewPos = Vector3.Transform(world, viewMatrix);
        var clip = Vector4.Transform(new Vector4(viewPos, 1), projectionMatrix);
        var w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-9f) w = 1e-9f;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX * 0.5f + 0.5f) * pixelWidth, (ndcY * 0.5f + 0.5f) * pixelHeight, -viewPos.Z);
    }

    /// <summary>The world point at the screen point's pixel, <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = transform.forward;
        var along = Vector3.Dot(ray.direction, forward);
        // An orthographic ray starts on the near plane; its distances count from the camera.
        if (orthographic) return ray.origin + ray.direction * (screen.Z - nearClipPlane);
        if (MathF.Abs(along) < 1e-9f) return ray.origin + ray.direction * screen.Z;
        return ray.origin + ray.direction * (screen.Z / along);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var picture = ScreenToPicture(screen);
        var ndcX = picture.X;
        var ndcY = picture.Y;
        var rot = transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        if (orthographic)
        {
            var origin = transform.position + right * (ndcX * orthographicSize * aspect) + up * (ndcY * orthographicSize);
            return new Ray(origin + forward * nearClipPlane, forward);
        }
        var tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var dir = forward + right * (ndcX * tanHalf * aspect) + up * (ndcY * tanHalf);
        return new Ray(transform.position, Vector3.Normalize(dir));
    }

    /// <summary>Aims the camera at a point (its up vector as close to <paramref name="worldUp"/> as the view allows).</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = Vector3.Normalize(target - transform.position);
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, forward, worldUp);
        Matrix4x4.Invert(view, out var world);
        transform.rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    public override void OnDisable()
    {
        if (_main == this) _main = null;
    }
}
