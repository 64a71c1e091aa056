using System.Numerics;

// Least forms of the dialogs the router opens; the word-puzzle subsystem builds them.

public partial class DailyChallengeClearDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(int level, int combo, List<string>? words, int enterStar, int exitStar, int curElementCount, int totalElementCount, int[]? starNeedElementCount) => InitArgs = new object?[] { level, combo, words, enterStar, exitStar, curElementCount, totalElementCount, starNeedElementCount };
}
