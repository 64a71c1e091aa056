using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quilmere.ContentBuilder.Rooms;

/// <summary>
/// The "FurnitureTex" asset of a room bundle (format described in content/rooms/README.md). Rectangles are
/// [x, y, width, height] and points [x, y] in pixels of the room picture, origin top left, y down.
/// </summary>
public sealed class FurnitureTex
{
    public const string AssetName = "FurnitureTex";
    public const string EntryName = AssetName + ".json";
    public const string FormatName = "FurnitureTex";
    public const int CurrentVersion = 1;

    [JsonPropertyName("format")] public string Format { get; set; } = FormatName;
    [JsonPropertyName("version")] public int Version { get; set; } = CurrentVersion;
    [JsonPropertyName("room")] public long Room { get; set; }
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    [JsonPropertyName("assetsTemplates")] public List<ImageTemplate> AssetsTemplates { get; set; } = [];
    [JsonPropertyName("furnitureIconTemplates")] public List<IconTemplate> FurnitureIconTemplates { get; set; } = [];
    [JsonPropertyName("roomBareBone")] public BareBone RoomBareBone { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        IndentSize = 1,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>Reads the asset; a malformed one is a build error naming the room.</summary>
    public static FurnitureTex Parse(byte[] utf8, string where)
    {
        try
        {
            return JsonSerializer.Deserialize<FurnitureTex>(utf8, Options) ?? throw new BuildException($"{where}: {EntryName} is empty");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{where}: {EntryName} is not valid: {e.Message}");
        }
    }
}

/// <summary>A furniture image template: child "Image" (absent for a slot without sketch art) and child "Shadow".</summary>
public sealed class ImageTemplate
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("slot")] public string Slot { get; set; } = "";
    [JsonPropertyName("label")] public string Label { get; set; } = "";
    [JsonPropertyName("rect")] public int[] Rect { get; set; } = [];
    [JsonPropertyName("z")] public int Z { get; set; }
    [JsonPropertyName("Image")] public string? Image { get; set; }
    [JsonPropertyName("Shadow")] public string? Shadow { get; set; }
}

public sealed class IconTemplate
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("image")] public string Image { get; set; } = "";
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
}

public sealed class BareBone
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("image")] public string Image { get; set; } = "";
    [JsonPropertyName("RoomSlots")] public RoomSlotsData RoomSlots { get; set; } = new();
}

public sealed class RoomSlotsData
{
    [JsonPropertyName("slots")] public List<SlotData> Slots { get; set; } = [];
    [JsonPropertyName("storyButtons")] public List<StoryButtonData> StoryButtons { get; set; } = [];
}

/// <summary>A slot view of the bare room: the object named by the slot key.</summary>
public sealed class SlotData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("rect")] public int[] Rect { get; set; } = [];
    [JsonPropertyName("z")] public int Z { get; set; }
    [JsonPropertyName("tap")] public int[] Tap { get; set; } = [];
    [JsonPropertyName("icon")] public int[] Icon { get; set; } = [];
    [JsonPropertyName("starIconTrn")] public int[] StarIconTrn { get; set; } = [];
    /// <summary>False when the bare slot has no pencil picture: the slot offers its "add" button instead.</summary>
    [JsonPropertyName("sketch")] public bool Sketch { get; set; } = true;
    /// <summary>Fixed furniture: always shown by its "D" template, never bought.</summary>
    [JsonPropertyName("fixed")] public bool Fixed { get; set; }
    [JsonPropertyName("spine")] public long Spine { get; set; }
    [JsonPropertyName("clips")] public List<ClipData>? Clips { get; set; }
}

public sealed class StoryButtonData
{
    [JsonPropertyName("taskID")] public long TaskID { get; set; }
    [JsonPropertyName("x")] public int X { get; set; }
    [JsonPropertyName("y")] public int Y { get; set; }
}

/// <summary>A key-frame clip: curves over properties of objects below the slot ("Image"), keys as [time, value].</summary>
public sealed class ClipData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("length")] public float Length { get; set; }
    [JsonPropertyName("wrap")] public string Wrap { get; set; } = "Once";
    [JsonPropertyName("curves")] public List<CurveData> Curves { get; set; } = [];
}

public sealed class CurveData
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("property")] public string Property { get; set; } = "";
    [JsonPropertyName("keys")] public float[][] Keys { get; set; } = [];
}
