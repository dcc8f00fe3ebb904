using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;

namespace Flowerbed.Game.Ui;

/// <summary>
/// The emblem of one kind on a card, a slot or a shop item. The object itself draws nothing; its
/// picture, a child named after the shape, shows while the symbols option is on and a kind is set,
/// so turning the option on or off shows or hides every emblem in the next frame.
/// </summary>
public sealed class KindEmblem : Component
{
    /// <summary>The name of the object that carries the emblem.</summary>
    public const string ObjectName = "Emblem";

    private FlowerTypes _kind;
    private Image? _picture;

    /// <summary>The kind whose emblem shows; <see cref="FlowerTypes.NoFlower"/> shows none.</summary>
    public FlowerTypes Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            Show();
        }
    }

    /// <summary>The picture (for tests and the layout dump: its object is named after the shape).</summary>
    public Image? Picture => _picture;

    /// <summary>Whether the emblem shows now.</summary>
    public bool Shown => _picture != null && _picture.GameObject.ActiveSelf;

    /// <summary>
    /// Puts an emblem on <paramref name="parent"/>: <paramref name="size"/> canvas units square,
    /// its centre at <paramref name="position"/> from the point of the parent that <paramref name="anchor"/> names.
    /// </summary>
    public static KindEmblem Attach(Transform parent, Vector2 anchor, Vector2 position, float size, FlowerTypes kind = FlowerTypes.NoFlower)
    {
        var go = new GameObject(ObjectName, ui: true);
        var rt = go.RectTransform!;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(size);

        var picture = new GameObject(EmblemShape.Circle.ToString(), ui: true);
        var prt = picture.RectTransform!;
        prt.SetParent(rt, false);
        prt.AnchorMin = Vector2.Zero;
        prt.AnchorMax = Vector2.One;
        prt.SizeDelta = Vector2.Zero;
        var image = picture.AddComponent<Image>();
        image.RaycastTarget = false;
        picture.SetActive(false);

        var emblem = go.AddComponent<KindEmblem>();
        emblem._picture = image;
        emblem.Kind = kind;
        return emblem;
    }

    public override void Update() => Show();

    private void Show()
    {
        if (_picture == null || !IsAlive(_picture)) return;
        var show = AccessOptions.Symbols && (int)_kind >= 1;
        if (show)
        {
            var sprite = KindEmblems.For(_kind);
            if (_picture.Sprite != sprite)
            {
                _picture.Sprite = sprite;
                _picture.GameObject.Name = KindEmblems.ShapeOf(_kind).ToString();
            }
        }
        if (_picture.GameObject.ActiveSelf != show) _picture.GameObject.SetActive(show);
    }
}
