/*
 * Loads the gallery scene in a headless host, steps it in two stretches, and checks the log, the
 * active renderers and two material transitions caught part-way. Scenes are registered before the
 * load, and the mid-transition ranges depend on how many frames the first stretch runs.
 */
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Visuals;
using Xunit;

namespace Wobbleport.Tests.Scenes;

public class GalleryTests
{
    [Fact]
    public void The_gallery_loads_headless_and_runs_its_transitions_without_errors()
    {
        using var host = new HeadlessHost(1280, 720);
        SceneCatalog.RegisterAll();
        Assert.True(SceneManager.IsRegistered(SceneCatalog.DefaultScene));
        Assert.True(host.LoadScene(SceneCatalog.Gallery));
        // 120 frames make the two seconds the mask checks below rely on, so another count would
        // shift both values.
        host.Step(120);
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(0, Log.WarningCount);
        // Every form in every colour is drawn, plus the holes, machines and effects.
        var renderers = Renderer.ActiveRenderers;
        // The sum is 143 and the comparison strict, so at least 144 mesh renderers must be active.
        Assert.True(renderers.Count(r => r is MeshRenderer) > 121 + 11 * 2);
        Assert.Equal(13 * 2 + 1, renderers.Count(r => r is TextRenderer));
        Assert.True(renderers.OfType<TrailLine>().Count() >= 5);
        Assert.All(renderers.OfType<TrailLine>(), t => Assert.True(t.PointCount > 10));
        Assert.Contains(renderers.OfType<ParticleEmitter>(), e => e.ParticleCount > 0);
        // Two seconds in, the form change and the colour change are half way.
        var morphing = SceneObject.Find("Morphing piece")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.InRange(morphing.GetFloat(GameMaterials.AlphaMask), 0.1f, 0.95f);
        var painted = SceneObject.Find("Painted piece")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.InRange(painted.GetFloat(GameMaterials.ColorMask), 0.05f, 0.95f);
        host.Step(400);
        Assert.Equal(0, Log.ErrorCount);
    }
}
