/// <summary>The shop catalogue table ("iap_store"): one entry per item.</summary>
public partial class TableIapStore
{
    /// <summary>One row of the catalogue.</summary>
    public partial class Entry
    {
    }
}
