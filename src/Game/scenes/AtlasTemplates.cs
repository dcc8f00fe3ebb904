using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.WindowTemplates;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The atlas's map picker: the standard frame with its title, and a card per map made by
/// <see cref="Card"/> once the atlas is read; the window places them (<see cref="AtlasWindow"/>).
/// </summary>
public static class AtlasTemplates
{
    public static readonly Color CardColor = Color.Hex("#F3EAD7");
    public static readonly Color CardEdge = Color.Hex("#E2D3B4");
    public const float NameFontSize = 42f;
    public const float CardLeafSize = 46f;
    public const float BadgeSize = 76f;

    /// <summary>The map picker (opened by the start screen's Atlas button).</summary>
    public static readonly Template Picker = new("AtlasWindow", Build);

    private static GameObject Build()
    {
        var frame = Frame<AtlasWindow>("AtlasWindow", "", new Vector2(AtlasWindow.PortraitWidth, AtlasWindow.MaxHeight));
        Localise(frame.Title!, TextKeys.Atlas.Title);
        var grid = Widget("Cards", frame.Root.Transform).RectTransform!;
        // The cards hang from the top edge of the room under the title band.
        grid.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -AtlasWindow.HeaderRoom), new Vector2(0, 0));
        frame.Window.Grid = grid;
        frame.Window.CardBuilder = Card;
        frame.Window.RemoveButtonBuilder = RemoveButton;

        // The heading of the player's maps, placed by the window under the atlas's cards.
        var heading = Widget("YoursHeading", grid.Transform).RectTransform!;
        var title = Label("Title", heading.Transform, HeadingFontSize, TitleColor);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, AtlasWindow.YoursBand - AtlasWindow.Gap));
        title.Wrap = false;
        Localise(title, TextKeys.Atlas.Yours);
        var none = Label("YoursNone", heading.Transform, HintFontSize, BodyTextColor);
        none.RectTransform.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-40, AtlasWindow.YoursBandEmpty - AtlasWindow.YoursBand));
        Localise(none, TextKeys.Atlas.YoursNone);
        frame.Window.YoursHeading = heading;
        frame.Window.YoursNone = none.GameObject;
        return frame.Root;
    }

    public const float HeadingFontSize = 50f;
    public const float HintFontSize = 38f;
    public const float RemoveSize = 84f;

    /// <summary>The round button at the top left of a player's map's card that takes the map out of the picker.</summary>
    public static Button RemoveButton(Button card)
    {
        var go = Widget("RemoveButton", card.Transform);
        go.RectTransform!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(RemoveSize / 2 + 6, -RemoveSize / 2 - 6), new Vector2(RemoveSize, RemoveSize));
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite("remove button") { Shape = SpriteShape.Circle };
        image.Color = CloseColor;
        image.Shadow = 6;
        image.OutlineWidth = 5;
        image.OutlineColor = Color.White;
        var button = go.AddComponent<Button>();
        ButtonClickSound.AddTo(button);
        var cross = Widget("Cross", go.Transform);
        cross.RectTransform!.Stretch(RemoveSize * 0.3f);
        var crossImage = cross.AddComponent<Image>();
        crossImage.Sprite = new Sprite("cross") { Shape = SpriteShape.Cross };
        crossImage.Color = Color.White;
        crossImage.RaycastTarget = false;
        return button;
    }

    /// <summary>A map's card: its picture at the top, its name under it, the grade's leaves at the foot, the check at the top right when won.</summary>
    public static Button Card(Transform parent, AtlasMap map)
    {
        var go = Widget("AtlasCard", parent);
        go.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 400));
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite("atlas card") { CornerRadius = 0.1f };
        image.Color = CardColor;
        image.Shadow = 8;
        image.OutlineWidth = 4;
        image.OutlineColor = CardEdge;
        var button = go.AddComponent<Button>();
        ButtonClickSound.AddTo(button);

        var picture = Picture("Picture", go.Transform, map.Picture);
        picture.RectTransform.Set(new Vector2(0, 0.4f), Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-36, -36));

        var name = Label("Name", go.Transform, NameFontSize, BodyTextColor, map.Name);
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0.4f), new Vector2(0.5f), new Vector2(0, CardLeafSize / 2 + 4), new Vector2(-28, -CardLeafSize - 16));

        var leaves = Widget("GradeLeaves", go.Transform);
        leaves.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(HudLayout.GradeSteps * CardLeafSize, CardLeafSize));
        for (var i = 0; i < HudLayout.GradeSteps; i++)
        {
            var leaf = Picture("LeafEmpty", leaves.Transform, HudIcons.Leaf);
            leaf.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(CardLeafSize * (i + 0.5f), 0), new Vector2(CardLeafSize, CardLeafSize));
            leaf.Color = HudLayout.LeafOff;
        }

        var badge = Picture("WonBadge", go.Transform, AtlasPictures.WonBadge);
        badge.RectTransform.Set(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-BadgeSize / 2 - 6, -BadgeSize / 2 - 6), new Vector2(BadgeSize, BadgeSize));
        badge.GameObject.SetActive(false);
        return button;
    }
}
