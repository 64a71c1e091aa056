using Marlo;

/// <summary>One answer row spelled by the player, as the snapshot keeps it.</summary>
public class SpellStep : JSDRecord
{
    [JSD] public int answerIndex;

    public SpellStep() { }

    public SpellStep(int answerIndex) => this.answerIndex = answerIndex;

    public int AnswerIndex => answerIndex;
}
