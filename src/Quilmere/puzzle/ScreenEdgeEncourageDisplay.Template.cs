/*
 * Builds the edge glow in code and returns its view ready for use. The three glow pieces and three
 * looping clips are tied by number: clip n shows piece n and hides the others, and
 * ScreenEdgeEncourageDisplay.ShowEncourage picks a clip by the same number.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The glow frame: three nine-sliced glow pieces filling the frame and a pulsing clip per strength.</summary>
public static class ScreenEdgeTemplate
{
    public const float PulseLength = 1.2f;

    public static ScreenEdgeEncourageDisplay Build(Transform parent)
    {
        var size = UIScreen.GetScreenSize();
        var root = UIKit.Rect("ScreenEdgeEncourageDisplay", parent, Vector2.Zero, size + ScreenEdgeEncourageDisplay.Overhang);
        // Kept inactive until the view has its pieces and animation, then switched on at the end.
        root.SceneObject.SetActive(false);
        var pieces = new SceneObject?[3];
        var anim = root.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        for (int i = 0; i < pieces.Length; i++)
        {
            var glow = UIKit.NewImage("Glow" + (i + 1), root, "edge_glow_" + (i + 1), Vector2.Zero, Vector2.Zero);
            glow.RectTransform.StretchToParent();
            glow.SceneObject.SetActive(false);
            pieces[i] = glow.SceneObject;
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            // Names count from 1 while strengths count from 0: ShowEncourage(0) plays the clip
            // ending in 1.
            var clip = new KeyframeClip(ScreenEdgeEncourageDisplay.ClipPrefix + (i + 1), PulseLength, ClipWrap.Loop);
            for (int k = 0; k < pieces.Length; k++) clip.Active("Glow" + (k + 1), (0, k == i));
            // The low point is 0.55, 0.65 or 0.75, so a stronger glow dims less between peaks.
            float low = 0.55f + 0.1f * i;
            clip.Alpha("Glow" + (i + 1), (0, low), (PulseLength / 2, 1f), (PulseLength, low));
            anim.AddClip(clip);
        }
        var view = root.SceneObject.AddComponent<ScreenEdgeEncourageDisplay>();
        view.encourageGos = pieces;
        view.anim = anim;
        root.SceneObject.SetActive(true);
        return view;
    }
}
