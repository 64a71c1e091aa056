using Quilmere.Engine;

/// <summary>
/// The older praise display: one prepared praise object per stage, cloned for each praise, played, faded and
/// destroyed again.
/// </summary>
public class EncourageDisplayView : Behaviour
{
    public const float FadeDelay = 1f;
    public const float FadeTime = 0.5f;
    public const float LingerAfterClip = 1.5f;

    public SceneObject?[] encourageGos = [];

    public void Init()
    {
        foreach (var go in encourageGos) go?.SetActive(false);
    }

    public static string SoundFor(int index) => "e_combo_" + (index + 1) + "_en";

    /// <summary>Plays the prepared object nearest to <paramref name="index"/>; gives the clone (nothing without objects).</summary>
    public SceneObject? ShowEncourage(int index)
    {
        if (encourageGos.Length == 0) return null;
        index = Math.Clamp(index, 0, encourageGos.Length - 1);
        AudioManager.Instance?.PlaySound(SoundFor(index));
        var prepared = encourageGos[index];
        if (prepared == null) return null;

        var clone = SceneObject.Instantiate(prepared, prepared.Transform.Parent);
        clone.SetActive(true);
        clone.Transform.SetAsLastSibling();
        float length = 0;
        var first = clone.Transform.ChildCount > 0 ? clone.Transform.GetChild(0) : null;
        var anim = first?.SceneObject.GetComponent<KeyframeAnimation>();
        if (anim != null)
        {
            var clip = anim.DefaultClip ?? (anim.Clips.Count > 0 ? anim.Clips[0] : null);
            if (clip != null)
            {
                anim.Stop();
                anim.Play(clip.Name);
                anim.Rewind();
                length = clip.Length;
            }
        }
        // The sparkle's tint fades out; on our sprites the tint's alpha is the picture's alpha.
        var sparkle = first != null && first.ChildCount > 1 ? first.GetChild(1).SceneObject.GetComponent<Graphic>() : null;
        if (sparkle != null)
            this.Delay(FadeDelay, () =>
            {
                if (EngineObject.IsAlive(sparkle)) sparkle.TweenColorAlpha(0f, FadeTime);
            });
        this.Delay(length + LingerAfterClip, () =>
        {
            if (EngineObject.IsAlive(clone)) EngineObject.Destroy(clone);
        });
        return clone;
    }
}
