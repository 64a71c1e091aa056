using common.events;
using System.Globalization;
using System.Text;
using Quilmere.Engine;

/// <summary>The information lines the debug layer and the release debug dialog share, and their test buttons.</summary>
public static class DebugLines
{
    public static string BuildModeName => (GameRuntime.BuildModeOverride ?? ProjectConfig.BUILD_MODE).ToString();

    public static string LocalTime() =>
        (GameRuntime.Instance?.GetUtcNow() ?? DateTime.UtcNow).ToLocalTime().ToString(CultureInfo.InvariantCulture);

    /// <summary>The standard lines in their order; the layer adds the login type and the screen size.</summary>
    public static void FillStandard(OrderedDictionary<string, string> lines, bool layer)
    {
        lines.Clear();
        var runtime = GameRuntime.Instance;
        var account = runtime?.GetAccount();
        var user = runtime?.GetUserData();
        lines["BuildMode"] = BuildModeName;
        lines["Version"] = ProjectConfig.APP_VERSION;
        lines["UDID"] = Platform.Instance?.GetUDID() ?? "";
        lines["IsLogin"] = (account?.IsLogin ?? false) ? "True" : "False";
        if (layer) lines["LoginType"] = (account?.AccountType ?? default).ToString();
        lines["UserID"] = account?.UserId ?? "";
        lines["UserDataVersion"] = (user?.Version ?? 0).ToString(CultureInfo.InvariantCulture);
        lines["GroupId"] = (user?.GroupId ?? 0).ToString(CultureInfo.InvariantCulture);
        lines["Server"] = ProjectConfig.BASE_SERVER_URL;
        lines["LocalTime"] = LocalTime();
        string version = (LoadTableManager.Instance?.GetTableVersion() ?? -1).ToString(CultureInfo.InvariantCulture);
        if (layer)
        {
            lines["tables Version"] = version;
            var size = UIManager.Instance?.GetScreenSize() ?? System.Numerics.Vector2.Zero;
            lines["Screen width and height"] = " " + size.X.ToString(CultureInfo.InvariantCulture) + "," + size.Y.ToString(CultureInfo.InvariantCulture);
        }
        else lines["TableVersion"] = version;
    }

    /// <summary>"key: value\n" for every line in order.</summary>
    public static string Compose(StringBuilder buf, OrderedDictionary<string, string> lines)
    {
        buf.Clear();
        foreach (var (k, v) in lines) buf.Append(k).Append(": ").Append(v).Append('\n');
        return buf.ToString();
    }

    public static void Set(OrderedDictionary<string, string> lines, string? key, string? value, bool print)
    {
        key ??= "";
        value ??= "";
        if (print) Log.Info("DEBUG INFO: " + key + " " + value);
        lines[key] = value;
    }

    /// <summary>Removes every line whose key contains the text.</summary>
    public static void Clear(OrderedDictionary<string, string> lines, string? key)
    {
        key ??= "";
        foreach (var k in lines.Keys.Where(k => k.Contains(key, StringComparison.Ordinal)).ToList()) lines.Remove(k);
    }

    public static string Fps(float unscaledDelta) =>
        "FPS: " + (unscaledDelta > 0 ? (int)Math.Round(1 / unscaledDelta) : 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>A shown clone of the template under the template's parent, captioned through its first label.</summary>
    public static Button CloneButton(Button template, string caption, Action action)
    {
        var parent = template.Transform.Parent;
        var clone = SceneObject.Instantiate(template, parent);
        clone.SceneObject.SetActive(true);
        UIKit.SetText(clone.GetComponentInChildren<Text>(true), caption);
        clone.OnClick.SetListener(action);
        return clone;
    }

    /// <summary>Places the i-th of a grid of buttons with the given cell and column count (top left first).</summary>
    public static void Place(Button b, int index, int columns, System.Numerics.Vector2 cell, System.Numerics.Vector2 topLeft)
    {
        var rt = b.Transform as RectTransform;
        if (rt == null) return;
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        rt.AnchoredPosition = new System.Numerics.Vector2(topLeft.X + (index % columns + 0.5f) * cell.X, topLeft.Y - (index / columns + 0.5f) * cell.Y);
    }

    /// <summary>
    /// The next A/B group with its tables and puzzles. The layer's form also forces both saves and reads the
    /// feature switches again; the release dialog's leaves the save to the autosave. Gives the new group.
    /// </summary>
    public static int NextGroup(bool forced)
    {
        var user = GameRuntime.Instance!.GetUserData();
        int group = user.IncreaseGroupId();
        DEBUG.INFO("GroupId", group.ToString(CultureInfo.InvariantCulture), true);
        var tables = LoadTableManager.Instance;
        tables?.LoadTableFile();
        tables?.AnalysisTable(() => { });
        var bus = EventManager.Instance;
        if (forced) bus?.Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.Server));
        PuzzleManager.Instance?.Init(group, null, null);
        if (forced)
        {
            FeatureManager.Instance?.Clear();
            bus?.Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.LocalAndServer));
        }
        return group;
    }
}
