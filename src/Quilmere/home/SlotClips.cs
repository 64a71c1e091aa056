using System.Text.Json.Serialization;
using Quilmere.Engine;

/// <summary>
/// The "choice" and "select" clips of a slot that animates itself, read from its room art. They play on the slot's
/// furniture holder: the picture they name ("Image") sits one level further down, inside the shown variant, so its
/// transform curves move the holder and the rest are left out.
/// </summary>
public static class SlotClips
{
    public const string ImagePath = "Image";

    public sealed class ClipRecord
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("length")] public float Length { get; set; }
        [JsonPropertyName("wrap")] public string? Wrap { get; set; }
        [JsonPropertyName("curves")] public List<CurveRecord>? Curves { get; set; }
    }

    public sealed class CurveRecord
    {
        [JsonPropertyName("path")] public string? Path { get; set; }
        [JsonPropertyName("property")] public string? Property { get; set; }
        [JsonPropertyName("keys")] public float[][]? Keys { get; set; }
    }

    public static void AddTo(SceneObject holder, IEnumerable<ClipRecord> clips)
    {
        var anim = holder.GetComponent<KeyframeAnimation>() ?? holder.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        foreach (var c in clips)
        {
            if (string.IsNullOrEmpty(c.Name)) continue;
            var wrap = Enum.TryParse<ClipWrap>(c.Wrap, out var w) ? w : ClipWrap.Once;
            var clip = new KeyframeClip(c.Name, c.Length > 0 ? c.Length : null, wrap);
            foreach (var curve in c.Curves ?? [])
            {
                if (!Enum.TryParse<ClipProperty>(curve.Property, out var prop) || prop is ClipProperty.Alpha or ClipProperty.Active) continue;
                string path = curve.Path == ImagePath ? "" : curve.Path ?? "";
                var keys = (curve.Keys ?? []).Where(k => k is { Length: 2 }).Select(k => (k[0], k[1])).ToArray();
                if (keys.Length > 0) clip.Curve(path, prop, keys);
            }
            anim.AddClip(clip);
        }
    }
}
