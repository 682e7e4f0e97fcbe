/*
 * Checks small engine helpers: object pooling, sorting layers, cached waits, child lookup,
 * shuffling, delayed destruction, platform removal and the layout for very wide screens. Each test
 * creates its own HeadlessHost and disposes it at the end. Components that act on activation are
 * added to an inactive object, configured and then activated, because values set later would miss
 * that moment. App.Platform is shared state outside the host, so the test that changes it also
 * puts it back.
 */
using Wobbleport.Engine;
using Wobbleport.Utilities;
using Xunit;

namespace Wobbleport.Tests.Utilities;

public class UtilitiesTests
{
    [Fact]
    public void Pool_hands_out_inactive_instances_again_and_makes_new_ones_when_all_are_busy()
    {
        using var host = new HeadlessHost();
        var pool = new SceneObject("Pool").AddComponent<PoolingManager>();
        var template = new Template("Hole", root => root.AddComponent<MeshFilter>());
        // Has the same name but builds a different object, so getting b back for it later shows
        // that the pool looks up by name and not by template instance.
        var sameName = new Template("Hole", root => { });

        var a = PoolingManager.Instance!.Provide(template);
        var b = pool.Provide(template);
        Assert.NotSame(a, b);
        Assert.Same(pool.Transform, a.Transform.Parent);
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);

        pool.DeactivateAllObjects();
        Assert.False(a.ActiveSelf);
        // Both instances are free here and the first one made comes back first. That leaves a
        // busy, so the next request must yield b.
        Assert.Same(a, pool.Provide(template));
        Assert.Same(b, pool.Provide(sameName)); // templates with the same name share one list

        // Destroys a pooled object behind the pool's back. The pool must cope with the dead entry:
        // b is handed out again, and the list under "Hole" ends with one object rather than two.
        SceneObject.DestroyImmediate(a);
        pool.DeactivateObjectsOfTemplate(template);
        var c = pool.Provide(template);
        Assert.Same(b, c);
        Assert.Single(pool.instanciedObjects["Hole"]);
    }

    [Fact]
    public void Sorting_layer_helpers()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Sprite", active: false);
        var r = o.AddComponent<SpriteRenderer>();
        r.SortingLayerName = "Front";
        var s = o.AddComponent<SetSortingLayerAndOrder>();
        s.sortingLayerName = "";
        s.sortingOrder = 7;
        o.SetActive(true);
        host.Step();
        Assert.Equal("Front", r.SortingLayerName); // an empty name changes only the order
        Assert.Equal(7, r.SortingOrder);

        var front = o.AddComponent<SetFrontLayer>();
        // The renderer is still on "Front" here, so the move to "Default" is a visible change. The
        // overload with a number sets the order as well.
        front.Set(false);
        Assert.Equal("Default", r.SortingLayerName);
        front.Set(false, 3);
        Assert.Equal("Default", r.SortingLayerName);
        Assert.Equal(3, r.SortingOrder);
        front.Set(true, 0);
        Assert.Equal("Front", r.SortingLayerName);
    }

    [Fact]
    public void Cached_waits_and_list_helpers()
    {
        // Equal durations share one cached wait, while 0.5 and 0.05 must not fall under the same
        // key.
        Assert.Same(Yielders.Get(0.5f), Yielders.Get(0.5f));
        Assert.NotSame(Yielders.Get(0.5f), Yielders.Get(0.05f));
        Assert.Equal(0.05f, Yielders.Get(0.05f).Duration);

        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        // Builds Root, A, B, Deep, so the target is three levels down and the search must go past
        // grandchildren. GetChildren, by contrast, returns only the direct child A.
        var deep = new SceneObject("Deep", new SceneObject("B", a.Transform).Transform);
        Assert.Same(deep.Transform, root.Transform.FindGrandChild("Deep"));
        Assert.Null(root.Transform.FindGrandChild("Missing"));
        Assert.Equal(new[] { a.Transform }, root.Transform.GetChildren());

        // The seed makes the shuffle repeatable, so the check that the order changed cannot fail
        // by chance. Sorting back to 0 to 19 shows that nothing was lost or doubled.
        Rng.Seed(1);
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(0, 20), list.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 20), list);
    }

    [Fact]
    public void Destroy_after_delay_and_platform_removal()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var o = new SceneObject("Temp", active: false);
        o.AddComponent<DestroyAfterDelay>().delay = 0.3f;
        o.SetActive(true);
        // Three frames of 0.1 seconds only just reach the 0.3 delay and the object must still
        // exist; after five it must be gone. The exact frame in between is left open.
        host.Step(3);
        Assert.False(o.IsDestroyed);
        host.Step(2);
        Assert.True(o.IsDestroyed);

        App.Platform = App.PlatformKind.IOS;
        // The finally block restores the platform even when the assertion fails, so later tests do
        // not run as iOS.
        try
        {
            var p = new SceneObject("IOSOnly", active: false);
            p.AddComponent<DisableForPlatform>().disableIfOldiOS = true;
            p.SetActive(true);
            // No step comes before this check, so the component has to switch its object off
            // during activation itself.
            Assert.False(p.ActiveSelf);
        }
        finally { App.Platform = App.PlatformKind.Desktop; }
    }
}

public class WideScreenTests
{
    /// <summary>
    /// The two sizes lie on either side of 2.15; the exact limit is not tried.
    /// </summary>
    [Theory]
    [InlineData(2160, 1000, true)]  // aspect 2.16
    [InlineData(2100, 1000, false)] // aspect 2.1
    public void Wide_layout_applies_from_aspect_two_point_fifteen(int width, int height, bool wide)
    {
        using var host = new HeadlessHost(width, height);
        var cam = new SceneObject("Camera") { Tag = SceneObject.MainCameraTag };
        cam.AddComponent<Camera>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = RectTransform.Create("Panel", canvas.Transform);
        panel.Stretch();
        var normal = new SceneObject("Normal");
        var wideOnly = new SceneObject("WideOnly", active: false);
        var scaled = new SceneObject("Scaled");
        // The panel is switched off before ScaleOnIPhoneX is added, so its arrays are filled by
        // the time activation runs it.
        panel.SceneObject.SetActive(false);
        var adapt = panel.SceneObject.AddComponent<ScaleOnIPhoneX>();
        adapt.m_objectToDisable = new[] { normal };
        adapt.m_objectToEnable = new[] { wideOnly };
        adapt.m_objectsToScale = new[] { scaled };
        adapt.m_scaleFactors = new[] { new System.Numerics.Vector3(0.8f) };
        panel.SceneObject.SetActive(true);
        host.Step();

        Assert.Equal(!wide, normal.ActiveSelf);
        Assert.Equal(wide, wideOnly.ActiveSelf);
        Assert.Equal(wide ? 0.8f : 1f, scaled.Transform.LocalScale.X, 4);
        if (wide)
        {
            // Anchors are fractions of the screen, so pixel margins are divided by its size: at
            // 2160 by 1000, 130 pixels on the left give about 0.0602 and 50 at the bottom give
            // 0.05. The top stays at 1.
            Assert.Equal(130f / width, panel.AnchorMin.X, 5);
            Assert.Equal(50f / height, panel.AnchorMin.Y, 5);
            Assert.Equal(1f, panel.AnchorMax.Y, 5);
        }
    }
}
