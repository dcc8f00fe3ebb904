namespace Engine.UI;

/// <summary>Base of everything the interface draws; the top-most raycast target under the pointer gets its events.</summary>
public abstract class Graphic : Component, Tweening.IFadeable
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public Canvas? canvas => GetComponentInParent<Canvas>();
}
