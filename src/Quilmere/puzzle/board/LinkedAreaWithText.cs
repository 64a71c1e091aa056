/*
 * Shows the linked word in one text label, sizes the bar to that text, and reads letter positions
 * back from the laid-out characters.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The linked-word bar as one label with the word in capitals.</summary>
public class LinkedAreaWithText : LinkedAreaView
{
    public Text? linkedText;

    public override void SetChars(IReadOnlyList<char> chars)
    {
        if (linkedText == null) return;
        var text = new string((chars ?? []).ToArray()).ToUpperInvariant();
        UIKit.SetText(linkedText, text);
        SetBoardWidth(linkedText.PreferredWidth + BoardPadding);
    }

    public override List<Vector3> GetLetterPositions()
    {
        var list = new List<Vector3>();
        if (linkedText == null) return list;
        float scale = linkedText.Canvas?.ScaleFactor ?? 1f;
        foreach (var q in linkedText.Characters)
        {
            // Halfway between the character's top corners, divided by the canvas scale: corners at
            // 40 and 60 with a scale of 2 give 25.
            float x = (q.TL.X + q.TR.X) / 2 / scale;
            list.Add(linkedText.Transform.TransformPoint(new Vector3(x, 0, 0)));
        }
        return list;
    }
}
