using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// A stand-in for a 2D skeletal animation: sprite parts as child objects moved by key-frame clips.
/// Only track 0 exists; setting an animation there replaces what it played. The tint multiplies every
/// part's own colour.
/// </summary>
public sealed class SkeletonAnimation : Behaviour, IColorTarget, IAlphaTarget
{
    private readonly Dictionary<SpriteRenderer, Color> _baseColors = new();
    private KeyframeAnimation? _anim;
    private Color _tint = Color.White;

    private KeyframeAnimation Anim
    {
        get
        {
            if (_anim == null || _anim.IsDestroyed)
            {
                _anim = GetComponent<KeyframeAnimation>() ?? AddComponent<KeyframeAnimation>();
                _anim.PlayAutomatically = false;
            }
            return _anim;
        }
    }

    /// <summary>Adds a sprite part under the skeleton (or under another part named by path).</summary>
    public SpriteRenderer AddPart(string name, Sprite? sprite, Vector3 localPosition, string parentPath = "", int sortingOrder = 0)
    {
        var parent = parentPath.Length == 0 ? Transform : Transform.Find(parentPath) ?? Transform;
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = sortingOrder;
        _baseColors[sr] = Color.White;
        ApplyTint();
        return sr;
    }

    /// <summary>An animation of the parts (paths relative to the skeleton's object).</summary>
    public void AddAnimation(KeyframeClip clip) => Anim.AddClip(clip);

    public IEnumerable<string> AnimationNames => Anim.Clips.Select(c => c.Name);

    /// <summary>Plays the named animation on the track, looping or once; false for an unknown name or track.</summary>
    public bool SetAnimation(int track, string name, bool loop, Action? onComplete = null)
    {
        if (track != 0)
        {
            Log.Warning($"skeleton {Name}: only track 0 is supported");
            return false;
        }
        return Anim.Play(name, loop ? ClipWrap.Loop : ClipWrap.Once, onComplete);
    }

    /// <summary>Stops every track; the parts keep their pose.</summary>
    public void ClearTracks() => Anim.Stop();

    public string? CurrentAnimation => Anim.IsPlaying ? Anim.CurrentClipName : null;

    public bool IsPlaying => Anim.IsPlaying;

    /// <summary>Colour multiplied into every part.</summary>
    public Color Tint
    {
        get => _tint;
        set { _tint = value; ApplyTint(); }
    }

    Color IColorTarget.Color { get => Tint; set => Tint = value; }

    public float Alpha { get => _tint.A; set => Tint = _tint.WithAlpha(value); }

    private void ApplyTint()
    {
        foreach (var (sr, baseColor) in _baseColors)
            if (sr) sr.Color = baseColor * _tint;
    }
}
