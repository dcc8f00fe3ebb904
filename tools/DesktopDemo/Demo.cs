using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Image = Flowerbed.Engine.UI.Image;
using Random = Flowerbed.Engine.Core.Random;

namespace DesktopDemo;

/// <summary>
/// A small scene that exercises every part of the renderer: lit prisms with vertex colours, a
/// bed of instanced buds, a translucent dome, a particle burst, and an interface with rounded
/// panels, shadows, outlines, fills, pictures, an icon and texts in Latin, Cyrillic and Chinese.
/// Used to look at the renderer and by the desktop test.
/// </summary>
public static class Demo
{
    public const string SceneName = "RenderDemo";

    /// <summary>Where a small unlit magenta cube sits, to check that the picture agrees with the camera's projection.</summary>
    public static readonly Vector3 MarkerPosition = new(1.25f, 0.25f, 2.15f);
    public static readonly Color MarkerColour = new(1f, 0f, 1f);

    /// <summary>The marker's pixel in the last frame, counted from the top-left of the window.</summary>
    public static Vector2 MarkerPixel()
    {
        var camera = Camera.Main;
        if (camera == null) return new Vector2(-1, -1);
        var p = camera.WorldToScreenPoint(MarkerPosition);
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    /// <summary>Registers the demo scene and loads it at once.</summary>
    public static void Build()
    {
        Random.InitState(7);
        SceneManager.Register(SceneName, BuildScene);
        SceneManager.LoadNow(SceneName);
    }

    private static void BuildScene()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.BackgroundColor = Color.Hex("#CFE8D8");
        cameraObject.Transform.Position = new Vector3(0, 9.5f, 6.2f);
        camera.LookAt(new Vector3(0, 0, 0.4f), Vector3.UnitY);

        BuildGarden();
        BuildInterface();
    }

    private static void BuildGarden()
    {
        var ground = Prism(Square(4.2f), 0.25f, Color.Hex("#8FBF7A"));
        Place("Ground", ground, new Material("Ground", Color.White), new Vector3(0, -0.3f, 0));

        var kinds = new[] { "#F2A7A0", "#F6D57A", "#9CC6F0", "#C8A2E8", "#F2A7A0", "#9CC6F0", "#F6D57A" };
        var hex = Hexagon(0.93f);
        var cells = new[] { Vector2.Zero, new(1.65f, 0.95f), new(0, 1.9f), new(-1.65f, 0.95f), new(-1.65f, -0.95f), new(0, -1.9f), new(1.65f, -0.95f) };
        for (var i = 0; i < cells.Length; i++)
        {
            var mesh = Prism(hex, 0.18f, Color.White);
            var area = Place($"Area {i}", mesh, new Material($"Area {i}", Color.Hex(kinds[i])), new Vector3(cells[i].X, 0, cells[i].Y));
            if (i == 3) area.GetComponent<MeshRenderer>()!.Tint = new Color(1f, 0.55f, 0.55f);
        }

        // One mesh and one material for many buds: drawn as one instanced batch.
        var bud = Bud();
        var petal = new Material("Bud", Color.Hex("#FFFFFF")) { Gloss = 0.6f };
        for (var i = 0; i < 18; i++)
        {
            var cell = cells[1 + i % 6];
            var a = i * 2.4f;
            var p = new Vector3(cell.X + MathF.Cos(a) * 0.45f, 0.18f, cell.Y + MathF.Sin(a) * 0.45f);
            var go = Place($"Bud {i}", bud, petal, p);
            go.Transform.LocalScale = new Vector3(0.55f);
            go.AddComponent<Spin>().speed = 40f + i * 3f;
        }

        var dome = Place("Dome", Bud(), new Material("Glass", new Color(0.75f, 0.9f, 1f, 0.45f)) { Gloss = 1f }, new Vector3(0, 0.2f, 0));
        dome.Transform.LocalScale = new Vector3(1.1f, 0.8f, 1.1f);

        var marker = Place("Marker", Prism(Square(0.09f), 0.18f, Color.White), new Material("Marker", MarkerColour) { Lit = false }, MarkerPosition - new Vector3(0, 0.09f, 0));
        marker.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        var burst = new GameObject("Burst");
        burst.Transform.Position = new Vector3(0, 0.9f, 0);
        var particles = burst.AddComponent<ParticleSystem>();
        particles.BurstCount = 90;
        particles.Colors = new[] { Color.Hex("#FFD54F"), Color.Hex("#FF8A80"), Color.Hex("#FFFFFF"), Color.Hex("#B388FF") };
        burst.AddComponent<Replay>();
    }

    private static void BuildInterface()
    {
        var canvasObject = new GameObject("Canvas", ui: true);
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var rounded = new Sprite("Rounded") { Shape = SpriteShape.RoundedRect, CornerRadius = 0.2f };
        var circle = new Sprite("Circle") { Shape = SpriteShape.Circle };

        var panel = Panel(root, "Panel", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(-90, 360), rounded, Color.Hex("#FFF8E9"));
        var panelImage = panel.GetComponent<Image>()!;
        panelImage.Shadow = 26;
        panelImage.OutlineWidth = 7;
        panelImage.OutlineColor = Color.Hex("#E3C79F");

        Label(panel.Transform, "Title", "Flowerbed", 110, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -30), new Vector2(-60, 140), Color.Hex("#2E5A3A"), Color.White);
        Label(panel.Transform, "Latin", "Bonjour, jardin fleuri !", 52, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), new Vector2(-60, 70), Color.Hex("#5A4632"), null);
        Label(panel.Transform, "Cyrillic", "Привет, цветник! Ёлка и щавель", 52, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 90), new Vector2(-60, 70), Color.Hex("#5A4632"), null);
        var chinese = Label(panel.Transform, "Chinese", "你好，花园！种花的快乐", 52, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(-60, 70), Color.Hex("#5A4632"), null);

        // Characters that appear later make the font bake again.
        chinese.GameObject.AddComponent<Retitle>().text = "你好，花园！春天来了";

        // A row of shapes and pictures.
        var y = -470f;
        var star = Panel(root, "Star", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(-390, y), new Vector2(150, 150), new Sprite("Star") { Shape = SpriteShape.Star }, Color.Hex("#FFC93C"));
        star.GetComponent<Image>()!.Shadow = 12;
        Panel(root, "Heart", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(-215, y), new Vector2(150, 150), new Sprite("Heart") { Shape = SpriteShape.Heart }, Color.Hex("#FF6F91"))
            .GetComponent<Image>()!.OutlineWidth = 0;
        var timerBack = Panel(root, "TimerBack", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(-40, y), new Vector2(150, 150), circle, Color.Hex("#00000033"));
        var timer = Panel(timerBack.Transform, "Timer", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-16, -16), circle, Color.Hex("#FF9F43"));
        var timerImage = timer.GetComponent<Image>()!;
        timerImage.Type = ImageType.Filled;
        timerImage.FillMethod = FillMethod.Radial360;
        timerImage.FillAmount = 0.7f;

        var icon = new Sprite("BudIcon") { IconMesh = Bud(), IconMaterial = new Material("BudIcon", Color.Hex("#F48FB1")) { Gloss = 0.5f }, IconView = new Vector3(-35, 20, 0) };
        var iconBack = Panel(root, "IconBack", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(140, y), new Vector2(160, 160), circle, Color.White);
        iconBack.GetComponent<Image>()!.OutlineWidth = 6;
        iconBack.GetComponent<Image>()!.OutlineColor = Color.Hex("#F48FB1");
        iconBack.GetComponent<Image>()!.Shadow = 12;
        Panel(iconBack.Transform, "Icon", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-30, -30), icon, Color.White)
            .GetComponent<Image>()!.PreserveAspect = true;

        var picture = Panel(root, "Picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(340, y), new Vector2(160, 160), GradientSprite(64), Color.White);
        picture.GetComponent<Image>()!.PreserveAspect = true;

        // A progress bar at the bottom, a best-fit text and a faded button.
        var bar = Panel(root, "Bar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, 260), new Vector2(820, 90), new Sprite("Pill") { CornerRadius = 0.5f }, Color.Hex("#2E5A3A99"));
        var barFill = Panel(bar.Transform, "Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-18, -18), new Sprite("PillFill") { CornerRadius = 0.5f }, Color.Hex("#7BD389"));
        var fillImage = barFill.GetComponent<Image>()!;
        fillImage.Type = ImageType.Filled;
        fillImage.FillAmount = 0.65f;
        Label(bar.Transform, "Percent", "65%", 52, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.White, Color.Hex("#2E5A3A"));

        var box = Panel(root, "Box", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(70, 380), new Vector2(420, 170), rounded, Color.Hex("#FFFFFFCC"));
        var fit = Label(box.Transform, "Fit", "A long sentence that has to shrink until it fits inside its little box", 80, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-30, -20), Color.Hex("#3B3B3B"), null);
        fit.BestFit = true;
        fit.MinFontSize = 18;
        fit.Alignment = TextAnchor.MiddleLeft;

        var faded = Panel(root, "Faded", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-70, 380), new Vector2(420, 170), rounded, Color.Hex("#FF7F50"));
        faded.AddComponent<CanvasGroup>().Alpha = 0.55f;
        faded.GetComponent<Image>()!.Shadow = 14;
        Label(faded.Transform, "Play", "Play", 80, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.White, null);
    }

    private static GameObject Place(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }

    private static GameObject Panel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Sprite sprite, Color colour)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).Set(anchorMin, anchorMax, pivot, position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        return go;
    }

    private static Text Label(Transform parent, string name, string text, float size, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Color colour, Color? outline)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent, false);
        var pivot = new Vector2(0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        ((RectTransform)go.Transform).Set(anchorMin, anchorMax, pivot, position, sizeDelta);
        var t = go.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = colour;
        t.Outline = outline;
        t.BestFit = false;
        return t;
    }

    private static Sprite GradientSprite(int n)
    {
        var pixels = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var i = (y * n + x) * 4;
                pixels[i] = (byte)(120 + 120 * (1 - (float)y / n));
                pixels[i + 1] = (byte)(90 + 150 * ((float)x / n));
                pixels[i + 2] = 230;
                pixels[i + 3] = (byte)(255 * MathUtil.Clamp01((1 - d) * 8));
            }
        return new Sprite("Gradient") { Width = n, Height = n, Pixels = pixels };
    }

    private static Vector2[] Square(float half) => new[] { new Vector2(-half, -half), new Vector2(half, -half), new Vector2(half, half), new Vector2(-half, half) };

    private static Vector2[] Hexagon(float radius)
    {
        var points = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    /// <summary>A polygon in x/z raised by <paramref name="height"/>: a top face and walls, flat shaded, walls a little darker.</summary>
    private static Mesh Prism(Vector2[] outline, float height, Color colour)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Color>();
        var triangles = new List<int>();
        var n = outline.Length;
        for (var i = 0; i < n; i++)
        {
            vertices.Add(new Vector3(outline[i].X, height, outline[i].Y));
            normals.Add(Vector3.UnitY);
            colours.Add(colour);
        }
        for (var i = 1; i + 1 < n; i++) triangles.AddRange(new[] { 0, i + 1, i });
        var wall = colour * 0.82f;
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var normal = Vector3.Normalize(new Vector3(b.Y - a.Y, 0, a.X - b.X));
            var start = vertices.Count;
            vertices.AddRange(new[] { new Vector3(a.X, height, a.Y), new Vector3(b.X, height, b.Y), new Vector3(b.X, 0, b.Y), new Vector3(a.X, 0, a.Y) });
            for (var k = 0; k < 4; k++)
            {
                normals.Add(normal);
                colours.Add(wall);
            }
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var mesh = new Mesh { Name = "Prism", Vertices = vertices.ToArray(), Triangles = triangles.ToArray(), Normals = normals.ToArray(), Colors = colours.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A faceted bud: a six-sided double cone, flat shaded.</summary>
    private static Mesh Bud()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var top = new Vector3(0, 0.9f, 0);
        var bottom = new Vector3(0, 0, 0);
        for (var i = 0; i < 6; i++)
        {
            var a0 = i * MathF.PI / 3f;
            var a1 = (i + 1) * MathF.PI / 3f;
            var p0 = new Vector3(MathF.Cos(a0) * 0.4f, 0.45f, MathF.Sin(a0) * 0.4f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.4f, 0.45f, MathF.Sin(a1) * 0.4f);
            foreach (var tri in new[] { (top, p1, p0), (bottom, p0, p1) })
            {
                triangles.Add(vertices.Count);
                vertices.Add(tri.Item1);
                triangles.Add(vertices.Count);
                vertices.Add(tri.Item2);
                triangles.Add(vertices.Count);
                vertices.Add(tri.Item3);
            }
        }
        var mesh = new Mesh { Name = "Bud", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        var normals = new Vector3[vertices.Count];
        for (var i = 0; i < normals.Length; i += 3)
            normals[i] = normals[i + 1] = normals[i + 2] = Vector3.Normalize(Vector3.Cross(vertices[i + 1] - vertices[i], vertices[i + 2] - vertices[i]));
        mesh.Normals = normals;
        mesh.RecalculateBounds();
        return mesh;
    }

    private sealed class Spin : Component
    {
        public float speed = 45f;

        public override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * MathUtil.Deg2Rad * Time.DeltaTime);
    }

    private sealed class Retitle : Component
    {
        public string text = "";
        private int _frames;

        public override void Update()
        {
            if (++_frames == 5) GetComponent<Text>()!.Content = text;
        }
    }

    private sealed class Replay : Component
    {
        private float _next;

        public override void Update()
        {
            if (Time.Seconds < _next) return;
            _next = Time.Seconds + 2.5f;
            GetComponent<ParticleSystem>()?.Play();
        }
    }
}
