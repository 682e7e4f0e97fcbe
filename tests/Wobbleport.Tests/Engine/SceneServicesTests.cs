/*
 * Checks how scene services are found, replaced and forgotten, and that a new host starts from
 * clean engine statics. Director stands for a service that lives and dies with its scene, and
 * Keeper for one that survives scene changes and removes later copies of itself. The tests
 * register scene builders by name, load them through a HeadlessHost and ask SceneServices.Find
 * between steps. A builder has to be registered before its scene is loaded, and the tests end a
 * host to see what is left behind.
 */
using System.Collections;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

public class SceneServicesTests
{
    /// <summary>
    /// Extends the service interface, which makes the service findable under this type as well as
    /// under its class.
    /// </summary>
    interface IDirector : ISceneService;

    sealed class Director : Behaviour, IDirector
    {
        /// <summary>
        /// Names the scene that made this instance, so a test can tell two directors of the same
        /// type apart.
        /// </summary>
        public string Scene = "";
    }

    sealed class Keeper : Behaviour, ISceneService
    {
        protected override void OnCreated()
        {
            // The lookup decides which copy stays. The first Keeper finds itself and goes on; one
            // made while another is registered finds the other, destroys its own object and
            // returns, so it is never marked as kept.
            if (SceneServices.Find<Keeper>() != this) { SceneObject.Destroy(SceneObject); return; }
            SceneObject.KeepAcrossScenes(SceneObject);
        }
    }

    static void MakeDirector(string scene) => new SceneObject("Director").AddComponent<Director>().Scene = scene;

    [Fact]
    public void A_service_is_found_while_its_scene_is_loaded_and_never_after()
    {
        Director first;
        using (var host = new HeadlessHost())
        {
            SceneManager.Register("One", _ => MakeDirector("One"));
            SceneManager.Register("Two", Two);
            host.LoadScene("One");
            first = SceneServices.Find<Director>()!;
            Assert.Equal("One", first.Scene);
            Assert.Same(first, SceneServices.Find<IDirector>()); // also under the interfaces that are services

            // A scene built in the background brings its own; the loaded scene's stays the one found until it is replaced.
            var load = SceneManager.LoadInBackground("Two")!;
            // Two steps are not enough to finish the load. The builder pauses twice and makes its
            // director between the pauses, so the lookup is tested while the new scene is still
            // under construction.
            host.Step(2);
            Assert.False(load.IsDone);
            Assert.Same(first, SceneServices.Find<IDirector>());
            Assert.True(host.StepUntil(() => load.IsDone, 20));
            var second = SceneServices.Find<Director>()!;
            Assert.Equal("Two", second.Scene);
            Assert.True(first.IsDestroyed);

            SceneObject.Destroy(second.SceneObject);
            host.Step();
            // With the last director destroyed, a lookup gives null and does not fall back to the
            // destroyed instance.
            Assert.Null(SceneServices.Find<IDirector>());
            MakeDirector("Late"); // made outside a build, into the active scene
            Assert.Equal("Late", SceneServices.Find<Director>()!.Scene);
        }
        // Ending the host drops the service, and a host started afterwards does not bring it back.
        Assert.Null(SceneServices.Find<Director>());
        using var next = new HeadlessHost();
        Assert.Null(SceneServices.Find<Director>());

        // As an iterator the builder can spread over several frames; each yield hands control back
        // until a later one.
        static IEnumerator Two(Scene s)
        {
            yield return null;
            MakeDirector("Two");
            yield return null;
        }
    }

    [Fact]
    public void A_service_kept_across_scenes_is_the_one_found_and_a_copy_a_scene_brings_goes()
    {
        using var host = new HeadlessHost();
        // Plain is an ordinary object beside the Keeper. It shows that the scene change really
        // destroys what is not kept.
        SceneManager.Register("One", _ => { new SceneObject("K").AddComponent<Keeper>(); new SceneObject("Plain"); });
        SceneManager.Register("Two", _ => new SceneObject("K").AddComponent<Keeper>());
        host.LoadScene("One");
        var first = SceneServices.Find<Keeper>();
        Assert.NotNull(first);
        var plain = SceneObject.Find("Plain");
        host.Step();
        host.LoadScene("Two");
        host.Step();
        Assert.Same(first, SceneServices.Find<Keeper>());
        Assert.False(first!.IsDestroyed);
        Assert.True(plain!.IsDestroyed);
        // The second scene did build its own Keeper; one left in all shows that the copy took
        // itself away.
        Assert.Single(SceneObject.FindObjectsOfType<Keeper>());
        Assert.Equal("Two", SceneManager.ActiveScene!.Name);

        // Looking up allocates nothing, whether the answer is cached or has to be found again after a change.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            SceneServices.Find<Keeper>();
            // No Director exists in this test, so this measures a lookup that finds nothing, next
            // to one that succeeds.
            SceneServices.Find<Director>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_reset_puts_the_engine_statics_back_and_a_seed_replays_the_same_draws()
    {
        // Eight draws from a million values, so two different seeds are very unlikely to give the
        // same row.
        int[] Draws()
        {
            var values = new int[8];
            for (int i = 0; i < values.Length; i++) values[i] = Rng.Range(0, 1_000_000);
            return values;
        }
        int[] first;
        using (var host = new HeadlessHost(seed: 42))
        {
            first = Draws();
            // Each value set here differs from the one expected at the end, so the final checks
            // cannot pass by chance.
            App.Platform = App.PlatformKind.IOS;
            App.Quit();
            Screen.Dpi = 300;
            host.SetScreenSize(640, 480);
        }
        using (new HeadlessHost(seed: 42)) Assert.Equal(first, Draws());
        using (new HeadlessHost()) Assert.NotEqual(first, Draws());
        Assert.Equal(App.PlatformKind.Desktop, App.Platform);
        Assert.False(App.QuitRequested);
        Assert.Equal(96f, Screen.Dpi);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }
}
