using System.Diagnostics.CodeAnalysis;
using Marlo;

/// <summary>One answer row spelled by the player, as the snapshot keeps it.</summary>
[DynamicallyAccessedMembers(JSDUtils.RecordMembers)]
public class SpellStep
{
    [JSD] public int answerIndex;

    public SpellStep() { }

    public SpellStep(int answerIndex) => this.answerIndex = answerIndex;

    public int AnswerIndex => answerIndex;
}
