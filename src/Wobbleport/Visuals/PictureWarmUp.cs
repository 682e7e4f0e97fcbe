using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>
/// Paints (or reads from the picture cache) every picture drawn by code that a start leaves unpainted: the other
/// flags, the machine symbols, the interface pictures. Meant for a worker once the first frame is on the screen, so a
/// later first use (a tap on the language flag, the first machine) finds its picture ready.
/// </summary>
public static class PictureWarmUp
{
    public static void PaintAll()
    {
        foreach (var flag in FlagPictures.All()) _ = flag.Texture.Pixels;
        _ = FlagPictures.Shadow.Texture.Pixels;
        _ = InterfacePictures.Home.Texture.Pixels;
        _ = InterfacePictures.Arrow.Texture.Pixels;
        _ = InterfacePictures.ArrowShadow.Texture.Pixels;
        foreach (var mode in new[] { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel }) _ = InterfacePictures.Mode(mode).Texture.Pixels;
        foreach (var form in Enum.GetValues<ShapeType>())
        {
            _ = ShapeSymbols.Normal(form).Texture.Pixels;
            _ = ShapeSymbols.Lit(form).Texture.Pixels;
        }
    }
}
