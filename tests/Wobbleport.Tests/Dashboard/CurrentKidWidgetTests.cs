/*
 * Checks the kid widget on the main menu: going round the kids with the arrows, and adding,
 * renaming and deleting them behind the parents' gate. LoggedIn prepares the account before it
 * loads the menu, because the widget is absent for a logged-out parent. Taps then drive the
 * widget, and Editor stands in for the name editor with a prepared answer. Results are read from
 * the widget's labels, from AccountManager, and from the data file as it was each time a
 * synchronisation was asked for.
 */
using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Tests.Shell;
using Xunit;

namespace Wobbleport.Tests.Dashboard;

public class CurrentKidWidgetTests
{
    /// <summary>The name editor as the parents' pages will give one: it answers each showing with a prepared result.</summary>
    sealed class Editor : IKidNameEditor
    {
        public readonly List<string> shown = new();
        /// <summary>
        /// Has to be set before the gate is passed, because both Show methods call back with it
        /// immediately.
        /// </summary>
        public (string name, bool success, bool delete) answer;
        public int ChosenAvatar { get; set; }
        public void ShowToCreate(StatusUpdateResult pCallBack) { shown.Add("create"); pCallBack(answer.name, answer.success, answer.delete); }
        public void ShowToEdit(string pKidName, StatusUpdateResult pCallBack) { shown.Add("edit " + pKidName); pCallBack(answer.name, answer.success, answer.delete); }
    }

    /// <summary>A logged-in account with the kids given (the first one current), and the menu on screen.</summary>
    static CurrentKidWidget LoggedIn(MenuRun run, params string[] kids)
    {
        var accounts = AccountManager.Instance;
        accounts.InitializeAccount("parent@example.com", "a-session-token");
        // Created last to first, because the newest kid is listed first: creating さくら, Léo, Anna
        // lists Anna, Léo, さくら.
        for (int i = kids.Length - 1; i >= 0; i--) accounts.CreateLocalKid(kids[i], null);
        accounts.CurrentKid = accounts.ListKids(false)!.First(k => k.firstname == kids[0]);
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step(2);
        return SceneObject.Find("CurrentKidWidget")!.GetComponent<CurrentKidWidget>()!;
    }

    [Fact]
    public void The_arrows_go_round_the_kids_and_hide_for_one_kid_and_a_logged_out_parent_sees_no_widget()
    {
        using (var run = new MenuRun())
        {
            run.Host.LoadScene(SceneCatalog.MainMenu);
            run.Host.Step(2);
            Assert.Null(SceneObject.Find("CurrentKidWidget"));
        }
        using (var run = new MenuRun())
        {
            var widget = LoggedIn(run, "Anna", "Léo", "さくら");
            Assert.Equal(new[] { "Anna", "Léo", "さくら" }, AccountManager.Instance.ListKids(false)!.Select(k => k.firstname));
            // Set behind the widget's back, so Refresh is needed before the labels show Léo, the
            // middle kid.
            AccountManager.Instance.CurrentKid = AccountManager.Instance.ListKids(false)![1];
            widget.Refresh();
            Assert.Equal("Léo", widget.lblKid!.Text);
            Assert.Equal("L", widget.lblInitial!.Text);
            run.Tap("Right");
            Assert.Equal("さくら", widget.lblKid.Text);
            Assert.Equal("さ", widget.lblInitial.Text);
            // さくら is last in the list, so Right wraps to Anna, and Left from Anna wraps back to
            // さくら.
            run.Tap("Right");
            Assert.Equal("Anna", widget.lblKid.Text);
            run.Tap("Left");
            Assert.Equal("さくら", AccountManager.Instance.CurrentKid!.firstname);
            Assert.True(widget.btnLeft!.ActiveSelf);
            run.AssertNoErrors();
        }
        using (var run = new MenuRun())
        {
            var widget = LoggedIn(run, "Mia");
            Assert.False(widget.btnLeft!.ActiveSelf);
            Assert.False(widget.btnRight!.ActiveSelf);
            Assert.Equal(CurrentKidWidget.PictureColor("Mia"), widget.imgKid!.Color);
        }
    }

    [Fact]
    public void Add_and_edit_pass_the_gate_then_change_the_kids_flagged_saved_and_synchronised_in_that_order()
    {
        using var run = new MenuRun();
        var widget = LoggedIn(run, "Mia");
        var editor = new Editor();
        widget.kidNameEditor = editor;
        var saved = new List<string>();
        // Reads the data file at the moment synchronisation is requested, so each entry shows what
        // was already on disk by then. The number of entries is also the number of requests. The
        // file is read as UTF-16.
        void OnChain() => saved.Add(File.ReadAllText(Path.Combine(run.DataFolder, "DataFile.xml"), System.Text.Encoding.Unicode));
        AccountManager.ChainAndFetchRequested += OnChain;
        try
        {
            // Nothing opens before the gate was passed.
            editor.answer = ("Sacha", true, false);
            run.Tap("AddKid");
            Assert.Empty(editor.shown);
            run.PassGate();
            Assert.Equal(new[] { "create" }, editor.shown);
            var sacha = AccountManager.Instance.CurrentKid!;
            Assert.Equal("Sacha", sacha.firstname);
            Assert.Equal(KidFlagUpdate.STATE_CREATE, sacha.FlagUpdate);
            Assert.True(AccountManager.Instance.forceUserUpdate);
            Assert.Single(saved);
            Assert.Contains("Sacha", saved[0]); // saved before the synchronisation was asked for
            Assert.Equal("Sacha", widget.lblKid!.Text);
            // Two kids now exist, so the arrows are back.
            Assert.True(widget.btnRight!.ActiveSelf);

            // Rename the current kid.
            editor.answer = ("Sacha-Lou", true, false);
            run.Tap("EditKid");
            run.PassGate();
            Assert.Equal("edit Sacha", editor.shown[^1]);
            Assert.Equal("Sacha-Lou", AccountManager.Instance.CurrentKid!.firstname);
            Assert.Contains("Sacha-Lou", saved[^1]);
            Assert.Equal("Sacha-Lou", widget.lblKid.Text);

            // A cancelled editor changes nothing; a deletion flags the kid and the first other kid becomes current.
            int chains = saved.Count;
            editor.answer = ("", false, false);
            run.Tap("EditKid");
            run.PassGate();
            // No new entry means that cancelling did not ask for a synchronisation.
            Assert.Equal(chains, saved.Count);
            editor.answer = ("Sacha-Lou", true, true);
            run.Tap("EditKid");
            run.PassGate();
            // The deleted kid stays in the list obtained with true, carrying the delete flag, so
            // it can still be found here.
            Assert.Equal(KidFlagUpdate.STATE_DELETE, AccountManager.Instance.ListKids(true)!.Single(k => k.firstname == "Sacha-Lou").FlagUpdate);
            Assert.Equal("Mia", AccountManager.Instance.CurrentKid!.firstname);
            Assert.Equal("Mia", widget.lblKid.Text);
            // Only Mia is left to show, so the arrows hide again.
            Assert.False(widget.btnLeft!.ActiveSelf);
            Assert.Equal(chains + 1, saved.Count);
            run.AssertNoErrors();
        }
        finally { AccountManager.ChainAndFetchRequested -= OnChain; }
    }
}
