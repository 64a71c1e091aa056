/*
 * Follows found words from the OpenExtraWordDialog event to a list, and from a tapped word to its
 * definition. The rig's router opens both dialogs from their events, so the dictionary lands on
 * top of the list, and popping it brings the list back.
 */
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

public class ExtraWordDialogTests
{
    [Fact]
    public void Extra_words_list_upper_case_in_found_order_and_a_tap_opens_the_lower_case_definition()
    {
        using var r = new PuzzleViewRig(router: true);
        var sent = new List<string>();
        EventManager.Instance!.Listen<BIEvents.LogTapBtn>(e => sent.Add("tap " + e.reason));
        EventManager.Instance.Listen<SceneEvents.OpenDictionaryDialog>(e => sent.Add("dictionary " + string.Join(",", e.words!) + " " + e.type));

        // The lower-case keys stay as they are in wordList; upper case is for the item text alone,
        // which is why a tap can send "dote".
        var found = new Dictionary<string, int> { ["toe"] = 1, ["ode"] = 2, ["dote"] = 3, ["doe"] = 4 };
        r.Send(SceneEvents.OpenExtraWordDialog.Create(found));
        var dialog = Assert.IsType<ExtraWordDialog>(r.UI.GetTop(0));
        Assert.Equal("Extra_Word_Dialog", dialog.DialogName);
        Assert.Equal(new[] { "toe", "ode", "dote", "doe" }, dialog.wordList);
        Assert.Equal(new[] { "TOE", "ODE", "DOTE", "DOE" }, dialog.wordItemList.Select(i => i.wordText!.text));
        Assert.All(dialog.wordItemList, i => Assert.True(i.SceneObject.ActiveInHierarchy));
        // This item is not one of the four listed; it must stay hidden or a fifth face would show.
        Assert.False(dialog.View!.wordItem!.SceneObject.ActiveSelf);
        // Items sit in distinct places, row by row.
        Assert.Equal(4, dialog.wordItemList.Select(i => i.Transform.Position).Distinct().Count());

        // Gives the dialog time to finish opening before it is tapped.
        r.Seconds(0.6);
        r.Tap(dialog.wordItemList[2].Transform);
        Assert.Equal(new[] { "tap WORD_DIC", "dictionary dote One" }, sent);

        var dictionary = Assert.IsType<DictonaryDialog>(r.UI.GetTop(0));
        Assert.Equal(new[] { "dote" }, dictionary.wordsList);
        r.UI.PopDialog(dictionary);
        r.Seconds(0.6);
        Assert.Same(dialog, r.UI.GetTop(0));
        r.Tap(dialog.View.closeButton!.Transform);
        r.Seconds(0.6);
        Assert.Null(r.UI.GetTop(0));
    }
}
