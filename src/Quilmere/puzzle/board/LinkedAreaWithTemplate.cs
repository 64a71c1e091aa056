/*
 * Keeps one pooled tile per linked letter, in word order. SetChars grows or shrinks letterViews to
 * the word's length, then rewrites letters, positions and background width. GetLetterPositions
 * reads the same list, so it reflects the latest SetChars call.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The linked-word bar as a centred row of pooled letter tiles.</summary>
public class LinkedAreaWithTemplate : LinkedAreaView
{
    public List<LinkedAreaLetterView> letterViews = new();

    public override void SetChars(IReadOnlyList<char> chars)
    {
        int n = chars?.Count ?? 0;
        var parent = content != null ? content : Transform;
        while (letterViews.Count < n)
        {
            var tile = LinkedAreaLetterView.Create(parent);
            if (tile == null) break;
            letterViews.Add(tile);
        }
        while (letterViews.Count > n)
        {
            letterViews[^1].Recycle();
            letterViews.RemoveAt(letterViews.Count - 1);
        }
        float w = MeasureTileWidth();
        // Counted again because the pool may have run short; letters beyond the last tile are then
        // not shown.
        n = letterViews.Count;
        for (int i = 0; i < n; i++)
        {
            letterViews[i].SetLetter(chars![i]);
            // Centres the row on zero: with w 100 and three tiles, x is -100, 0 and 100.
            letterViews[i].Transform.LocalPosition = new Vector3(w * i - w * (n - 1) / 2, 0, 0);
        }
        SetBoardWidth(w * n + BoardPadding);
    }

    // The width of a fresh tile, so a tile still shrinking or growing does not skew the row.
    private static float MeasureTileWidth()
    {
        var probe = LinkedAreaLetterView.Create(null);
        if (probe == null) return 0;
        float w = probe.Transform is RectTransform rt ? rt.Width : 0;
        probe.Recycle();
        return w;
    }

    public override List<Vector3> GetLetterPositions()
    {
        var list = new List<Vector3>(letterViews.Count);
        foreach (var v in letterViews) list.Add(v.Transform.Position);
        return list;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Tiles already destroyed are skipped; the others go back to the pool.
        foreach (var v in letterViews)
            if (EngineObject.IsAlive(v)) v.Recycle();
        letterViews.Clear();
    }
}
