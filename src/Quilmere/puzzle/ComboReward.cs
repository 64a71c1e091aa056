using System.Globalization;
using Quilmere.Engine;

/// <summary>The combo-points label that pops over the board with its flower and icon.</summary>
public class ComboReward : Behaviour
{
    public const string OpenClip = "anim_RewardCombo_open";
    public const string CloseClip = "anim_RewardCombo_close";

    public SceneObject? flowerGo;
    public RectTransform? iconTrans;
    public Text? pointsText;

    /// <summary>Shows the points and plays the opening; gives its length.</summary>
    public float Show(int points)
    {
        if (pointsText != null) pointsText.text = string.Format(CultureInfo.InvariantCulture, "{0}", points);
        var iconAnim = iconTrans?.SceneObject.GetComponent<KeyframeAnimation>();
        if (iconAnim != null)
        {
            iconAnim.Stop();
            iconAnim.Play();
        }
        return PlayAnim(OpenClip);
    }

    public float Hide() => PlayAnim(CloseClip);

    public void HideFlower() => flowerGo?.SetActive(false);

    /// <summary>Plays the named clip alone and gives its length; 0 without an animation or such a clip.</summary>
    public float PlayAnim(string name)
    {
        var anim = SceneObject.GetComponent<KeyframeAnimation>();
        if (anim == null || !anim.HasClip(name)) return 0;
        anim.Stop();
        anim.Play(name);
        return anim.GetLength(name);
    }
}
