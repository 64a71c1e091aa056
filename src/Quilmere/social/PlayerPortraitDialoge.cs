using common.events;
using Quilmere.Engine;

/// <summary>The view holder of the player profile dialog.</summary>
public class PlayerPortraitView : DialogViewBase
{
    public Button? mCloseBtn;
    public Button? mOKBtn;
    public Button? mEditBtn;
    public Text? mNameText;
    public InputField? mNameInputField;
    public Image? mHeadPortraitImage;
    public LoopListView? mLoopListView;
    public SpriteArray? mAtlas;
}

/// <summary>One cell of the portrait grid.</summary>
public class PortraitGridView : Behaviour
{
    public Image? mPortraitImage;
    public Button? mOnCkickBtn;
    public SceneObject? mActitvImage;
}

/// <summary>One row of the portrait grid.</summary>
public class PortraitGridListItem : Behaviour
{
    public const string TemplateName = "PortraitGridListItem";
    public readonly List<PortraitGridView> mPlayerPortraitViews = new();
}

/// <summary>
/// The player's portrait and nickname: a grid of the portrait table (the Facebook picture first for a Facebook
/// account with one) and a name editor checked against the bad-word table. Nothing is saved before OK.
/// </summary>
public class PlayerPortraitDialoge : GameViewDialogBase<PlayerPortraitView>
{
    public const string ResName = "PlayerPortraitDialoge";
    public const int CellsPerRow = 4;
    public const float ScrollDelay = 0.5f;
    public const string BadWordsId = "TID_HAVE_BAD_WORDS";

    public string mCurPortraitName = "";
    public readonly List<Sprite> mPortraits = new();

    // While the Facebook picture is missing (loading or failed) OK keeps the stored portrait unless one is tapped.
    private bool keepAvatar;
    private bool setUp;

    public static string NameOf(Sprite? s) => (s?.Name ?? "").Replace("(Clone)", "", StringComparison.Ordinal);

    private static UserData? Data => GameRuntime.Instance?.GetUserData();

    protected override void Start()
    {
        base.Start();
        SetUp();
    }

    /// <summary>Fills the dialog from the save record; runs once, on the first frame.</summary>
    public void SetUp()
    {
        var v = View;
        if (v == null || setUp) return;
        setUp = true;
        var atlas = new List<Sprite>();
        foreach (var s in v.mAtlas?.sprites ?? []) if (s != null) atlas.Add(s);

        var heads = TableManager.Instance.GetHead();
        heads.SortById();
        mPortraits.Clear();
        foreach (var row in heads.entries)
        {
            var picture = atlas.Find(s => NameOf(s) == row.Resources);
            if (picture != null) mPortraits.Add(picture);
        }

        var data = Data;
        UIKit.SetText(v.mNameText, data?.Nickname ?? "");
        v.mNameInputField?.SetTextWithoutNotify("");
        v.mNameInputField?.SceneObject.SetActive(false);
        v.mLoopListView?.InitListView(0, OnGetViewItem);

        bool facebook = GameRuntime.Instance?.GetAccount().AccountType == AccountType.Facebook;
        string url = data?.FBAvatarUrl ?? "";
        if (!facebook || string.IsNullOrEmpty(url)) ShowTableGrid();
        else
        {
            keepAvatar = true;
            var textures = TextureManager.Instance;
            if (textures == null) OnFacebookPictureFailed();
            else textures.GetNetImage(url, OnFacebookPicture, OnFacebookPictureFailed);
        }

        v.mCloseBtn?.OnClick.SetListener(CloseDialog);
        v.mOKBtn?.OnClick.SetListener(OnOKClick);
        v.mEditBtn?.OnClick.SetListener(OnNameEditClick);
        v.mNameInputField?.OnEndEdit.SetListener(CheckProhibitedWord);
        var scroll = v.mLoopListView?.ScrollRect;
        if (scroll != null)
        {
            scroll.Vertical = false;
            this.Delay(ScrollDelay, () => { if (EngineObject.IsAlive(scroll)) scroll.Vertical = true; });
        }
    }

    private static string TableChoice()
    {
        int id = Data?.AvatarId ?? 1;
        return TableManager.Instance.GetHead().GetShown(id)?.Resources ?? "";
    }

    private void ShowTableGrid()
    {
        mCurPortraitName = TableChoice();
        ShowLarge(mCurPortraitName);
        SetRows();
    }

    private void OnFacebookPicture(Sprite picture)
    {
        if (!EngineObject.IsAlive(this) || View == null) return;
        keepAvatar = false;
        mPortraits.Insert(0, picture);
        mCurPortraitName = Data?.AvatarId == TableHead.NoRow ? NameOf(picture) : TableChoice();
        ShowLarge(mCurPortraitName);
        SetRows();
    }

    // A picture that cannot be had still leaves the table's portraits to choose from.
    private void OnFacebookPictureFailed()
    {
        Log.Error("FB用户头像没能正确加载！！");
        if (!EngineObject.IsAlive(this) || View == null) return;
        ShowTableGrid();
    }

    private void SetRows()
    {
        var list = View?.mLoopListView;
        if (list == null) return;
        list.SetListItemCount((mPortraits.Count + CellsPerRow - 1) / CellsPerRow, true);
        list.RefreshAllShownItem();
    }

    private void ShowLarge(string name)
    {
        var image = View?.mHeadPortraitImage;
        var picture = mPortraits.Find(s => NameOf(s) == name);
        if (image != null && picture != null) image.Sprite = picture;
    }

    public LoopListItem? OnGetViewItem(LoopListView listView, int index)
    {
        if (index < 0) return null;
        var item = listView.NewListViewItem(PortraitGridListItem.TemplateName);
        var row = item?.GetComponent<PortraitGridListItem>();
        if (item == null || row == null) return item;
        for (int i = 0; i < row.mPlayerPortraitViews.Count; i++)
        {
            var cell = row.mPlayerPortraitViews[i];
            int position = index * CellsPerRow + i;
            if (position >= mPortraits.Count)
            {
                cell.SceneObject.SetActive(false);
                continue;
            }
            cell.SceneObject.SetActive(true);
            var picture = mPortraits[position];
            string name = NameOf(picture);
            if (cell.mPortraitImage != null) cell.mPortraitImage.Sprite = picture;
            cell.mActitvImage?.SetActive(name == mCurPortraitName);
            cell.mOnCkickBtn?.OnClick.SetListener(() => OnPortraitClick(name));
        }
        return item;
    }

    private void OnPortraitClick(string name)
    {
        keepAvatar = false;
        mCurPortraitName = name;
        ShowLarge(name);
        // Rows are built with the choice of that moment; rebuilding the shown ones moves the mark.
        View?.mLoopListView?.RefreshAllShownItem();
    }

    public void OnNameEditClick()
    {
        var v = View;
        if (v == null) return;
        v.mNameText?.SceneObject.SetActive(false);
        v.mNameInputField?.SceneObject.SetActive(true);
        v.mNameInputField?.ActivateInputField();
    }

    public void CheckProhibitedWord(string? newName)
    {
        var v = View;
        if (v == null) return;
        v.mNameText?.SceneObject.SetActive(true);
        v.mNameInputField?.SetTextWithoutNotify("");
        v.mNameInputField?.SceneObject.SetActive(false);
        var checkedName = Nickname.Check(newName);
        if (checkedName.Empty) return;
        if (checkedName.Accepted is { } name) UIKit.SetText(v.mNameText, name);
        else Nickname.PromptRefused();
    }

    public void OnOKClick()
    {
        var data = Data;
        if (data != null)
        {
            data.Nickname = View?.mNameText?.text ?? data.Nickname;
            if (!keepAvatar)
            {
                var row = TableManager.Instance.GetHead().entries.FirstOrDefault(e => e.Resources == mCurPortraitName);
                data.AvatarId = row?.Id ?? TableHead.NoRow;
            }
            EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.Local));
        }
        CloseDialog();
    }
}

/// <summary>The one check every new nickname passes, typed or taken from Facebook.</summary>
public static class Nickname
{
    public readonly record struct Result(bool Empty, string? Accepted);

    /// <summary>Empty (nothing but spaces), accepted (trimmed), or refused (holds a forbidden piece, any letter case; each is logged).</summary>
    public static Result Check(string? raw)
    {
        string name = (raw ?? "").Trim();
        if (name.Length == 0) return new(true, null);
        // Control characters can come only from outside (a profile reply), never from the keyboard.
        if (name.Any(char.IsControl)) return new(false, null);
        return TableManager.Instance.GetBadWords().IsNameAllowed(name) ? new(false, name) : new(false, null);
    }

    public static void PromptRefused() =>
        EventManager.Instance?.Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate(PlayerPortraitDialoge.BadWordsId) ?? PlayerPortraitDialoge.BadWordsId));
}
