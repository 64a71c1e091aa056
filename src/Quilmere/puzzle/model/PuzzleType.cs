/// <summary>The two kinds of puzzle: a numbered level or the puzzle of a calendar day. Picks the pool and the snapshot file.</summary>
public enum PuzzleType
{
    LevelPuzzle = 1,
    DailyChallenge = 2,
}
