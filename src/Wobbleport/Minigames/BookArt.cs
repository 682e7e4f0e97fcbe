using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Minigames;

/// <summary>
/// The object layers of the reward book: its boards ("Book") and everything printed on or standing in its pages
/// ("BookPages", which the book camera shows only once the cover is open). Only the book camera draws them.
/// </summary>
public static class BookLayers
{
    public const int Book = 16;
    public const int Pages = 17;
    public const string BookName = "Book";
    public const string PagesName = "BookPages";

    public static int BookMask => 1 << Book;
    public static int PagesMask => 1 << Pages;

    public static void Setup()
    {
        Layers.Define(Book, BookName);
        Layers.Define(Pages, PagesName);
    }
}

/// <summary>The colours of the penguin scenes: a pale sky, a calm sea, ice, and the game's bright colours for the fun.</summary>
public static class BookPalette
{
    public static readonly Color Ink = Color.FromBytes(28, 36, 60);
    public static readonly Color PenguinLight = Color.FromBytes(70, 98, 148);
    public static readonly Color PenguinDark = Color.FromBytes(36, 52, 88);
    public static readonly Color PenguinOutline = Color.FromBytes(22, 32, 58);
    public static readonly Color Belly = Color.FromBytes(255, 255, 255);
    public static readonly Color BellyShade = Color.FromBytes(222, 230, 242);
    public static readonly Color Beak = Color.FromBytes(255, 184, 72);
    public static readonly Color BeakShade = Color.FromBytes(240, 132, 34);
    public static readonly Color BeakOutline = Color.FromBytes(186, 96, 30);
    public static readonly Color Mouth = Color.FromBytes(176, 52, 70);
    public static readonly Color Cheek = Color.FromBytes(255, 140, 160, 140);
    public static readonly Color SkyTop = Color.FromBytes(150, 202, 240);
    public static readonly Color SkyHorizon = Color.FromBytes(236, 246, 252);
    public static readonly Color SeaFar = Color.FromBytes(120, 196, 222);
    public static readonly Color SeaNear = Color.FromBytes(58, 140, 196);
    public static readonly Color Ice = Color.FromBytes(252, 254, 255);
    public static readonly Color IceShade = Color.FromBytes(196, 226, 246);
    public static readonly Color IceDeep = Color.FromBytes(132, 190, 230);
    public static readonly Color IceOutline = Color.FromBytes(92, 150, 200);
    public static readonly Color Paper = Color.FromBytes(252, 247, 236);
    public static readonly Color PaperEdge = Color.FromBytes(232, 222, 202);
    public static readonly Color Cover = Color.FromBytes(64, 124, 214);
    public static readonly Color CoverDark = Color.FromBytes(40, 88, 168);
    public static readonly Color CoverLight = Color.FromBytes(110, 162, 236);
}

/// <summary>Small helpers to place the book's pictures.</summary>
public static class BookArt
{
    static readonly Lazy<Material> shared = new(() => GameMaterials.Storybook());

    /// <summary>The picture material shared by every part that is never faded on its own.</summary>
    public static Material SharedPicture => shared.Value;

    /// <summary>A picture part: a child drawn with <paramref name="mesh"/> at sorting order <paramref name="order"/>.</summary>
    public static SceneObject Part(Transform parent, string name, Mesh mesh, int order, Vector3 localPosition, Material? material = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? SharedPicture;
        r.SortingOrder = order;
        return o;
    }

    /// <summary>Puts an object and everything under it on a layer.</summary>
    public static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>Adds <paramref name="by"/> to the sorting order of every renderer under <paramref name="root"/>.</summary>
    public static void ShiftOrder(SceneObject root, int by)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true)) r.SortingOrder += by;
    }

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
