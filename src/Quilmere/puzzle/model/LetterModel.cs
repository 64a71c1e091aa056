/// <summary>One cell of the board, rebuilt from the puzzle record; never saved itself.</summary>
public class LetterModel
{
    public enum State
    {
        Empty = 0,
        Filled = 1,
    }

    /// <summary>
    /// Being hinted is kept apart from the state: a hint sets only isHinted, and the cell stays
    /// Empty until its row is spelled.
    /// </summary>
    private State state = State.Empty;
    /// <summary>
    /// This index and letterIndex are the cell's address in the board, and hint steps store the
    /// same pair, so both must match the cell's real place or a replay reveals another cell.
    /// </summary>
    private int answerIndex;
    private int letterIndex;
    private char letter;
    private bool isHinted;
    private bool hasCoin;
    private bool isCoinReceived;
    private bool hasNewCash;

    public State GetState() => state;

    public void SetState(State value) => state = value;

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

    public char Letter
    {
        get => letter;
        set => letter = value;
    }

    public bool IsHinted
    {
        get => isHinted;
        set => isHinted = value;
    }

    public bool HasCoin
    {
        get => hasCoin;
        set => hasCoin = value;
    }

    public bool IsCoinReceived
    {
        get => isCoinReceived;
        set => isCoinReceived = value;
    }

    public bool HasNewCash
    {
        get => hasNewCash;
        set => hasNewCash = value;
    }

    public bool IsJigsawShow => false;

    /// <summary>Empty and not yet revealed: a hint or the daily token may take it.</summary>
    public bool CanHint => state == State.Empty && !isHinted;

    /// <summary>
    /// A hinted cell that is not yet spelled prints as, for example, "A@0,2 Empty hinted".
    /// </summary>
    public override string ToString() => $"{letter}@{answerIndex},{letterIndex} {state}{(isHinted ? " hinted" : "")}";
}
