using Quilmere.Engine;

// Least forms for start-up and the services; the word-puzzle subsystem completes them.

/// <summary>Word definitions; nothing to prepare at start-up.</summary>
public class WordDictionaryManager : Singleton<WordDictionaryManager>
{
    public void Init() { }
}
