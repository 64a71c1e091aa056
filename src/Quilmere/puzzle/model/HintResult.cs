/// <summary>The three hints: one random cell, the cell the player picks, five random cells.</summary>
public enum HintType
{
    Hint1 = 0,
    Hint2 = 1,
    Hint3 = 2,
}

/// <summary>What a hint revealed, in the order the cells were drawn.</summary>
public class HintResult
{
    public bool success;
    public HintType type;
    public List<LetterModel> hintLetters = new();

    public bool Success => success;
    public HintType Type => type;
    public List<LetterModel> HintLetters => hintLetters;
}
