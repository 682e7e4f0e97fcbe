using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Scenes;
using Wobbleport.Shapes;
using Wobbleport.Shell;
using Wobbleport.Tests.Game;
using Wobbleport.Utilities;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Scenes;

public class SceneServiceFlowTests
{
    static readonly (string name, Func<Component?> find)[] Services =
    {
        ("ShapeAndColorGameManager", () => ShapeAndColorGameManager.Instance),
        ("LevelLoop", () => LevelLoop.Current as Component),
        ("GameSceneInterfaceManager", () => GameSceneInterfaceManager.Instance),
        ("PoolingManager", () => PoolingManager.Instance),
        ("SoundManager", () => SoundManager.Instance),
        ("AudioDispatcher", () => AudioDispatcher.Instance),
        ("GameModeStateManager", () => GameModeStateManager.Instance),
    };

    // Which services each scene has: the game scene all of them, the menu and the playground their sounds and the
    // mode they hand on, the gallery nothing (it plays no sound: the dispatcher and mode kept from earlier are found).
    [Fact]
    public void Each_scene_of_a_run_finds_its_own_services_and_none_of_the_scene_before()
    {
        using var run = new GameSceneRun(GameModes.Colors);
        var seen = new Dictionary<string, Component>();
        string[] kept = { "AudioDispatcher", "GameModeStateManager" };
        var flow = new (string scene, string[] present)[]
        {
            (SceneCatalog.Game, Services.Select(s => s.name).ToArray()),
            (SceneCatalog.MainMenu, new[] { "SoundManager", "AudioDispatcher", "GameModeStateManager" }),
            (SceneCatalog.Game, Services.Select(s => s.name).ToArray()),
            (SceneCatalog.ShapesPlayground, new[] { "SoundManager", "AudioDispatcher", "GameModeStateManager" }),
            (SceneCatalog.Gallery, kept),
        };
        for (int i = 0; i < flow.Length; i++)
        {
            var (scene, present) = flow[i];
            if (i > 0) run.Host.LoadScene(scene); // the run opened the game scene already
            run.Host.Step(3);
            foreach (var (name, find) in Services)
            {
                var found = find();
                if (!present.Contains(name))
                {
                    Assert.True(found == null, $"{scene}: {name} of an earlier scene is still found");
                    continue;
                }
                Assert.True(found != null, $"{scene}: no {name}");
                Assert.True(found!.IsAlive() && found.SceneObject.Scene is { IsLoaded: true }, $"{scene}: {name} is stale");
                if (seen.TryGetValue(name, out var before))
                {
                    if (kept.Contains(name)) Assert.Same(before, found);
                    else Assert.NotSame(before, found);
                }
                seen[name] = found;
            }
        }
        // The one error is the lookup's own report that the gallery has no sound manager.
        Assert.DoesNotContain(Log.Lines(), l => l.Level == LogLevel.Error && !l.Text.Contains("'Gallery' holds no SoundManager"));
    }
}
