/// <summary>What a word linked on the wheel turned out to be.</summary>
public enum LinkResultType
{
    Right = 0,
    Extra = 1,
    DuplicateExtra = 2,
    Error = 3,
    LengthError = 4,
    DuplicateSpelled = 5,
}

/// <summary>The verdict on a linked word; the answer is set for Right and DuplicateSpelled.</summary>
public class LinkResult
{
    public LinkResultType type;
    public AnswerData? answer;

    public LinkResult(LinkResultType type, AnswerData? answer = null)
    {
        this.type = type;
        this.answer = answer;
    }

    public LinkResultType Type => type;
    public AnswerData? Answer => answer;
}
