using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The small pieces every template builds its widgets from: an empty widget under a parent, a
/// label, a picture, and keeping a text in the current language. Templates use them through
/// <c>using static Scenes.UiBuild;</c>.
/// </summary>
public static class UiBuild
{
    /// <summary>An empty interface object under <paramref name="parent"/>.</summary>
    public static GameObject Widget(string name, Transform parent)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A text filling <paramref name="parent"/>, for the caller to place.</summary>
    public static Text Label(string name, Transform parent, float fontSize, Color color, string text = "")
    {
        var go = Widget(name, parent);
        go.RectTransform!.Stretch();
        var label = go.AddComponent<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    /// <summary>An image that keeps its picture's proportions and lets clicks through, for the caller to place.</summary>
    public static Image Picture(string name, Transform parent, Sprite? sprite)
    {
        var go = Widget(name, parent);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The label of a text button.</summary>
    public static Text LabelOf(Button button) => button.GetComponentInChildren<Text>()!;

    /// <summary>Keeps <paramref name="text"/> in the current language; it is empty until the localiser first fills it.</summary>
    public static void Localise(Text text, string key)
    {
        text.Content = "";
        TextLocalizerUI.Attach(text, key);
    }

    /// <summary>Keeps a text button's label in the current language.</summary>
    public static void Localise(Button button, string key)
    {
        var label = button.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (label != null) TextLocalizerUI.Attach(label, key);
    }
}
