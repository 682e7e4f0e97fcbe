using System.Globalization;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>What the kid name editor hands back: the name, whether it was confirmed, and whether the kid is to be deleted.</summary>
public delegate void StatusUpdateResult(string pName, bool pSuccess, bool pDelete);

/// <summary>
/// The popup that creates and renames kid profiles (the parents' pages give it). It calls the callback at most once
/// per showing: with the typed name (2 to 20 characters) and success, or with the edited name, success and delete.
/// </summary>
public interface IKidNameEditor
{
    void ShowToCreate(StatusUpdateResult pCallBack);

    void ShowToEdit(string pKidName, StatusUpdateResult pCallBack);

    /// <summary>The kid's picture chosen in the editor (0: none); set it to the kid's own before showing the editor.</summary>
    int ChosenAvatar { get; set; }
}

/// <summary>
/// The current kid on the child's menu: the kid's picture (its initial on a colour of its own) and name, arrows to go
/// through the kids (shown when there are more than one), and add and edit buttons that ask the parental gate first and
/// then open the kid name editor (<see cref="kidNameEditor"/>; for a logged-out user, adding shows the parents' area with
/// the offer to log in). Every change is flagged on the kid, saved, and followed by a synchronisation request, in that
/// order. The widget hides itself when it starts for a logged-out user; each time it becomes active it refreshes.
/// </summary>
public sealed class CurrentKidWidget : Behaviour
{
    public MenuEquation? menuEquation;
    /// <summary>The editor (given by the parents' pages); without one the add and edit buttons stop after the gate.</summary>
    public IKidNameEditor? kidNameEditor;
    public DashboardController? dashboardController;
    public Label? lblKid;
    public SceneObject? btnLeft, btnRight;
    /// <summary>The kid's picture and the initial shown on it.</summary>
    public Image? imgKid;
    public Label? lblInitial;
    /// <summary>The kid's avatar, shown over its picture when it has one.</summary>
    public Image? imgAvatar;

    static readonly Color[] PictureColors =
    {
        Color.FromBytes(255, 138, 101), Color.FromBytes(86, 170, 255), Color.FromBytes(120, 200, 110),
        Color.FromBytes(180, 130, 240), Color.FromBytes(255, 190, 70), Color.FromBytes(250, 120, 180),
    };

    bool started;

    protected override void OnStart()
    {
        started = true;
        if (!AccountManager.Instance.IsConnected()) SceneObject.SetActive(false);
        else Refresh();
    }

    // The first activation refreshes in OnStart, after the logged-out check.
    protected override void OnEnabled()
    {
        if (started) Refresh();
    }

    /// <summary>Shows the current kid, and the arrows when there is more than one kid.</summary>
    public void Refresh()
    {
        SetCurrentKid();
        int count = AccountManager.Instance.ListKids(false)?.Count ?? 0;
        btnLeft?.SetActive(count > 1);
        btnRight?.SetActive(count > 1);
    }

    /// <summary>Shows the current kid's name and picture.</summary>
    public void SetCurrentKid()
    {
        var kid = AccountManager.Instance.CurrentKid;
        string name = kid?.FirstName ?? "";
        var avatar = Visuals.DashboardPictures.Avatar(kid?.state?.avatar ?? 0);
        if (lblKid != null) lblKid.Text = name;
        if (lblInitial != null) lblInitial.Text = avatar == null ? Initial(name) : "";
        if (imgKid != null) imgKid.Color = avatar == null ? PictureColor(name) : Color.White;
        if (imgAvatar != null)
        {
            imgAvatar.Sprite = avatar;
            imgAvatar.Enabled = avatar != null;
        }
    }

    /// <summary>The first character (a whole one: a letter with its marks, a surrogate pair) in capitals.</summary>
    public static string Initial(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        string trimmed = name.Trim();
        return StringInfo.GetNextTextElement(trimmed, 0).ToUpper(CultureInfo.CurrentCulture);
    }

    /// <summary>A colour of the name's own (the same name always gets the same colour).</summary>
    public static Color PictureColor(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return PictureColors[h % (uint)PictureColors.Length];
    }

    /// <summary>Makes the next kid (right) or the previous one (left) current, going round.</summary>
    public void ChangeKid(bool pGoRight)
    {
        var accounts = AccountManager.Instance;
        var kids = accounts.ListKids(false);
        if (kids == null || kids.Count == 0) return;
        var current = accounts.CurrentKid;
        int at = current == null ? -1 : kids.IndexOf(current);
        int next = pGoRight ? (at + 1 >= kids.Count ? 0 : at + 1) : (at - 1 < 0 ? kids.Count - 1 : at - 1);
        accounts.CurrentKid = kids[next];
        Refresh();
    }

    public void AddKid() => ShowGate(OnAddKidConfirmed);

    public void EditKid() => ShowGate(OnEditKidConfirmed);

    void ShowGate(StatusUpdateSuccess then)
    {
        if (menuEquation == null) { Log.Warning("CurrentKidWidget : no parental gate; nothing opens"); return; }
        menuEquation.Show(then);
    }

    public void OnAddKidConfirmed()
    {
        if (!AccountManager.Instance.IsConnected())
        {
            dashboardController?.ShowDashboardToConnect();
            return;
        }
        if (kidNameEditor == null) { Log.Debug("CurrentKidWidget : no kid name editor in this scene"); return; }
        kidNameEditor.ChosenAvatar = 0;
        kidNameEditor.ShowToCreate(OnCreatedNewKidConfirmed);
    }

    public void OnCreatedNewKidConfirmed(string pNewName, bool pSuccess, bool pDelete)
    {
        if (pDelete || !pSuccess) return;
        var accounts = AccountManager.Instance;
        var kid = accounts.CreateLocalKid(pNewName, null);
        if (kid == null) return;
        accounts.CurrentKid = kid;
        if (kidNameEditor != null) kid.state.avatar = kidNameEditor.ChosenAvatar;
        kid.FlagUpdate = KidFlagUpdate.STATE_CREATE;
        accounts.forceUserUpdate = true;
        accounts.SaveUserData();
        AccountManager.RequestChainAndFetch();
        Refresh();
    }

    public void OnEditKidConfirmed()
    {
        if (kidNameEditor == null) { Log.Debug("CurrentKidWidget : no kid name editor in this scene"); return; }
        kidNameEditor.ChosenAvatar = AccountManager.Instance.CurrentKid?.state?.avatar ?? 0;
        kidNameEditor.ShowToEdit(lblKid?.Text ?? "", OnEditedKidConfirmed);
    }

    public void OnEditedKidConfirmed(string pNewName, bool pSuccess, bool pDelete)
    {
        if (!pSuccess) return;
        var accounts = AccountManager.Instance;
        var kid = accounts.CurrentKid;
        if (kid != null)
        {
            if (pDelete)
            {
                kid.FlagUpdate = KidFlagUpdate.STATE_DELETE;
                accounts.SaveUserData();
                AccountManager.RequestChainAndFetch();
                accounts.SetCurrentKidFirstNonDelete();
            }
            else
            {
                accounts.RenameKid(kid.firstname, pNewName);
                if (kidNameEditor != null && kid.state != null) kid.state.avatar = kidNameEditor.ChosenAvatar;
                accounts.forceUserUpdate = true;
                accounts.SaveUserData();
                AccountManager.RequestChainAndFetch();
            }
        }
        Refresh();
    }

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Builds the widget with its top-left corner at <paramref name="offset"/> from <paramref name="anchor"/> of the
    /// parent: a white pill with the kid's picture and name between two round arrows, and small add and edit buttons
    /// below the pill. Wire <see cref="menuEquation"/> and <see cref="dashboardController"/> (and later
    /// <see cref="kidNameEditor"/>) before the scene starts.
    /// </summary>
    public static CurrentKidWidget Create(Transform parent, Vector2 anchor, Vector2 offset)
    {
        var topLeft = new Vector2(0f, 1f);
        var centre = new Vector2(0.5f);
        var root = RectTransform.Create("CurrentKidWidget", parent);
        root.Place(anchor, new Vector2(470, 160), offset, topLeft);
        var widget = root.SceneObject.AddComponent<CurrentKidWidget>();

        var pill = MenuLook.Panel(root.Transform, "Kid", topLeft, new Vector2(320, 96), radius: 48);
        pill.Place(topLeft, new Vector2(320, 96), new Vector2(74, -4), topLeft);
        var picture = RectTransform.Create("Picture", pill.Transform);
        picture.Place(new Vector2(0f, 0.5f), new Vector2(76), new Vector2(48, 0), centre);
        widget.imgKid = picture.SceneObject.AddComponent<Image>();
        widget.imgKid.Shape = ImageShape.Circle;
        widget.imgKid.RaycastTarget = false;
        widget.lblInitial = MenuLook.Text(picture.Transform, "Initial", "", 42, Color.White);
        var avatar = RectTransform.Create("Avatar", picture.Transform);
        avatar.Stretch(new Padding(-6));
        widget.imgAvatar = avatar.SceneObject.AddComponent<Image>();
        widget.imgAvatar.PreserveAspect = true;
        widget.imgAvatar.RaycastTarget = false;
        widget.imgAvatar.Enabled = false;

        var name = MenuLook.Text(pill.Transform, "Name", "", 34, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        name.RectTransform.Stretch(new Padding(100, 26, 8, 8));
        widget.lblKid = name;

        var left = MenuLook.IconButton(root.Transform, "Left", topLeft, 62, Vector2.Zero, MenuPictures.Arrow, MenuLook.ActionBlue, 0.5f);
        left.RectTransform.Place(topLeft, new Vector2(62), new Vector2(34, -52), centre);
        left.RectTransform.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        left.OnClick += () => widget.ChangeKid(false);
        var right = MenuLook.IconButton(root.Transform, "Right", topLeft, 62, Vector2.Zero, MenuPictures.Arrow, MenuLook.ActionBlue, 0.5f);
        right.RectTransform.Place(topLeft, new Vector2(62), new Vector2(74 + 320 + 40, -52), centre);
        right.OnClick += () => widget.ChangeKid(true);
        widget.btnLeft = left.SceneObject;
        widget.btnRight = right.SceneObject;

        var add = MenuLook.IconButton(root.Transform, "AddKid", topLeft, 54, Vector2.Zero, MenuPictures.Plus, MenuLook.PanelWhite, 0.5f);
        add.RectTransform.Place(topLeft, new Vector2(54), new Vector2(74 + 48, -132), centre);
        add.OnClick += widget.AddKid;
        var edit = MenuLook.IconButton(root.Transform, "EditKid", topLeft, 54, Vector2.Zero, MenuPictures.Pencil, MenuLook.PanelWhite, 0.55f);
        edit.RectTransform.Place(topLeft, new Vector2(54), new Vector2(74 + 48 + 68, -132), centre);
        edit.OnClick += widget.EditKid;
        foreach (var b in new[] { add, edit }) b.SceneObject.GetComponent<Image>()!.ShadowColor = MenuLook.PanelShadow;
        return widget;
    }
}
