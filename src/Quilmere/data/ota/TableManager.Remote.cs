using Quilmere.Engine;
using Quilmere.Json;

// Filling the registry from table bundles (the older table delivery).
public sealed partial class TableManager
{
    /// <summary>Fills each table, in registry order, from the text asset prefix + name + ".txt" of the bundle.</summary>
    public void LoadTables(string namePrefix, AssetBundle? bundle)
    {
        foreach (var (name, table) in _tableDict)
        {
            string assetName = namePrefix + name + ".txt";
            var text = bundle?.LoadAsset<TextAsset>(assetName);
            if (text == null)
            {
                Log.Error("Table not found: " + assetName);
                continue;
            }
            LoadOne(name, table, () => JSONNode.Parse(text.Text));
        }
    }

    /// <summary>Fills each table from the JSON tree that loadFunc gives for its registry name.</summary>
    public void LoadTables(Func<string, JSONNode?> loadFunc)
    {
        foreach (var (name, table) in _tableDict) LoadOne(name, table, () => loadFunc(name));
    }

    private static void LoadOne(string name, TableInterface table, Func<JSONNode?> json)
    {
        try { table.LoadTable(json()); }
        catch (Exception e)
        {
            // One bad table must not stop the others.
            Log.Error($"table {name} not loaded: {e.Message}");
        }
    }
}
