using System.Globalization;
using Marlo;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>
/// One puzzle in play: the puzzle as its file gives it plus everything done to it so far. The record alone,
/// saved as a snapshot, rebuilds the same board.
/// </summary>
public class PuzzleData : JSDRecord
{
    // Saved in this order: the snapshot's keys follow the declaration.
    [JSD] private int id = 1;
    [JSD] private string letters = "";
    [JSD] private List<AnswerData> answers = new();
    [JSD] private List<HintStep> hintSteps = new();
    [JSD] private List<SpellStep> spellSteps = new();
    [JSD] private Dictionary<string, int> extraFounds = new(StringComparer.Ordinal);
    [JSD] private int hint1;
    [JSD] private int hint2;
    [JSD] private int hint3;
    [JSD] private int combo;
    [JSD] private List<string> foundsWords = new();
    [JSD] private ElementData elementData = new();
    // The coins the last move paid and the save version that holds them (0 when it paid none).
    [JSD] private int lastPay;
    [JSD] private long lastPayVersion;

    /// <summary>A fresh record from a puzzle file entry ("letters" and "answers").</summary>
    public PuzzleData(int id, JSONNode json)
    {
        elementData.Reset();
        this.id = id;
        var lettersNode = json["letters"];
        letters = lettersNode is { IsString: true } ? lettersNode.Text : "";
        var list = json["answers"];
        if (list == null || !list.IsArray) return;
        int index = 0;
        foreach (var item in list.Children)
        {
            if (TryParseAnswer(id, item, out string word, out int coin)) answers.Add(new AnswerData(word, coin, index++));
        }
    }

    /// <summary>A record read back from a snapshot; one that cannot be read gets id -1 and matches no puzzle.</summary>
    public PuzzleData(JSONNode? json)
    {
        elementData.Reset();
        bool read;
        try { read = FromJSON(json); }
        catch (Exception e)
        {
            Log.Exception(e, nameof(PuzzleData) + ".FromJSON");
            read = false;
        }
        if (!read) id = -1;
        else if (answers.Count == 0)
        {
            // Resumed without answers it would count as a full board and clear at once.
            Log.Warning($"{nameof(PuzzleData)}: snapshot of {id} has no answers; ignored");
            id = -1;
        }
    }

    // "word:coin"; the word is the text before the first ':', a missing or non-numeric coin part is 0.
    private static bool TryParseAnswer(int id, JSONNode item, out string word, out int coin)
    {
        word = "";
        coin = 0;
        if (!item.IsString)
        {
            Log.Warning($"{nameof(PuzzleData)}: puzzle {id} has an answer that is no text: {item}");
            return false;
        }
        string text = item.Text;
        int colon = text.IndexOf(':');
        word = colon < 0 ? text : text[..colon];
        if (word.Length == 0)
        {
            Log.Warning($"{nameof(PuzzleData)}: puzzle {id} has an empty answer \"{text}\"");
            return false;
        }
        if (colon < 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out coin))
        {
            coin = 0;
            Log.Warning($"{nameof(PuzzleData)}: puzzle {id} answer \"{text}\" has no coin number; taken as 0");
        }
        return true;
    }

    public int Id => id;
    public string Letters => letters;
    public List<AnswerData> Answers => answers;
    public List<HintStep> HintSteps => hintSteps;
    public List<SpellStep> SpellSteps => spellSteps;
    public Dictionary<string, int> ExtraFounds => extraFounds;
    public List<string> FoundWords => foundsWords;

    public ElementData GetElementData() => elementData;

    public int Hint1
    {
        get => hint1;
        set => hint1 = value;
    }

    public int Hint2
    {
        get => hint2;
        set => hint2 = value;
    }

    public int Hint3
    {
        get => hint3;
        set => hint3 = value;
    }

    public int Combo
    {
        get => combo;
        set => combo = value;
    }

    public int LastPay { get => lastPay; set => lastPay = value; }
    public long LastPayVersion { get => lastPayVersion; set => lastPayVersion = value; }

    public int HintCount => hint1 + hint2 + hint3;

    public void AddHintStep(int answerIndex, int letterIndex) => hintSteps.Add(new HintStep(answerIndex, letterIndex));

    public void AddSpellStep(int answerIndex) => spellSteps.Add(new SpellStep(answerIndex));

    public void TryAddFoundWord(string word)
    {
        if (!foundsWords.Contains(word)) foundsWords.Add(word);
    }

    public virtual JSONNode ToJSON() => JSDUtils.SerializeToJSON(this, null);

    public virtual bool FromJSON(JSONNode? json) => json != null && JSDUtils.ParseFromJSON(json, this);
}
