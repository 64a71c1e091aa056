namespace Quilmere.Engine;

/// <summary>
/// What a view camera is set to: orthographic half-height and depth. The renderers draw world space directly,
/// so this only carries the settings that layout components read and write, and, for off-screen cameras, the
/// layers they see, the colour they clear to and the target they draw into.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 6.4f;

    public float Depth { get; set; }

    /// <summary>Bits of the layers drawn (bit n for layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public Color BackgroundColor { get; set; } = Color.Clear;

    /// <summary>Where an off-screen render goes; none draws nothing off screen.</summary>
    public RenderTarget? TargetTexture { get; set; }
}

/// <summary>Named object layers: a layer is a number 0..31 that cameras pick with a bit mask.</summary>
public static class ObjectLayer
{
    public const int Default = 0;
    public const int Snapshot = 8;

    private static readonly Dictionary<string, int> Named = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["Snapshot"] = Snapshot,
    };

    /// <summary>The number of a named layer, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string? name) => name != null && Named.TryGetValue(name, out int n) ? n : -1;

    public static int Mask(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;
}
