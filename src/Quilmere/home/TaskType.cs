/// <summary>The kind of a renovation task, from the task table's type column.</summary>
public enum TaskType
{
    UnlockCurrently = 1,
    WordStory = 2,
    BoosterStory = 3,
}
