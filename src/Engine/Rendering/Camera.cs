using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Rendering;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera looking along its transform's -z axis (y up). Screen points are in pixels with the
/// origin at the bottom-left of the window; a screen point's z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    private static Camera? _main;

    internal static void ResetMain() => _main = null;

    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    public Color BackgroundColor { get; set; } = new(0.5f, 0.7f, 0.5f);

    /// <summary>
    /// Magnifies the picture the size and angle give, as a lens would: 1 shows it whole, 2 shows
    /// half of it across, filling the window. The transform and the field of view stay as they are.
    /// </summary>
    public float Zoom
    {
        get => _zoom;
        set => _zoom = float.IsFinite(value) && value > 1e-3f ? value : 1f;
    }

    /// <summary>
    /// The point of the whole picture (-1..1 across each side, y up) at the window's centre while
    /// zoomed; (0, 0) is the picture's own centre.
    /// </summary>
    public Vector2 ZoomCentre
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
        var halfH = Orthographic ? OrthographicSize : NearClipPlane * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var halfW = halfH * aspectRatio;
        var cx = _zoomCentre.X * halfW;
        var cy = _zoomCentre.Y * halfH;
        return (cx - halfW / _zoom, cx + halfW / _zoom, cy - halfH / _zoom, cy + halfH / _zoom);
    }

    /// <summary>A screen point in pixels as the point of the whole (unzoomed) picture, -1..1 across each side.</summary>
    public Vector2 ScreenToPicture(Vector2 screen)
        => new Vector2(screen.X / PixelWidth * 2f - 1f, screen.Y / PixelHeight * 2f - 1f) / _zoom + _zoomCentre;

    /// <summary>A point of the whole picture (-1..1) as the screen point in pixels it shows at now.</summary>
    public Vector2 PictureToScreen(Vector2 picture)
    {
        var ndc = (picture - _zoomCentre) * _zoom;
        return new Vector2((ndc.X * 0.5f + 0.5f) * PixelWidth, (ndc.Y * 0.5f + 0.5f) * PixelHeight);
    }

    /// <summary>The camera the game draws with: the first enabled camera tagged "MainCamera", else the first camera.</summary>
    public static Camera? Main
    {
        get
        {
            if (_main != null && _main.IsActiveAndEnabled) return _main;
            _main = null;
            foreach (var cam in World.FindAll<Camera>())
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.CompareTag("MainCamera")) return _main = cam;
                _main ??= cam;
            }
            return _main;
        }
    }

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1 : (float)PixelWidth / PixelHeight;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Projection to clip space with depth 0..1 (the backend builds its own GL form from the same values).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (Orthographic && _zoom == 1f && _zoomCentre == Vector2.Zero)
            {
                var h = OrthographicSize * 2f;
                return Matrix4x4.CreateOrthographic(h * Aspect, h, NearClipPlane, FarClipPlane);
            }
            if (_zoom == 1f && _zoomCentre == Vector2.Zero)
                return Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);
            var (l, r, b, t) = ViewWindow(Aspect);
            return Orthographic
                ? Matrix4x4.CreateOrthographicOffCenter(l, r, b, t, NearClipPlane, FarClipPlane)
                : Matrix4x4.CreatePerspectiveOffCenter(l, r, b, t, NearClipPlane, FarClipPlane);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewPos = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(viewPos, 1), ProjectionMatrix);
        var w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-9f) w = 1e-9f;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX * 0.5f + 0.5f) * PixelWidth, (ndcY * 0.5f + 0.5f) * PixelHeight, -viewPos.Z);
    }

    /// <summary>The world point at the screen point's pixel, <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        // An orthographic ray starts on the near plane; its distances count from the camera.
        if (Orthographic) return ray.Origin + ray.Direction * (screen.Z - NearClipPlane);
        if (MathF.Abs(along) < 1e-9f) return ray.Origin + ray.Direction * screen.Z;
        return ray.Origin + ray.Direction * (screen.Z / along);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var picture = ScreenToPicture(screen);
        var ndcX = picture.X;
        var ndcY = picture.Y;
        var rot = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        if (Orthographic)
        {
            var origin = Transform.Position + right * (ndcX * OrthographicSize * Aspect) + up * (ndcY * OrthographicSize);
            return new Ray(origin + forward * NearClipPlane, forward);
        }
        var tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var dir = forward + right * (ndcX * tanHalf * Aspect) + up * (ndcY * tanHalf);
        return new Ray(Transform.Position, Vector3.Normalize(dir));
    }

    /// <summary>Aims the camera at a point (its up vector as close to <paramref name="worldUp"/> as the view allows).</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = Vector3.Normalize(target - Transform.Position);
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, forward, worldUp);
        Matrix4x4.Invert(view, out var world);
        Transform.Rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    public override void OnDisable()
    {
        if (_main == this) _main = null;
    }
}
