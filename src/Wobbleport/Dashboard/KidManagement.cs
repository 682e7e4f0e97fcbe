using System.Collections;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Utilities;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// A row of a list that reacts to the pointer: a click selects it; a press starts a drag that follows the pointer
/// (in the main camera's world plane) until the button is released, noting when the pointer is over another UI
/// element. The kid rows only select.
/// </summary>
public abstract class ListItemAbstract : Behaviour, IPointerHandler
{
    public bool inDrag;
    public bool onUI;
    public bool canUse = true;
    public bool isDragInLocker;

    public bool OnUI => onUI;
    public bool CanUse { get => canUse; set => canUse = value; }

    public virtual void Select() { }
    public virtual void DragStart() { }
    public virtual void UpdateDrag(Vector2 pWorldPosition) { }
    public virtual void DragEnd() { }
    public virtual void DragEnterUI() { }
    public virtual void DragLeaveUI() { }

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
        if (!canUse) return;
        inDrag = true;
        onUI = false;
        DragStart();
    }

    void IPointerHandler.OnPointerUp(PointerEvent e) { }

    void IPointerHandler.OnPointerClick(PointerEvent e)
    {
        if (canUse) Select();
    }

    protected override void OnUpdate()
    {
        if (!inDrag) return;
        var pointer = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var camera = Camera.Main;
        if (camera != null)
        {
            var world = camera.ScreenToWorldPoint(Input.MousePosition);
            UpdateDrag(new Vector2(world.X, world.Y));
        }
        bool over = UISystem.IsPointerOverUI(pointer);
        if (over && !onUI) { onUI = true; DragEnterUI(); }
        else if (!over && onUI) { onUI = false; DragLeaveUI(); }
        if (!Input.MouseHeld)
        {
            DragEnd();
            inDrag = false;
            onUI = false;
        }
    }
}

/// <summary>What a kid row tells its list when it is selected.</summary>
public delegate void StatusUpdateSelected(KidNameItem pItem);

/// <summary>
/// A row of the kid list: the kid's picture (its avatar, else a kid icon), its name and an edit button. Selected, it
/// turns blue with white content and wobbles; a tap selects it, and the parents' area goes back to its main page
/// 0.4 s later. The edit button opens the name editor to rename (or delete) the kid.
/// </summary>
public sealed class KidNameItem : ListItemAbstract
{
    public static readonly Color BackgroundOff = new(1f, 1f, 1f, 1f), BackgroundOn = new(61f / 255f, 124f / 255f, 1f, 1f);
    public static readonly Color KidOff = new(136f / 255f, 158f / 255f, 172f / 255f, 1f), KidOn = new(1f, 1f, 1f, 1f);
    public static readonly Color EditOff = new(61f / 255f, 124f / 255f, 1f, 1f), EditOn = new(1f, 1f, 1f, 1f);
    public static readonly Color NameOff = new(117f / 255f, 140f / 255f, 154f / 255f, 1f), NameOn = new(1f, 1f, 1f, 1f);
    public const float BackDelay = 0.4f;

    public Image? imgBackground, imgKid, imgEdit;
    public Label? lblKidName;
    public bool isSelected;
    public KidData? kidData;
    public KidManagement? kidManagement;
    public event StatusUpdateSelected? OnSelected;
    /// <summary>The kid's avatar over its icon, when it has one.</summary>
    public Image? imgAvatar;

    public KidData? Kid => kidData;

    public bool IsSelected
    {
        get => isSelected;
        set
        {
            isSelected = value;
            if (imgBackground != null) imgBackground.Color = value ? BackgroundOn : BackgroundOff;
            if (imgKid != null) imgKid.Color = value ? KidOn : KidOff;
            if (imgEdit != null) imgEdit.Color = value ? EditOn : EditOff;
            if (lblKidName != null) lblKidName.Color = value ? NameOn : NameOff;
            if (!value) return;
            Tween.Stop(SceneObject);
            Transform.LocalScale = Vector3.One;
            Tween.PunchScale(SceneObject, new Vector3(-0.5f, -0.5f, 0f), 1.4f);
            OnSelected?.Invoke(this);
        }
    }

    public void Initialize(KidData? pKidData, KidManagement? pKidManagement)
    {
        kidData = pKidData;
        kidManagement = pKidManagement;
        SceneObject.Name = "Kid " + (pKidData?.firstname ?? "");
        if (lblKidName != null) lblKidName.Text = pKidData?.FirstName ?? "";
        ShowPicture();
    }

    void ShowPicture()
    {
        var avatar = DashboardPictures.Avatar(kidData?.state?.avatar ?? 0);
        if (imgAvatar != null)
        {
            imgAvatar.Sprite = avatar;
            imgAvatar.Enabled = avatar != null;
        }
        if (imgKid != null) imgKid.Enabled = avatar == null;
    }

    public override void Select()
    {
        IsSelected = true;
        kidManagement?.BackToMenuAfterSelection();
    }

    public void AddSelectedObserver(StatusUpdateSelected methode) => OnSelected += methode;

    /// <summary>The edit button: the editor, to rename the kid (or delete it).</summary>
    public void EditKid()
    {
        var editor = kidManagement?.kidNameEditor;
        if (editor == null) return;
        editor.ChosenAvatar = kidData?.state?.avatar ?? 0;
        editor.ShowToEdit(lblKidName?.Text ?? "", OnEditEnded);
    }

    public void OnEditEnded(string pNewName, bool pSuccess, bool pDelete)
    {
        if (!pSuccess || kidData == null) return;
        if (pDelete)
        {
            kidManagement?.DeleteItem(this);
            return;
        }
        var accounts = AccountManager.Instance;
        // A fetch may have replaced the account's kid records since the row was made: change the live one.
        kidData = KidManagement.Live(kidData) ?? kidData;
        accounts.RenameKid(kidData.firstname, pNewName);
        if (lblKidName != null) lblKidName.Text = pNewName;
        SceneObject.Name = "Kid " + pNewName;
        kidData.firstname = pNewName;
        if (kidManagement?.kidNameEditor is { } editor) kidData.state.avatar = editor.ChosenAvatar;
        kidData.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
        accounts.forceUserUpdate = true;
        accounts.SaveUserData();
        AccountManager.RequestChainAndFetch();
        ShowPicture();
    }
}

/// <summary>
/// The kid management panel of the account page (for a logged-in user): a search field, a button to create a kid and
/// the list of the account's kids, the current one selected. The list is built again each time the panel becomes
/// active. Every change (selection, creation, rename, deletion) is made on the account, flagged on the kid, saved, and
/// followed by a synchronisation request, in that order. The last kid cannot be deleted.
/// </summary>
public sealed class KidManagement : Behaviour
{
    public Template? kidNameItemPrefab;
    public Transform? content;
    public KidNameEditor? kidNameEditor;
    public DashboardController? dashboardController;
    public TextInput? txtSearchField;
    public readonly List<KidNameItem> lstKidItems = new();
    public ScrollView? scroll;

    protected override void OnEnabled()
    {
        if (txtSearchField != null) txtSearchField.SetTextWithoutNotify("");
        RefreshFriendList();
    }

    public void RefreshFriendList()
    {
        foreach (var item in lstKidItems) SceneObject.Destroy(item.SceneObject);
        lstKidItems.Clear();
        var accounts = AccountManager.Instance;
        var current = accounts.CurrentKid;
        KidNameItem? currentRow = null;
        foreach (var kid in accounts.ListKids(false) ?? new List<KidData>())
        {
            var row = CreateItem(kid);
            if (kid == current) currentRow = row;
        }
        if (currentRow != null) currentRow.IsSelected = true;
        RefreshSearchFilter();
    }

    public KidNameItem CreateItem(KidData pKidData)
    {
        var obj = kidNameItemPrefab!.Create(content);
        obj.SetActive(true);
        obj.Transform.LocalScale = Vector3.One;
        var item = obj.GetComponent<KidNameItem>()!;
        item.Initialize(pKidData, this);
        item.AddSelectedObserver(OnItemSelected);
        lstKidItems.Add(item);
        return item;
    }

    /// <summary>Shows the rows whose kid's name contains the search text (both in lower case); all for an empty search.</summary>
    public void RefreshSearchFilter()
    {
        string search = (txtSearchField?.Text ?? "").ToLowerInvariant();
        foreach (var item in lstKidItems)
        {
            string name = (item.Kid?.FirstName ?? "").ToLowerInvariant();
            item.SceneObject.SetActive(search.Length == 0 || name.Contains(search, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The account's own record of <paramref name="kid"/> (same server id, else same stored name): a fetch replaces
    /// the records while a list is on screen, and a change must go to the live one, never put an old copy back.
    /// </summary>
    public static KidData? Live(KidData? kid)
    {
        if (kid == null) return null;
        var kids = AccountManager.Instance.ListKids(true);
        if (kids == null) return null;
        if (kids.Contains(kid)) return kid;
        if (!string.IsNullOrEmpty(kid.id) && kids.Find(k => k.id == kid.id) is { } byId) return byId;
        return kids.Find(k => k.firstname == kid.firstname && k.FlagUpdate != KidFlagUpdate.STATE_DELETE);
    }

    public void OnItemSelected(KidNameItem pItem)
    {
        var accounts = AccountManager.Instance;
        if (Live(pItem.Kid) is { } kid)
        {
            pItem.kidData = kid;
            accounts.CurrentKid = kid;
            kid.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
            accounts.SaveUserData();
            AccountManager.RequestChainAndFetch();
        }
        foreach (var other in lstKidItems)
            if (other != pItem && other.IsSelected) other.IsSelected = false;
    }

    public void CreateNewKid()
    {
        if (kidNameEditor == null) return;
        kidNameEditor.ChosenAvatar = 0;
        kidNameEditor.ShowToCreate(OnCreatedNewKidConfirmed);
    }

    public void OnCreatedNewKidConfirmed(string pNewName, bool pSuccess, bool pDelete)
    {
        if (pDelete || !pSuccess) return;
        if (txtSearchField != null) txtSearchField.SetTextWithoutNotify("");
        RefreshSearchFilter();
        var accounts = AccountManager.Instance;
        var kid = accounts.CreateLocalKid(pNewName, null);
        if (kid == null) return;
        if (kidNameEditor != null) kid.state.avatar = kidNameEditor.ChosenAvatar;
        kid.FlagUpdate = KidFlagUpdate.STATE_CREATE;
        accounts.SaveUserData();
        AccountManager.RequestChainAndFetch();
        var row = CreateItem(kid);
        row.IsSelected = false;
        row.Transform.SetAsFirstSibling();
        lstKidItems.Remove(row);
        lstKidItems.Insert(0, row);
        Tween.PunchScale(row.SceneObject, new Vector3(0.65f, 0.65f, 0f), 1.4f);
        if (scroll != null) scroll.ScrollOffset = 0f;
    }

    public void DeleteItem(KidNameItem pKidItem)
    {
        if (lstKidItems.Count < 2) return;
        lstKidItems.Remove(pKidItem);
        var accounts = AccountManager.Instance;
        var kid = Live(pKidItem.Kid);
        bool wasCurrent = kid != null && kid == accounts.CurrentKid;
        if (kid != null)
        {
            kid.FlagUpdate = KidFlagUpdate.STATE_DELETE;
            accounts.SaveUserData();
            AccountManager.RequestChainAndFetch();
        }
        if (wasCurrent)
        {
            accounts.SetCurrentKidFirstNonDelete();
            var now = accounts.CurrentKid;
            foreach (var item in lstKidItems)
                if (item.Kid == now || Live(item.Kid) == now) { item.IsSelected = true; break; }
        }
        SceneObject.Destroy(pKidItem.SceneObject);
    }

    /// <summary>After a selection: back to the main page of the parents' area, 0.4 s later.</summary>
    public void BackToMenuAfterSelection() => StartSequence(BackLater());

    IEnumerator BackLater()
    {
        yield return Yielders.Get(KidNameItem.BackDelay);
        (dashboardController ?? DashboardController.Current)?.Back();
    }

    // ------------------------------------------------------------------ building

    public static readonly Vector2 RowSize = new(1080, 84);

    /// <summary>The kid row's template.</summary>
    public static readonly Template RowTemplate = new("KidNameItem", BuildRow);

    static void BuildRow(SceneObject row)
    {
        var rt = RectTransform.Of(row);
        rt.SetSize(RowSize);
        var background = rt.SceneObject.AddComponent<Image>();
        background.CornerRadius = 22f;
        background.ShadowColor = new Color(0.1f, 0.16f, 0.28f, 0.12f);
        background.ShadowOffset = new Vector2(0, -3);
        var item = rt.SceneObject.AddComponent<KidNameItem>();
        item.imgBackground = background;
        item.imgKid = PageLook.Icon(rt.Transform, "KidIcon", DashboardIcon.Person, new Vector2(0f, 0.5f), 50, new Vector2(49, 0), KidNameItem.KidOff);
        var avatar = RectTransform.Create("Avatar", rt.Transform);
        avatar.Place(new Vector2(0f, 0.5f), new Vector2(68), new Vector2(40, 0));
        item.imgAvatar = avatar.SceneObject.AddComponent<Image>();
        item.imgAvatar.PreserveAspect = true;
        item.imgAvatar.RaycastTarget = false;
        var name = PageLook.PlainText(rt.Transform, "KidName", "", 30, KidNameItem.NameOff, TextAnchor.MiddleLeft);
        name.RectTransform.Stretch(new Padding(128, 120, 6, 6));
        name.Wrap = false;
        item.lblKidName = name;
        var edit = RectTransform.Create("EditKid", rt.Transform);
        edit.Place(new Vector2(1f, 0.5f), new Vector2(84, 72), new Vector2(-52, 0));
        var editHit = edit.SceneObject.AddComponent<Image>();
        editHit.Color = Color.Clear;
        var pencil = RectTransform.Create("Pencil", edit.Transform);
        pencil.Place(new Vector2(0.5f), new Vector2(44));
        item.imgEdit = pencil.SceneObject.AddComponent<Image>();
        item.imgEdit.Sprite = DashboardPictures.Icon(DashboardIcon.Pencil);
        item.imgEdit.PreserveAspect = true;
        item.imgEdit.RaycastTarget = false;
        var editButton = edit.SceneObject.AddComponent<Button>();
        editButton.PressedScale = 0.88f;
        editButton.OnClick += item.EditKid;
        item.IsSelected = false;
    }

    /// <summary>Builds the panel (search, create button, the scrolling list) in <paramref name="parent"/>.</summary>
    public static KidManagement Create(Transform parent, KidNameEditor editor, DashboardController dashboard)
    {
        var root = RectTransform.Create("KidManagement", parent);
        root.Stretch(new Padding(0, 0, 76, 0));
        var panel = root.SceneObject.AddComponent<KidManagement>();
        panel.kidNameItemPrefab = RowTemplate;
        panel.kidNameEditor = editor;
        panel.dashboardController = dashboard;
        var topLeft = new Vector2(0f, 1f);
        panel.txtSearchField = PageLook.Field(root.Transform, "SearchField", topLeft, new Vector2(520, 66), new Vector2(60, -8), "searchKid", ContentType.Standard, topLeft, 24);
        panel.txtSearchField.OnValueChanged += _ => panel.RefreshSearchFilter();
        PageLook.Icon(panel.txtSearchField.Transform, "SearchIcon", DashboardIcon.Search, new Vector2(1f, 0.5f), 32, new Vector2(-30, 0), MenuLook.SoftText);
        var create = MenuLook.ActionButton(root.Transform, "CreateKid", new Vector2(1f, 1f), new Vector2(300, 66), new Vector2(-60, -8), "addKid", 24);
        create.RectTransform.Pivot = new Vector2(1f, 1f);
        create.OnClick += panel.CreateNewKid;

        var list = RectTransform.Create("KidList", root.Transform);
        list.Stretch(new Padding(50, 50, 92, 18));
        list.SceneObject.AddComponent<RectMask>();
        list.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        var layout = scroll.CreateContent("Kids");
        layout.Spacing = 12;
        layout.Padding = new Padding(10, 10, 10, 10);
        panel.scroll = scroll;
        panel.content = layout.Transform;
        return panel;
    }
}
