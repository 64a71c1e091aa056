using Marlo;

/// <summary>One cell revealed by a hint, as the snapshot keeps it.</summary>
public class HintStep : JSDRecord
{
    [JSD] public int answerIndex;
    [JSD] public int letterIndex;

    public HintStep() { }

    public HintStep(int answerIndex, int letterIndex)
    {
        this.answerIndex = answerIndex;
        this.letterIndex = letterIndex;
    }

    public int AnswerIndex => answerIndex;
    public int LetterIndex => letterIndex;
}
