/*
 * Runs the shapes playground headless for three seconds with no input from the test, then judges
 * the end state: a clean log, the forms and colours the shapes ended with, and a completed green
 * hole.
 */
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Shapes;
using Wobbleport.Tests.Accounts;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Scenes;

public class PlaygroundTests
{
    [Fact]
    public void The_shapes_playground_plays_its_demonstration_headless_without_errors()
    {
        using var folder = new TempDataFolder();
        AppPaths.ResetAssetsDirectory();
        // Declared after the folder, the host is disposed before it, since using declarations are
        // released in reverse order.
        using var host = new HeadlessHost(1280, 720);
        SceneCatalog.RegisterAll();
        Assert.True(host.LoadScene(SceneCatalog.ShapesPlayground));
        host.StepSeconds(3f);
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(0, Log.WarningCount);
        var shapes = SceneObject.FindObjectsOfType<Shape>();
        // The orange square was pushed into the circle section, the red circle into the yellow section.
        Assert.Contains(shapes, s => s.shape == ShapeType.Circle && s.color == ShapeColor.Orange);
        Assert.Contains(shapes, s => s.shape == ShapeType.Circle && s.color == ShapeColor.Yellow);
        // The green square slid into its hole.
        Assert.Contains(SceneObject.FindObjectsOfType<ObjectiveHole>(), h => h.holeCompleted && h.color == ShapeColor.Green);
        // No shape may still be mid-change, so a slower transition fails here even if the colours
        // above already match.
        Assert.All(shapes, s => Assert.False(s.changingShape || s.changingColor));
    }
}
