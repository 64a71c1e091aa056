/*
 * Opens the profile dialog in a test world and checks what it shows and what it writes back to the
 * user. A test sets the avatar id, name or account first, calls Open, reads the portrait list,
 * grid cells and preview, then presses OK or close and looks at the user record. The head table
 * sits in the TableManager singleton, so Heads has to load it before the dialog is pushed.
 * Facebook pictures come over HTTP from a local server, which is why those tests wait for the grid
 * to fill.
 */
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.Services;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Social;

/// <summary>The profile dialog with its real template, over the built-in tables or a head table of a given size.</summary>
public sealed class PlayerPortraitDialogTests : IDisposable
{
    private readonly ServiceDialogWorld _w = new();
    private readonly PictureServer _pictures = new();

    public PlayerPortraitDialogTests()
    {
        SocialTemplates.Register();
        _pictures.Route("/me.png", 200, File.ReadAllBytes(Path.Combine(Paths.BuiltInPath, "ui/coin.png")));
        _w.User.Nickname = "Wordsmith";
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _w.Dispose();
    }

    private string PictureUrl => _pictures.BaseUrl + "me.png";

    /// <summary>A head table of <paramref name="rows"/> rows (listed in reverse, so the dialog's sort shows) and one picture per row.</summary>
    private static SpriteArray Heads(int rows)
    {
        // Ids are listed from rows down to 1, so a dialog that kept table order would show p13
        // first for 13 rows.
        TableManager.Instance.LoadAll(TableFixtures.With(null, ("head", TableFixtures.Table(["id", "resources", "unlock"],
            Enumerable.Range(1, rows).Reverse().Select(i => new object[] { i, "p" + i, 0 }).ToArray()))));
        var texture = UIKit.GetSprite("head1")!.Texture;
        // The sprites share one texture, so only their names tell them apart. The second is called
        // "p2(Clone)", and tests expecting plain "p2" from NameOf pass only if that suffix is
        // dropped.
        return new SpriteArray(Enumerable.Range(1, rows).Select(i => new Sprite(texture, name: i == 2 ? "p2(Clone)" : "p" + i)));
    }

    private PlayerPortraitDialoge Open(SpriteArray? atlas = null, bool waitForPicture = false)
    {
        var d = Assert.IsType<PlayerPortraitDialoge>(_w.UI.PushDialog(PlayerPortraitDialoge.ResName, typeof(GameDialogBase), true));
        // The atlas is swapped in before any time is stepped, so the portraits read afterwards
        // come from it.
        if (atlas != null) d.View!.mAtlas = atlas;
        // Past the opening, which holds touches back.
        _w.Kit.Seconds(0.5);
        // The grid stays empty until the picture request has ended, whether it succeeded or
        // failed, so a filled list marks the end of the wait.
        if (waitForPicture) Assert.True(WaitFor(() => d.View!.mLoopListView!.ItemTotalCount > 0));
        return d;
    }

    private bool WaitFor(Func<bool> until)
    {
        // Up to 3000 passes with a 2 ms sleep give the download at least six seconds of real time,
        // while Step lets the dialog react. The condition is read once more at the end, so success
        // on the last pass counts.
        for (int i = 0; i < 3000 && !until(); i++)
        {
            Thread.Sleep(2);
            _w.Host.Step();
        }
        return until();
    }

    private static List<PortraitGridView> Cells(PlayerPortraitDialoge d, int row)
    {
        // Asks the dialog for the row directly, so it need not be scrolled into view. The row must
        // exist, and unused cells are filtered out: row 3 of 13 portraits gives one cell.
        var item = d.OnGetViewItem(d.View!.mLoopListView!, row)!;
        return item.GetComponent<PortraitGridListItem>()!.mPlayerPortraitViews.Where(c => c.SceneObject.ActiveSelf).ToList();
    }

    private void Facebook(string url, int avatar)
    {
        // Call before Open, since the dialog works from these values. An avatar of -1 means the
        // Facebook picture; positive values are table ids.
        _w.Account.AccountType = AccountType.Facebook;
        _w.User.FBAvatarUrl = url;
        _w.User.AvatarId = avatar;
        _w.User.Nickname = "Wordsmith";
    }

    [Fact]
    public void The_built_in_table_names_a_picture_for_every_row()
    {
        var d = Open();
        var rows = TableManager.Instance.GetHead().entries;
        Assert.Equal(rows.Select(r => r.Resources), d.mPortraits.Select(PlayerPortraitDialoge.NameOf));
        // Adding 3 before dividing rounds up to whole rows of four: 12 portraits give 3 rows, 13
        // give 4.
        Assert.Equal((rows.Count + 3) / 4, d.View!.mLoopListView!.ItemTotalCount);
    }

    [Fact]
    public void Thirteen_portraits_make_four_rows_in_id_order_the_last_with_one_picture()
    {
        var d = Open(Heads(13));
        Assert.Equal(4, d.View!.mLoopListView!.ItemTotalCount);
        Assert.Equal(Enumerable.Range(1, 13).Select(i => "p" + i), d.mPortraits.Select(PlayerPortraitDialoge.NameOf));
        Assert.Equal(4, Cells(d, 0).Count);
        Assert.Equal("p13", PlayerPortraitDialoge.NameOf(Assert.Single(Cells(d, 3)).mPortraitImage!.Sprite));
        Assert.Null(d.OnGetViewItem(d.View.mLoopListView, -1));
    }

    [Fact]
    public void A_facebook_picture_comes_first_of_thirteen_and_is_the_choice_for_avatar_minus_one()
    {
        Facebook(PictureUrl, -1);
        var d = Open(Heads(12), waitForPicture: true);
        // Twelve table rows alone would fill three grid rows; the picture makes thirteen portraits
        // and forces a fourth.
        Assert.Equal(4, d.View!.mLoopListView!.ItemTotalCount);
        Assert.Equal(13, d.mPortraits.Count);
        var first = Cells(d, 0)[0];
        Assert.Same(d.mPortraits[0], first.mPortraitImage!.Sprite);
        Assert.StartsWith("net_", d.mCurPortraitName, StringComparison.Ordinal);
        Assert.True(first.mActitvImage!.ActiveSelf);
        Assert.Same(d.mPortraits[0], d.View.mHeadPortraitImage!.Sprite);
        Assert.Single(Cells(d, 3));
        d.OnOKClick();
        Assert.Equal(-1, _w.User.AvatarId);
    }

    [Fact]
    public void With_a_facebook_picture_a_stored_row_stays_the_choice_and_tapping_the_picture_saves_minus_one()
    {
        Facebook(PictureUrl, 3);
        var d = Open(waitForPicture: true);
        // The picture takes index 0 and shifts the table portraits by one, yet id 3 must still
        // select head3, so the choice cannot go by list position.
        Assert.Equal("head3", d.mCurPortraitName);
        Cells(d, 0)[0].mOnCkickBtn!.OnClick.Invoke();
        Assert.Same(d.mPortraits[0], d.View!.mHeadPortraitImage!.Sprite);
        d.OnOKClick();
        Assert.Equal(-1, _w.User.AvatarId);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_facebook_picture_that_fails_leaves_the_table_grid_and_ok_keeps_the_stored_portrait(int avatar)
    {
        // No route is registered for this name, so the download fails and only table portraits
        // remain.
        Facebook(_pictures.BaseUrl + "missing.png", avatar);
        var d = Open(waitForPicture: true);
        Assert.Equal(TableManager.Instance.GetHead().entries.Count, d.mPortraits.Count);
        Assert.Contains(_w.Host.Logs.Messages, m => m.Contains("FB用户头像没能正确加载", StringComparison.Ordinal));
        d.OnOKClick();
        // With -1 there is no picture left to select, yet OK must keep -1 and not replace it with
        // a table id.
        Assert.Equal(avatar, _w.User.AvatarId);
        Assert.Equal("Wordsmith", _w.User.Nickname);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void Low_avatar_ids_show_row_one_and_ok_without_a_touch_saves_the_shown_row(int avatar, int saved)
    {
        // Id 0 has no portrait of its own: head1 is shown, and OK then stores 1 over the 0.
        _w.User.AvatarId = avatar;
        var d = Open();
        Assert.Equal("head" + saved, d.mCurPortraitName);
        Assert.Equal("head" + saved, d.View!.mHeadPortraitImage!.Sprite!.Name);
        var marked = Cells(d, 0).Concat(Cells(d, 1)).Where(c => c.mActitvImage!.ActiveSelf).ToList();
        Assert.Equal("head" + saved, Assert.Single(marked).mPortraitImage!.Sprite!.Name);
        d.OnOKClick();
        Assert.Equal(saved, _w.User.AvatarId);
        Assert.Equal("Wordsmith", _w.User.Nickname);
    }

    [Fact]
    public void A_tapped_portrait_moves_the_mark_and_ok_saves_its_id_and_the_name()
    {
        var d = Open();
        // Row 1, cell 2 is index 1 * 4 + 2 = 6, which holds id 7 because ids start at 1.
        var cell = Cells(d, 1)[2];
        _w.Tap(cell.mOnCkickBtn!);
        Assert.Equal("head7", d.mCurPortraitName);
        Assert.Equal("head7", d.View!.mHeadPortraitImage!.Sprite!.Name);
        // Reads the rows already on screen instead of requesting them again, so a mark left on the
        // earlier portrait would show up here.
        var shown = d.View.mLoopListView!.ShownItems.SelectMany(i => i.GetComponent<PortraitGridListItem>()!.mPlayerPortraitViews);
        Assert.Equal(["head7"], shown.Where(c => c.SceneObject.ActiveSelf && c.mActitvImage!.ActiveSelf).Select(c => c.mPortraitImage!.Sprite!.Name));
        _w.Tap(d.View.mOKBtn!);
        _w.Kit.Seconds(0.5);
        Assert.Equal(7, _w.User.AvatarId);
        Assert.Null(_w.UI.GetTop(0));
    }

    /// <summary>
    /// Blank input keeps the old name without a prompt, outer spaces are trimmed, a banned word is
    /// caught inside a longer one whatever its case, and 21 letters pass uncut.
    /// </summary>
    [Theory]
    [InlineData("", "Wordsmith", false)]
    [InlineData("   ", "Wordsmith", false)]
    [InlineData(" Ann ", "Ann", false)]
    [InlineData("xxFuCkxx", "Wordsmith", true)]
    [InlineData("Abcdefghijklmnopqrstu", "Abcdefghijklmnopqrstu", false)]
    public void Typed_names_are_checked_when_editing_ends(string typed, string shown, bool refused)
    {
        var d = Open();
        var v = d.View!;
        _w.Tap(v.mEditBtn!);
        Assert.False(v.mNameText!.SceneObject.ActiveSelf);
        Assert.True(v.mNameInputField!.SceneObject.ActiveSelf && v.mNameInputField.IsFocused);
        _w.Host.Backend.Type(typed);
        // The step hands the typed text to the field before Enter ends the editing.
        _w.Host.Step();
        _w.Host.Backend.PressKey(Key.Enter);
        _w.Kit.Seconds(0.1);
        Assert.True(v.mNameText.SceneObject.ActiveSelf);
        Assert.False(v.mNameInputField.SceneObject.ActiveSelf);
        Assert.Equal("", v.mNameInputField.text);
        Assert.Equal(shown, v.mNameText.text);
        Assert.Equal(refused ? ["That name contains words that are not allowed."] : [], _w.Prompts);
        d.OnOKClick();
        Assert.Equal(shown, _w.User.Nickname);
    }

    [Fact]
    public void Closing_after_an_edit_and_a_tap_saves_nothing()
    {
        _w.User.AvatarId = 2;
        var d = Open();
        // Sets the shown name without going through the input field; the user's nickname must not
        // change until OK.
        d.CheckProhibitedWord("Zed");
        _w.Tap(Cells(d, 0)[3].mOnCkickBtn!);
        Assert.Equal("Zed", d.View!.mNameText!.text);
        _w.Tap(d.View.mCloseBtn!);
        _w.Kit.Seconds(0.5);
        Assert.Null(_w.UI.GetTop(0));
        Assert.Equal(("Wordsmith", 2), (_w.User.Nickname, _w.User.AvatarId));
    }

    [Fact]
    public void The_grid_scrolls_only_from_half_a_second_after_opening()
    {
        // Pushes the dialog itself because Open already steps half a second, which would skip the
        // locked phase. The checks fall at 0.3 and 0.6 seconds.
        var d = Assert.IsType<PlayerPortraitDialoge>(_w.UI.PushDialog(PlayerPortraitDialoge.ResName, typeof(GameDialogBase), true));
        _w.Kit.Seconds(0.3);
        var scroll = d.View!.mLoopListView!.ScrollRect!;
        Assert.False(scroll.Vertical);
        _w.Kit.Seconds(0.3);
        Assert.True(scroll.Vertical);
    }
}
