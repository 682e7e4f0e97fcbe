using Wobbleport.Engine;

namespace Wobbleport.Game;

/// <summary>
/// A veil over the whole view in the darkness of the holes, under the interface buttons, that the dive with reduced
/// motion fades in and out. It takes no touches, and is switched off while fully clear.
/// </summary>
public sealed class DiveFade : Component
{
    /// <summary>Under the game's interface (its canvas sorts at 10), above the scene.</summary>
    public const int SortingOrder = 5;

    Image? veil;
    Color color;
    float alpha;

    /// <summary>0 clear (and switched off) to 1 fully dark.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = MathUtil.Clamp01(value);
            if (veil == null) return;
            veil.Color = color with { A = alpha };
            bool shown = alpha > 0f;
            if (veil.SceneObject.ActiveSelf != shown) veil.SceneObject.SetActive(shown);
        }
    }

    /// <summary>Makes the veil in the scene being played, clear.</summary>
    public static DiveFade Create(Color color)
    {
        var root = new SceneObject("DiveFade");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var rect = RectTransform.Create("Veil", root.Transform);
        rect.Stretch();
        var image = rect.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        var fade = root.AddComponent<DiveFade>();
        fade.veil = image;
        fade.color = color;
        fade.Alpha = 0f;
        return fade;
    }
}
