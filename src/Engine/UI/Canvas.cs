using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Tweening;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.UI;

/// <summary>
/// The root of an interface tree. Its rectangle is the window measured in canvas units: the
/// reference resolution scaled so that its width or its height fits the window, whichever keeps
/// the whole reference rectangle visible (the window's shape decides).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public int SortingOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var wScale = Screen.Width / ReferenceResolution.X;
            var hScale = Screen.Height / ReferenceResolution.Y;
            return MathF.Min(wScale, hScale);
        }
    }

    /// <summary>The canvas size in canvas units (at least the reference resolution in both directions that fit).</summary>
    public Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    public RectTransform RectTransform => (RectTransform)Transform;

    public override void Awake() => Refresh();

    /// <summary>Brings the root rectangle in line with the window (the layout pass calls this every frame).</summary>
    public void Refresh()
    {
        if (Transform is RectTransform rt)
        {
            rt.RootSize = Size;
            rt.Pivot = Vector2.Zero;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// <summary>Every live canvas, lowest sorting order first (drawn first, hit last).</summary>
    private static List<Canvas>? _collecting;
    private static readonly Action<Canvas> Collect = c =>
    {
        if (c.IsActiveAndEnabled) _collecting!.Add(c);
    };

    /// <summary>
    /// The live canvases, lowest sorting order first; canvases of one order keep their creation
    /// order, as the renderer draws them. Allocates nothing.
    /// </summary>
    public static List<Canvas> Ordered(List<Canvas> into)
    {
        into.Clear();
        _collecting = into;
        World.ForEach(Collect);
        _collecting = null;
        // Insertion sort: stable, unlike List.Sort.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
        return into;
    }
}

/// <summary>
/// Keeps a subtree together as one layer of the interface: a desktop renderer records, compares and
/// caches it as a whole rather than each child apart. For many small elements that change together
/// (the markers over a map), where one layer each would cost more to keep than to draw.
/// </summary>
public sealed class OneLayer : Component
{
}

/// <summary>
/// Fades a whole subtree of the interface and controls how it meets the pointer: a group that
/// does not block raycasts lets the pointer through to whatever lies behind it; a group that is not
/// interactable still catches the pointer, but the widgets inside it do not respond.
/// </summary>
public sealed class CanvasGroup : Component, IFadeable
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of every group's alpha from this object up to its canvas.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }

    /// <summary>False when a group on this object or above it is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }
}
