namespace Quilmere.Engine;

/// <summary>
/// What a view camera is set to: orthographic half-height and depth. The renderers draw world space directly,
/// so this only carries the settings that layout components read and write.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 6.4f;

    public float Depth { get; set; }
}
