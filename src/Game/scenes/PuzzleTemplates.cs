using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Ui.Localization;
using Flowerbed.Game.Ui.Windows;
using static Flowerbed.Game.Scenes.WindowTemplates;
using static Flowerbed.Game.Scenes.UiBuild;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The puzzle picker: the three sizes in a row, the count of areas between its steps, the four
/// grades as rows of leaves, the new bed's button; under a line, the code field, its fault and
/// the button that plays it.
/// </summary>
public static class PuzzleTemplates
{
    public static readonly Vector2 Size = new(1000, 1480);
    public static readonly Vector2 ChoiceSize = new(270, 120);
    public static readonly Vector2 GradeSize = new(200, 120);
    public static readonly Vector2 StepSize = new(120, 120);
    public static readonly Color FieldColor = Color.Hex("#F3EBDC");
    public static readonly Color CodeColor = Color.Hex("#5A4A32");
    public const float LeafSize = 48f;

    public static readonly Template Puzzles = new("PuzzleWindow", Build);

    private static readonly string[] SizeKeys = { TextKeys.Puzzles.Small, TextKeys.Puzzles.Medium, TextKeys.Puzzles.Large };

    private static GameObject Build()
    {
        var frame = Frame<PuzzleWindow>("PuzzleWindow", "", Size);
        Localise(frame.Title!, TextKeys.Puzzles.Title);
        var window = frame.Window;
        var content = frame.Content;
        // Rows placed by their centres above the content's foot.
        const float sizesY = 1130, areasY = 980, gradesY = 830, newY = 670, fieldY = 420, faultY = 310, playY = 180;

        var sizes = new Button[SizeKeys.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            sizes[i] = TextButton($"Size{i}Button", content, "", new Vector2((i - 1) * (ChoiceSize.X + 24), sizesY), ChoiceSize, window.OtherColor);
            Localise(sizes[i], SizeKeys[i]);
            LabelOf(sizes[i]).FontSize = 52;
            var index = i;
            sizes[i].OnClick += () => window.ChooseSize(index);
        }
        window.SizeButtons = sizes;

        var fewer = TextButton("FewerAreasButton", content, "-", new Vector2(-300, areasY), StepSize, NeutralButtonColor);
        fewer.OnClick += () => window.StepAreas(-1);
        var more = TextButton("MoreAreasButton", content, "+", new Vector2(300, areasY), StepSize, NeutralButtonColor);
        more.OnClick += () => window.StepAreas(1);
        var areas = Widget("AreasCount", content);
        areas.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, areasY), new Vector2(440, 110));
        var areasText = areas.AddComponent<Text>();
        areasText.FontSize = 54;
        areasText.Color = TitleColor;
        areasText.Wrap = false;
        window.AreasText = areasText;

        var grades = new Button[4];
        for (var g = 0; g < grades.Length; g++)
        {
            grades[g] = TextButton($"Grade{g + 1}Button", content, "", new Vector2((g - 1.5f) * (GradeSize.X + 20), gradesY), GradeSize, window.OtherColor);
            var leaves = Widget("Leaves", grades[g].Transform);
            leaves.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2((g + 1) * LeafSize, LeafSize));
            for (var i = 0; i <= g; i++)
            {
                var leaf = Picture("Leaf", leaves.Transform, HudIcons.Leaf);
                leaf.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(LeafSize * (i + 0.5f), 0), new Vector2(LeafSize, LeafSize));
                leaf.Color = Color.White;
            }
            var grade = g + 1;
            grades[g].OnClick += () => window.ChooseGrade(grade);
        }
        window.GradeButtons = grades;

        var made = TextButton("NewPuzzleButton", content, "", new Vector2(-210, newY), new Vector2(440, 150));
        Localise(made, TextKeys.Puzzles.New);
        var onMap = TextButton("OnMapButton", content, "", new Vector2(250, newY), new Vector2(360, 150), HudLayout.AtlasColor);
        Localise(onMap, TextKeys.Puzzles.OnMap);
        onMap.OnClick += window.PlayOnMap;
        made.OnClick += window.PlayNew;
        window.DefaultButton = made;

        var line = Widget("Line", content);
        line.RectTransform!.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f), new Vector2(0, (newY + fieldY) / 2 + 10), new Vector2(-80, 4));
        var lineImage = line.AddComponent<Image>();
        lineImage.Color = PanelEdgeColor;
        lineImage.RaycastTarget = false;

        var field = Widget("CodeField", content);
        field.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, fieldY), new Vector2(760, 130));
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Sprite = new Sprite("code field") { CornerRadius = 0.3f };
        fieldImage.Color = FieldColor;
        fieldImage.OutlineWidth = 4;
        fieldImage.OutlineColor = PanelEdgeColor;
        fieldImage.RaycastTarget = false;
        var code = Label("Code", field.Transform, 60, CodeColor);
        code.RectTransform.Stretch(16);
        code.Wrap = false;
        window.CodeText = code;

        var fault = Widget("CodeFault", content);
        fault.RectTransform!.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, faultY), new Vector2(820, 80));
        var faultText = fault.AddComponent<Text>();
        faultText.FontSize = 44;
        faultText.Color = Color.Hex("#B23A30");
        faultText.Wrap = false;
        window.FaultText = faultText;

        var play = TextButton("PlayCodeButton", content, "", new Vector2(0, playY), new Vector2(460, 140), DailyColorOf());
        Localise(play, TextKeys.Puzzles.PlayCode);
        play.OnClick += window.PlayTyped;
        return frame.Root;
    }

    private static Color DailyColorOf() => HudLayout.AtlasColor;
}
