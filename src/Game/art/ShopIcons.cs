using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using static Flowerbed.Game.Art.IconCanvas;

namespace Flowerbed.Game.Art;

/// <summary>
/// The pictures of the flower shop: the padlock over a locked skin and the video symbol of the
/// free-coins button (white, tinted by the image), and the views of a skin turning on the
/// presentation card.
/// </summary>
public static class ShopIcons
{
    /// <summary>Steps of one full turn of the presented model; each step's view is rendered once.</summary>
    public const int TurnSteps = 72;
    /// <summary>How far the presentation looks down on the turning model, in degrees.</summary>
    public const float TurnPitch = -28f;

    // Declared before the pictures: static fields are set in the order they are written.
    private static readonly Color Gold = Color.Hex("#FFC94D");

    public static readonly Sprite Lock = SettingsIcons.Paint("icon lock", LockShape);
    public static readonly Sprite Video = SettingsIcons.Paint("icon video", VideoShape);
    /// <summary>The lottery's highlight: a golden frame with a white glow inside it, clear in the middle.</summary>
    public static readonly Sprite Highlight = PaintHighlight();

    private static readonly Dictionary<(Mesh, Material?), Sprite[]> Turns = new();
    private static readonly Dictionary<Mesh, Mesh> Turntables = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The picture of <paramref name="mesh"/> in <paramref name="material"/> turned by
    /// <paramref name="degrees"/> about its up axis, to the nearest of <see cref="TurnSteps"/> steps.
    /// The same step gives the same sprite, so a renderer makes each view once.
    /// </summary>
    public static Sprite TurnView(Mesh mesh, Material? material, float degrees)
    {
        if (!Turns.TryGetValue((mesh, material), out var views))
        {
            views = new Sprite[TurnSteps];
            Turns.Add((mesh, material), views);
        }
        var step = (int)MathF.Round(degrees / (360f / TurnSteps)) % TurnSteps;
        if (step < 0) step += TurnSteps;
        return views[step] ??= new Sprite($"turn {mesh.Name} {step}")
        {
            IconMesh = Turntable(mesh),
            IconMaterial = material,
            // The view circles the model, so the model seems to turn the other way.
            IconView = new Vector3(TurnPitch, -step * (360f / TurnSteps), 0),
            Width = 256,
            Height = 256,
        };
    }

    /// <summary>
    /// The model with a ring of unused points around it at its widest reach, top and bottom: a
    /// picture framed on the model's bounds then keeps one size from every side.
    /// </summary>
    internal static Mesh Turntable(Mesh model)
    {
        if (Turntables.TryGetValue(model, out var done)) return done;
        var vertices = model.Vertices;
        var reach = 0f;
        float low = float.MaxValue, high = float.MinValue;
        foreach (var v in vertices)
        {
            reach = MathF.Max(reach, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
            low = MathF.Min(low, v.Y);
            high = MathF.Max(high, v.Y);
        }
        const int ring = 24;
        var all = new Vector3[vertices.Length + 2 * ring];
        Array.Copy(vertices, all, vertices.Length);
        for (var k = 0; k < ring; k++)
        {
            var (s, c) = MathF.SinCos(k * MathF.Tau / ring);
            all[vertices.Length + 2 * k] = new Vector3(c * reach, low, s * reach);
            all[vertices.Length + 2 * k + 1] = new Vector3(c * reach, high, s * reach);
        }
        var mesh = new Mesh { Name = model.Name + " turntable" };
        mesh.Vertices = all;
        mesh.Triangles = model.Triangles;
        var normals = model.Normals;
        if (normals.Length == vertices.Length)
        {
            var n = new Vector3[all.Length];
            Array.Copy(normals, n, normals.Length);
            for (var i = normals.Length; i < n.Length; i++) n[i] = Vector3.UnitY;
            mesh.Normals = n;
        }
        else mesh.RecalculateNormals();
        if (model.Colors is { } colors && colors.Length == vertices.Length)
        {
            var c = new Color[all.Length];
            Array.Copy(colors, c, colors.Length);
            for (var i = colors.Length; i < c.Length; i++) c[i] = Color.White;
            mesh.Colors = c;
        }
        mesh.RecalculateBounds();
        Turntables.Add(model, mesh);
        return mesh;
    }

    private static Sprite PaintHighlight() => Paint("shop highlight", 128, 128, IconSpace.Unit, c =>
    {
        static float Edge(Vector2 p) => RoundedBox(p - new Vector2(0.5f), new Vector2(0.47f), 0.14f);
        // The glow: faint all over the inside, strong just within the frame.
        c.Blend(p =>
        {
            var d = Edge(p);
            var depth = Math.Clamp(-(d + 0.07f) / 0.22f, 0f, 1f);
            return d < -0.07f ? 0.12f + 0.6f * (1 - depth) * (1 - depth) : 0f;
        }, Color.White);
        c.Fill(p => MathF.Abs(Edge(p) + 0.035f) - 0.035f, Gold);
    });

    // A padlock: a rounded body and a shackle above it (coordinates 0..1, y down).
    private static float LockShape(Vector2 p)
    {
        var body = RoundedBox(p - new Vector2(0.5f, 0.64f), new Vector2(0.3f, 0.24f), 0.07f);
        var shackle = Arch(p - new Vector2(0.5f, 0.4f), 0.18f) - 0.055f;
        var keyhole = MathF.Min((p - new Vector2(0.5f, 0.6f)).Length() - 0.06f,
            RoundedBox(p - new Vector2(0.5f, 0.7f), new Vector2(0.025f, 0.08f), 0.02f));
        return MathF.Max(MathF.Min(body, shackle), -keyhole);
    }

    // A rounded screen with a play triangle cut out of it.
    private static float VideoShape(Vector2 p)
    {
        var screen = RoundedBox(p - new Vector2(0.5f, 0.5f), new Vector2(0.42f, 0.32f), 0.1f);
        var play = Triangle(p, new Vector2(0.41f, 0.33f), new Vector2(0.41f, 0.67f), new Vector2(0.66f, 0.5f)) - 0.02f;
        return MathF.Max(screen, -play);
    }

    // Distance to the middle line of a shackle: half a circle of radius r above the origin, straight legs below it.
    private static float Arch(Vector2 p, float r)
    {
        if (p.Y < 0) return MathF.Abs(p.Length() - r);
        return MathF.Min(MathF.Abs(p.X - r), MathF.Abs(p.X + r)) + MathF.Max(0, p.Y - 0.25f);
    }
}
