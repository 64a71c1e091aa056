using Marlo;

/// <summary>The daily token on the board: the cell it sits on, how many were collected and where its run stands.</summary>
public class ElementData : JSDRecord
{
    public enum State
    {
        Init = 0,
        Collecting = 1,
        Finish = 2,
    }

    [JSD] public bool hasElement;
    [JSD] public int answerIndex;
    [JSD] public int letterIndex;
    [JSD] public int count;
    [JSD] public int state;

    public bool HasElement
    {
        get => hasElement;
        set => hasElement = value;
    }

    public int AnswerIndex
    {
        get => answerIndex;
        set => answerIndex = value;
    }

    public int LetterIndex
    {
        get => letterIndex;
        set => letterIndex = value;
    }

    public int Count
    {
        get => count;
        set => count = value;
    }

    public State ElementState
    {
        get => (State)state;
        set => state = (int)value;
    }

    /// <summary>Takes the token off the board; the collected count stays.</summary>
    public void Reset()
    {
        hasElement = false;
        answerIndex = 0;
        letterIndex = 0;
        state = (int)State.Init;
    }
}
