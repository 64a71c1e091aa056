/// <summary>The word-definition dialog.</summary>
public partial class DictonaryDialog
{
    public enum DictionaryType
    {
        One = 0,
        Two = 1,
        Multi = 2,
    }
}
