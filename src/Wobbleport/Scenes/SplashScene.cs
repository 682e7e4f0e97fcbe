using System.Numerics;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Shell;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>
/// The start-up scene: the wooden table of the menu, the name "Wobbleport" whose letters fall into place in the
/// game's colours, the menu's pieces tumbling down around it, and, once it has played or was tapped, three quiet
/// dots while the menu gets ready (<see cref="LoadingScreenLumoraVideoController"/>). The table and the pieces are
/// the menu's own, so what the splash shows is already made when the menu opens.
/// </summary>
public static class SplashScene
{
    public const string Name = "Startup";
    public const string Title = "Wobbleport";
    public const int TitleSize = 150;

    static readonly ShapeColor[] LetterColors =
    {
        ShapeColor.Red, ShapeColor.Blue, ShapeColor.Orange, ShapeColor.Green, ShapeColor.Purple,
        ShapeColor.Pink, ShapeColor.Blue, ShapeColor.Red, ShapeColor.Green, ShapeColor.Orange,
    };

    public static void Build(Scene scene)
    {
        MainMenuScene.CameraAndTable();

        var canvas = MenuLook.OverlayCanvas("SplashCanvas", 0);
        var splash = RectTransform.Create("Splash", canvas.Transform);
        splash.Stretch();
        // The whole screen takes the tap that skips the splash; it draws nothing.
        splash.SceneObject.AddComponent<Image>().Color = Color.Clear;

        // The first child: the loading mark, shown once the splash has played or was tapped.
        var content = RectTransform.Create("Content", splash.Transform);
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 40), new Vector2(0, -150));
        var dots = content.SceneObject.AddComponent<LoadingDots>();
        var dotList = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            var dot = RectTransform.Create($"Dot{i}", content.Transform);
            dot.Place(new Vector2(0.5f), new Vector2(22), new Vector2((i - 1) * 40, 0));
            var image = dot.SceneObject.AddComponent<Image>();
            image.Shape = ImageShape.Circle;
            image.Color = new Color(1f, 0.98f, 0.94f, 0.95f);
            image.ShadowColor = new Color(0.2f, 0.12f, 0.05f, 0.25f);
            image.ShadowOffset = new Vector2(0, -3);
            image.ShadowSoftness = 6;
            image.RaycastTarget = false;
            dotList.Add(dot.Transform);
        }
        dots.dots = dotList.ToArray();

        var animation = splash.SceneObject.AddComponent<SplashAnimation>();
        Letters(splash.Transform, animation);
        foreach (var (form, color, at, turn) in MainMenuScene.LyingPieces)
        {
            var piece = MainMenuScene.Piece(form, color, at, turn);
            animation.pieces.Add((piece, piece.Transform.Position, turn));
        }
        splash.SceneObject.AddComponent<LoadingScreenLumoraVideoController>();
    }

    /// <summary>One object per letter, placed by the font's advances, each with a soft shadow behind it.</summary>
    static void Letters(Transform parent, SplashAnimation animation)
    {
        var measure = UISystem.TextMeasurer;
        float total = measure.MeasureWidth(Title, Label.DefaultFont, TitleSize);
        float height = measure.LineHeight(Label.DefaultFont, TitleSize);
        for (int i = 0; i < Title.Length; i++)
        {
            float before = measure.MeasureWidth(Title.AsSpan(0, i), Label.DefaultFont, TitleSize);
            float width = measure.MeasureWidth(Title.AsSpan(0, i + 1), Label.DefaultFont, TitleSize) - before;
            var holder = RectTransform.Create($"Letter{i}", parent);
            holder.Place(new Vector2(0.5f), new Vector2(width + 40, height), new Vector2(-total / 2f + before + width / 2f, 40));
            var shadow = Letter(holder.Transform, "Shadow", Title[i], new Color(0.25f, 0.14f, 0.06f, 0.35f));
            shadow.RectTransform.AnchoredPosition = new Vector2(5, -8);
            Letter(holder.Transform, "Face", Title[i], ShapeColorHelper.Colors[LetterColors[i % LetterColors.Length]]);
            animation.letters.Add(holder);
        }
    }

    static Label Letter(Transform parent, string name, char c, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = c.ToString();
        label.FontSize = TitleSize;
        label.Wrap = false;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }
}
