using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Tests.Shell;
using Wobbleport.Tests.Sync;
using Xunit;

namespace Wobbleport.Tests.Dashboard;

/// <summary>The account page against the real server on loopback: its checks, the forgotten password, the log-in, the kid brought along, the log-out.</summary>
public class AccountPageTests
{
    static void Until(MenuRun run, Func<bool> condition, float gameSeconds = 20f)
    {
        // The server answers in real time while headless frames take none: wait for it between frames.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        float until = Time.Now + gameSeconds;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline && Time.Now < until, "the page did not get there in time");
            SpinWait.SpinUntil(() => !MenuWalk.NetworkPending(), TimeSpan.FromSeconds(5));
            SyncWorld.Settle();
            run.Host.Step();
        }
    }

    static void Fill(ContentMenuLoginAndKids page, string email, string password)
    {
        page.txtEmail!.Text = email;
        page.txtPassword!.Text = password;
    }

    [Fact]
    public async Task The_form_refuses_bad_input_without_asking_the_server_logs_in_brings_the_childs_kid_along_and_logs_out()
    {
        await using var server = await LoopbackServer.StartNewAsync();
        string address = server.BaseAddress.ToString().TrimEnd('/');
        Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, address);
        Environment.SetEnvironmentVariable(AppSettings.ApiKeyVariable, LoopbackServer.ApiKey);
        try
        {
            using var run = new MenuRun(contentHost: address);
            var accounts = AccountManager.Instance;
            run.Host.LoadScene(SceneCatalog.MainMenu);
            run.Host.Step(2);
            // The kid played before any log-in, under a name of its own.
            accounts.RenameKid(accounts.CurrentKid!.firstname, "Sami");
            accounts.SaveUserData();
            var area = DashboardController.Current!;
            area.ShowDashboardOnEquationSuccess();
            run.Host.StepSeconds(1.5f);
            run.Tap("OpenAccount");
            run.Host.StepSeconds(1.2f);
            var page = (ContentMenuLoginAndKids)area.currentMenu!;
            int ApiRequests() => server.ServerLog.Count(l => l.Contains(Wobbleport.Server.Routes.Api + "/", StringComparison.Ordinal));
            int requests = ApiRequests();

            // Each check, in order, with its mark and line; nothing reaches the server.
            foreach (var (email, password, emailMark, passwordMark, line) in new[]
            {
                ("parent@example", "long-enough", true, false, ""),
                ("parent..x@example.org", "", true, false, ""),
                ("parent@example.org", "12345", false, true, "shortPassword"),
            })
            {
                page.lblError!.textId = "";
                Fill(page, email, password);
                run.Tap("Confirm");
                Assert.Equal((emailMark, passwordMark, line), (page.imgEmailError!.ActiveSelf, page.imgPasswordError!.ActiveSelf, page.lblError.textId));
                Assert.False(page.InLoading);
                run.Host.StepSeconds(ContentMenuLoginAndKids.ErrorGrow + ContentMenuLoginAndKids.ErrorShown + ContentMenuLoginAndKids.ErrorShrink + ContentMenuLoginAndKids.ErrorGone + 0.1f);
                Assert.False(page.imgEmailError.ActiveSelf || page.imgPasswordError.ActiveSelf);
            }
            Assert.Equal(requests, ApiRequests());

            // A forgotten password for a bad address marks it; for a good one the request goes and the page says so.
            Fill(page, "nobody", "");
            run.Tap("ForgotPassword");
            Assert.True(page.imgEmailError.ActiveSelf);
            Fill(page, "parent@example.org", "");
            run.Tap("ForgotPassword");
            Assert.True(page.lblForgotPasswordSent!.ActiveSelf);
            Assert.False(page.btnForgotPassword!.ActiveSelf);

            // A new account: the kid played before comes along, on the device and on the server.
            run.Tap("SwitchMode");
            Fill(page, "parent@example.org", "a good password");
            run.Tap("Confirm");
            Assert.True(page.InLoading);
            Assert.Equal("", page.txtPassword!.Text);
            Until(run, () => accounts.IsConnected() && page.panKidManagement!.SceneObject.ActiveSelf && page.panKidManagement.GetAlpha() >= 1f);
            Until(run, SyncWorld.Idle);
            Assert.Equal(new[] { "Sami" }, accounts.ListKids(false)!.Select(k => k.firstname));
            Assert.True(ApiRequests() > requests);
            Assert.Equal("parent@example.org", page.lblEmailConnected!.Text);

            // Logged out: the form again, and no account on the device.
            run.Tap("LogOutButton");
            Until(run, SyncWorld.Idle);
            Assert.False(accounts.IsConnected());
            Assert.True(page.panLogin!.SceneObject.ActiveSelf);
            Assert.False(page.panKidManagement!.SceneObject.ActiveSelf);

            // A wrong password: the server's refusal is the error line, and the form is usable again.
            run.Host.StepSeconds(1f);
            if (page.InCreationMode) run.Tap("SwitchMode");
            Fill(page, "parent@example.org", "not the password");
            run.Tap("Confirm");
            Until(run, () => !page.InLoading);
            Assert.Equal("errorPassword", page.lblError!.textId);
            Assert.False(accounts.IsConnected());
            Assert.True(page.btnValidate!.ActiveSelf);

            // The right one: the account's kids come back from the server.
            Fill(page, "parent@example.org", "a good password");
            run.Tap("Confirm");
            Until(run, () => accounts.IsConnected() && page.panKidManagement.SceneObject.ActiveSelf && page.panKidManagement.GetAlpha() >= 1f);
            Until(run, SyncWorld.Idle);
            Assert.Contains("Sami", accounts.ListKids(false)!.Select(k => k.firstname));
            Assert.DoesNotContain(server.ServerLog, l => l.Contains("a good password", StringComparison.Ordinal));
            Assert.DoesNotContain(Log.Lines(), l => l.Text.Contains("a good password", StringComparison.Ordinal));
            run.AssertNoErrors();
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, null);
            Environment.SetEnvironmentVariable(AppSettings.ApiKeyVariable, null);
            AppSettings.Reload();
        }
    }
}
