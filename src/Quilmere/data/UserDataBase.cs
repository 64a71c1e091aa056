using Marlo;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>
/// Base of the save record: a change counter that travels with the record, the dirty listeners, and loading and
/// saving as a scrambled JSON file.
/// </summary>
public class UserDataBase : JSDRecord
{
    [JSD] protected long version;

    /// <summary>Called after every marked change, in the order the listeners were added. Not saved.</summary>
    public event Action? OnDataDirty;

    public long Version => version;

    /// <summary>Raises the version without telling anybody (nothing gets saved because of it).</summary>
    public long IncreaseVersion() => ++version;

    /// <summary>Raises the version and tells the dirty listeners, so the autosave writes and uploads the record.</summary>
    public void MarkDirty()
    {
        version++;
        OnDataDirty?.Invoke();
    }

    public void RemoveDirtyListener(Action? onDirty) => OnDataDirty -= onDirty;

    public virtual void GenNew() => version = 0;

    public virtual void Init(string path)
    {
        GenNew();
        LoadFromFile(path);
    }

    public virtual void AddDirtyListener(Action? onDirty) => OnDataDirty += onDirty;

    public virtual JSONNode ToJSON() => JSDUtils.SerializeToJSON(this, null);

    public virtual bool FromJSON(JSONNode? json)
    {
        if (json == null) return false;
        return JSDUtils.ParseFromJSON(json, this);
    }

    /// <summary>Writes the record (scrambled) over the file; false when the write failed and the old file stands.</summary>
    public virtual bool SaveToFile(string path) => UnreadableRecords.MaySave(path) && FileUtilEx.TryWriteJSON(path, ToJSON(), true);

    /// <summary>
    /// Loads the file over the record. A file that exists but cannot be read into the record is kept aside under
    /// a new name before anything can save over it; the record then stays as it was (a new player's after Init).
    /// </summary>
    public virtual bool LoadFromFile(string path) => LoadRecordFile(path, FromJSON);

    /// <summary>Larger than any record the game writes: such a file is damaged, not merely unreadable.</summary>
    public const long MaxRecordBytes = 64L << 20;

    /// <summary>Shared by the save and account records: read, parse, and keep a damaged file aside.</summary>
    internal static bool LoadRecordFile(string path, Func<JSONNode, bool> parse)
    {
        if (!FileUtilEx.CheckFileExits(path)) return false;
        var json = FileUtilEx.ReadJSON(path, true, out bool damaged, MaxRecordBytes);
        if (json == null && !damaged)
        {
            // Unreadable is not damaged: the progress may still be there, so nothing may save over it.
            UnreadableRecords.Mark(path);
            Log.Error($"record file {Path.GetFileName(path)} cannot be read; playing on a new record in memory, the file is not saved over until it reads again");
            return false;
        }
        bool ok;
        if (json == null || !json.IsObject) ok = false;
        else
        {
            try { ok = parse(json); }
            catch (Exception e)
            {
                Log.Error($"record file {Path.GetFileName(path)} not read: {e.Message}");
                ok = false;
            }
        }
        if (ok) return true;
        string? copy = FileUtilEx.KeepDamagedCopy(path);
        Log.Error($"record file {Path.GetFileName(path)} is damaged; starting from a new record (damaged file kept as {(copy == null ? "nothing: copy failed" : Path.GetFileName(copy))})");
        return false;
    }
}
