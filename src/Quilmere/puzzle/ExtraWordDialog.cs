/*
 * Lists words as a grid of buttons and asks for the definition dialog when one is tapped. Init
 * wires the close button, hides the template item and passes each word to AddExtraWord, which
 * clones the template into the next free cell. A tap does not open the dialog itself but sends an
 * event with the word.
 */
using common.events;
using Quilmere.Engine;

/// <summary>The view holder of the extra-word list.</summary>
public class ExtraWordView : DialogViewBase
{
    public ExtraWordItemView? wordItem;
    public Transform? wordItemRoot;
    public Button? closeButton;
}

/// <summary>One word of the extra-word list, on a button of its own.</summary>
public class ExtraWordItemView : Behaviour
{
    public Text? wordText;
    public Button? button;
}

/// <summary>The extra words found in the level in play; a tap opens the word's definition.</summary>
public class ExtraWordDialog : GameViewDialogBase<ExtraWordView>
{
    public const string ResName = "Extra_Word_Dialog";
    public const int Columns = 3;
    public static readonly System.Numerics.Vector2 Cell = new(170, 70);

    /// <summary>
    /// Holds each accepted word, even one for which no button could be made because the view lacks
    /// its template or root.
    /// </summary>
    public readonly List<string> wordList = new();
    public readonly List<ExtraWordItemView> wordItemList = new();

    public override bool CloseByMask => true;

    /// <summary>
    /// A null list leaves the dialog open and empty, with the close button working.
    /// </summary>
    public void Init(List<string>? extraFounds)
    {
        View?.closeButton?.OnClick.SetListener(CloseDialog);
        View?.wordItem?.SceneObject.SetActive(false);
        if (extraFounds == null) return;
        foreach (var word in extraFounds) AddExtraWord(word);
    }

    /// <summary>
    /// Can also be called after Init, as the next cell follows from the number of buttons made.
    /// Null and empty words are skipped; a repeated word gets another button.
    /// </summary>
    public void AddExtraWord(string? word)
    {
        if (string.IsNullOrEmpty(word)) return;
        wordList.Add(word);
        var v = View;
        if (v?.wordItem == null || v.wordItemRoot == null) return;
        var copy = SceneObject.Instantiate(v.wordItem.SceneObject, v.wordItemRoot);
        // The template is hidden, so its copy has to be switched on.
        copy.SetActive(true);
        var item = copy.GetComponent<ExtraWordItemView>()!;
        int i = wordItemList.Count;
        if (copy.RectTransform is { } rt)
            rt.AnchoredPosition = new System.Numerics.Vector2((i % Columns - (Columns - 1) / 2f) * Cell.X, -(i / Columns) * Cell.Y);
        UIKit.SetText(item.wordText, word.ToUpperInvariant());
        item.button?.OnClick.SetListener(() => OnItemClick(item));
        wordItemList.Add(item);
    }

    /// <summary>
    /// The word is read back from the label, which holds it in capitals, and is lowered again for
    /// the lookup.
    /// </summary>
    private static void OnItemClick(ExtraWordItemView item)
    {
        var ev = EventManager.Instance;
        ev?.Send(BIEvents.LogTapBtn.Create(BIEvents.LogTapBtn.Reason.WORD_DIC));
        ev?.Send(SceneEvents.OpenDictionaryDialog.Create(new List<string> { (item.wordText?.text ?? "").ToLowerInvariant() },
            DictonaryDialog.DictionaryType.One));
    }

    public override void OnBackKey() => CloseDialog();
}

/// <summary>A pooled flight object of the kind ExtraFly: its trail and burst effects.</summary>
public class ExtraFlyView : Behaviour
{
    public ParticleEmitter? flyPs;
    public ParticleEmitter? explodePs;
}
