namespace Quilmere.Engine;

/// <summary>
/// A component that plays named key-frame clips. Game code asks for it by this interface, so it works with
/// whichever animation component the object carries.
/// </summary>
public interface IClipPlayer
{
    bool HasClip(string name);

    /// <summary>Plays the clip, stopping every other clip of the component; returns the clip's length in seconds.</summary>
    float PlayExclusive(string name);
}
