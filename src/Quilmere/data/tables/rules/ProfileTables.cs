using Quilmere.Engine;

public partial class TableBadWords
{
    /// <summary>
    /// The forbidden texts found in a name, as substrings in any letter case ("BITCHES" holds "bitch"); empty texts
    /// never match.
    /// </summary>
    public List<string> FindIn(string? name)
    {
        var found = new List<string>();
        if (string.IsNullOrEmpty(name)) return found;
        foreach (var e in _entries)
            if (e.Text.Length > 0 && name.Contains(e.Text, StringComparison.OrdinalIgnoreCase)) found.Add(e.Text);
        return found;
    }

    /// <summary>Whether a new nickname may be taken; each forbidden text it holds is logged as an error.</summary>
    public bool IsNameAllowed(string? name)
    {
        var found = FindIn(name);
        foreach (var text in found) Log.Error(text);
        return found.Count == 0;
    }
}

public partial class TableAvatar
{
    /// <summary>The pictures the profile photo dialog offers: order above 0, ascending.</summary>
    public List<Entry> GetOffered() => _entries.Where(e => e.Order > 0).OrderBy(e => e.Order).ToList();
}

public partial class TableHead
{
    /// <summary>The id a portrait that matches no row is stored as.</summary>
    public const int NoRow = -1;

    /// <summary>The row shown for a stored or received portrait id: ids below 2 show row 1.</summary>
    public Entry? GetShown(int avatarId) => GetEntryByID(avatarId < 2 ? 1 : avatarId);

    /// <summary>Sorts the table's own row list by ascending id, as the portrait dialog lays it out.</summary>
    public void SortById() => _entries.Sort((a, b) => a.Id.CompareTo(b.Id));
}
