/*
 * Checks how HTML is reduced to blocks of text, how a page of the parents' area loads or reports
 * its failure, and how the promotion picture is cached. The first two tests hand bytes straight to
 * WebPageText.Read. The other two start a loopback server, give its address to a MenuRun as the
 * content host and open the area with OpenParentsArea. They then rely on WaitForNetwork, which
 * alternates between real time for the fetching worker and game frames for the scene.
 */
using System.Text;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Tests.Shell;
using Wobbleport.Tests.Sync;
using Xunit;

namespace Wobbleport.Tests.Dashboard;

/// <summary>The web pages of the parents' area (read as text, shown in the panel or their error) and the promotion card's picture cache.</summary>
public class WebPagesTests
{
    /// <summary>
    /// Expected lines are the blocks in order, joined by a bar: H with its level, LI for a list
    /// item, P for the rest. The cases show that runs of white space become one space, that a title
    /// reads as a level 1 heading, that nav, script, style and form contents are dropped, and that
    /// loose text in a div becomes paragraphs of its own around an inner one.
    /// </summary>
    [Theory]
    [InlineData("<h1>Privacy</h1><p>We keep  little.\n  Very little.</p><ul><li>Your e-mail</li><li>A <b>name</b></li></ul>",
        "H1 Privacy|P We keep little. Very little.|LI Your e-mail|LI A name")]
    [InlineData("<html><head><title>Our apps</title><script>alert(1)</script></head><body><p>Hello</p><script>document.write('x')</script></body></html>",
        "H1 Our apps|P Hello")]
    [InlineData("<nav><a href=/>Home</a></nav><h2>Sub</h2><form><button>Buy</button></form><style>p{}</style><p>Text</p>", "H2 Sub|P Text")]
    [InlineData("<div>Loose text<p>inner</p>tail</div>", "P Loose text|P inner|P tail")]
    [InlineData("<p>&lt;b&gt; &amp; caf&eacute; \u3053\u3093\u306B\u3061\u306F</p>", "P <b> & café こんにちは")]
    public void A_page_reads_as_its_headings_paragraphs_and_list_items_without_scripts_styles_or_forms(string html, string expected)
    {
        var blocks = WebPageText.Read(Encoding.UTF8.GetBytes(html));
        string shown = string.Join("|", blocks.Select(b => b.Kind switch
        {
            WebBlockKind.Heading => $"H{b.Level} {b.Text}",
            WebBlockKind.ListItem => "LI " + b.Text,
            _ => "P " + b.Text,
        }));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void A_page_with_no_text_is_an_error_and_a_huge_one_is_cut_to_its_limits()
    {
        // Blank paragraphs and empty list items make no block, so the last of these has no text
        // either and is refused instead of giving an empty list.
        foreach (string empty in new[] { "", "<html><body><script>x()</script></body></html>", "<p>   </p><ul><li></li></ul>" })
            Assert.Throws<InvalidDataException>(() => WebPageText.Read(Encoding.UTF8.GetBytes(empty)));
        var huge = new StringBuilder();
        for (int i = 0; i < WebPageText.MaxBlocks * 2; i++) huge.Append("<p>").Append(i).Append("</p>");
        huge.Append("<p>").Append('x', WebPageText.MaxBlockChars * 3).Append("</p>");
        var blocks = WebPageText.Read(Encoding.UTF8.GetBytes(huge.ToString()));
        // Twice MaxBlocks paragraphs went in; the surplus is dropped without an exception.
        Assert.Equal(WebPageText.MaxBlocks, blocks.Count);
        Assert.All(blocks, b => Assert.InRange(b.Text.Length, 1, WebPageText.MaxBlockChars));
    }

    /// <summary>
    /// Steps frames until done holds and gameSeconds of game time have passed. After 60 s of real
    /// time it returns without failing, so the caller must assert what it waited for.
    /// </summary>
    static void WaitForNetwork(MenuRun run, Func<bool> done, float gameSeconds)
    {
        // The page is fetched on a worker in real time while headless frames take none: wait for it between frames.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        float until = Time.Now + gameSeconds;
        while ((!done() || Time.Now < until) && DateTime.UtcNow < deadline)
        {
            // Gives a running fetch up to 50 ms of real time, then steps one frame so that the
            // scene can take up the result.
            SpinWait.SpinUntil(() => WebFetch.Running == 0, TimeSpan.FromMilliseconds(50));
            run.Host.Step();
        }
    }

    /// <summary>
    /// Calls the dashboard's success handler directly, so no equation is solved, then gives the
    /// panel time to open.
    /// </summary>
    static void OpenParentsArea(MenuRun run)
    {
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step(2);
        DashboardController.Current!.ShowDashboardOnEquationSuccess();
        run.Host.StepSeconds(1.5f);
    }

    [Fact]
    public async Task The_legal_page_shows_the_servers_text_and_a_page_that_cannot_be_reached_shows_its_error_line()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        string host = server.BaseAddress.ToString().TrimEnd('/');
        // The content host is given when a MenuRun is created, so each case gets a run of its own.
        foreach (var (contentHost, reachable) in new[] { (host, true), (MenuRun.NobodyListens, false) })
        {
            using var run = new MenuRun(contentHost: contentHost);
            OpenParentsArea(run);
            run.Tap("PrivacyPolicyLink");
            var page = (ContentMenuPrivacyPolicy)DashboardController.Current!.currentMenu!;
            Assert.True(page.IsLoading);
            Assert.True(page.imgLoading!.ActiveSelf);
            WaitForNetwork(run, () => !page.IsLoading, AbstractSpecificWebContentMenu.LoadDelay + 0.5f);
            Assert.False(page.imgLoading.ActiveSelf);
            if (reachable)
            {
                Assert.NotNull(page.webView);
                Assert.False(page.lblError!.SceneObject.ActiveSelf);
                var texts = page.webView!.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
                Assert.Contains("What we keep", texts);
            }
            else
            {
                // Never a blank panel: the translated error line with the cause, and a log line.
                Assert.Null(page.webView);
                Assert.True(page.lblError!.SceneObject.ActiveSelf);
                Assert.StartsWith(TranslationManager.Instance.Translate(AbstractSpecificWebContentMenu.ErrorTextId), page.lblError.Text, StringComparison.Ordinal);
                Assert.NotEmpty(page.errorMessage);
                Assert.Contains(Log.Lines(), l => l.Text.StartsWith("Something wrong in webview loading: ", StringComparison.Ordinal));
            }
            // Closed, the text is removed; opened again, it loads anew.
            DashboardController.Current.Back();
            run.Host.StepSeconds(1.2f);
            Assert.Null(page.webView);
            run.AssertNoErrors();
        }
    }

    [Fact]
    public async Task The_promotion_cards_picture_is_cached_atomically_and_a_bad_cache_is_downloaded_again()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        using var run = new MenuRun(contentHost: server.BaseAddress.ToString().TrimEnd('/'));
        OpenParentsArea(run);
        var card = SceneObject.Find("MoreAppsCard")!.GetComponent<MoreAppsIcon>()!;
        // The picture, the file and the setting need not arrive in the same frame, so all three
        // are awaited.
        WaitForNetwork(run, () => card.State == "shown" && File.Exists(MoreAppsIcon.CachePath) && StoredSettings.HasKey(MoreAppsIcon.SettingKey), 0f);
        Assert.Equal("shown", card.State);
        var cached = MoreAppsIcon.ReadCache(MoreAppsIcon.CachePath);
        Assert.NotNull(cached);
        Assert.Equal(cached!.Rgba, card.image!.Sprite!.Texture.Pixels);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(MoreAppsIcon.CachePath)!, MoreAppsIcon.CacheFileName + "*.tmp*"));

        // What may lie in the cache's place: each is read as no picture (downloaded again), never a crash.
        string path = Path.Combine(run.DataFolder, "cache-case.png");
        byte[] valid = File.ReadAllBytes(MoreAppsIcon.CachePath);
        // A copy, because the truncated case still needs the valid bytes. Only the width, at byte
        // 16 of a PNG, is overwritten.
        byte[] tooBig = (byte[])valid.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(tooBig.AsSpan(16, 4), 50_000);
        foreach (var (what, make) in new (string, Action)[]
        {
            ("missing", () => { }),
            ("empty", () => File.WriteAllBytes(path, [])),
            ("garbage", () => File.WriteAllBytes(path, Encoding.UTF8.GetBytes("<html>not a picture</html>"))),
            ("truncated", () => File.WriteAllBytes(path, valid[..(valid.Length / 2)])),
            ("a header claiming 50000 pixels", () => File.WriteAllBytes(path, tooBig)),
            ("a directory", () => Directory.CreateDirectory(path)),
            ("larger than any picture", () => { using var f = File.Create(path); f.SetLength(MoreAppsIcon.MaxPictureBytes + 1); }),
        })
        {
            make();
            Assert.True(MoreAppsIcon.ReadCache(path) == null, what);
            // The next case needs the path clear: a file cannot be written where a directory lies,
            // nor the other way round. File.Delete does nothing if the file is missing, as in the
            // first case.
            if (Directory.Exists(path)) Directory.Delete(path); else File.Delete(path);
        }
        // A PNG's top row is the picture's top row: the last of a texture's rows, which run from the bottom.
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < 4; i++) rgba[i * 4] = rgba[i * 4 + 3] = 255;
        File.WriteAllBytes(path, PngEncoder.Encode(4, 4, rgba));
        var read = MoreAppsIcon.ReadCache(path)!.Rgba;
        // The 64 bytes are four rows of 16: the PNG's first row, bytes 0 to 15, comes back as the
        // texture's last, bytes 48 to 63.
        Assert.Equal(rgba[..16], read[48..]);
        Assert.All(read[..48], b => Assert.Equal(0, b));
        run.AssertNoErrors();
    }
}
