namespace Quilmere.Engine;

/// <summary>Something with an opacity a tween or clip can drive (images, canvas groups, sprite renderers, texts).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a tint a tween or clip can drive.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with a loudness from 0 to 1 (audio players).</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}

/// <summary>Something drawn through a material of its own (images, sprite renderers).</summary>
public interface IMaterialTarget
{
    Material? Material { get; set; }
}
