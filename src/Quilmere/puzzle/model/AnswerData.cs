using Marlo;

/// <summary>One answer word of a puzzle: its row on the board and whether the row's cells carry coins.</summary>
public class AnswerData : JSDRecord
{
    [JSD] public string word = "";
    [JSD] public int coin;
    [JSD] public int answerIndex;

    public AnswerData() { }

    public AnswerData(string word, int coin, int answerIndex)
    {
        this.word = word;
        this.coin = coin;
        this.answerIndex = answerIndex;
    }

    public string Word => word;
    public int Coin => coin;
    public int AnswerIndex => answerIndex;

    /// <summary>Answers match whatever the letter case of either word.</summary>
    public bool IsRight(string? other) => other != null && string.Equals(word, other, StringComparison.OrdinalIgnoreCase);

    public override string ToString() => $"{word}:{coin}@{answerIndex}";
}
