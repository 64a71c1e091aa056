using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// A label whose characters stand on a circle of radius <see cref="curvedRadius"/> centred on the label's origin:
/// along its lower arc (ends raised) or, with <see cref="curvedUp"/> off, along its upper arc. Each line is centred
/// on the bottom (or top) of the circle; later lines spread over a smaller angle.
/// </summary>
public class CurvedText : Text
{
    public bool curvedUp = true;
    public float curvedRadius = 100f;
    public float curvedFontSpaceScale = 1f;

    private const float Deg2Rad = 0.017453292f;
    private const float Rad2Deg = 57.29578f;

    /// <summary>Glyph mid-heights (the middle between a glyph's lowest and highest point above the baseline), per character.</summary>
    private readonly List<float> _glyphMid = new();

    protected override void ModifyQuads(Span<CharQuad> quads)
    {
        GenCharactersInfo(quads);
        if (!IsActiveAndEnabled) return;
        MakeCurvedText(quads);
    }

    /// <summary>
    /// Glyph information at the font's own size. Kept one entry per quad (a character the font lacks gets 0) so
    /// a missing glyph cannot shift later characters against their quads.
    /// </summary>
    public void GenCharactersInfo(ReadOnlySpan<CharQuad> quads)
    {
        _glyphMid.Clear();
        var font = Font;
        for (int i = 0; i < quads.Length; i++)
        {
            float mid = 0;
            if (font != null && font.TryGetGlyph(quads[i].Codepoint, out var g))
                mid = (g.MaxY(font.Ascent) + g.MinY(font.Ascent)) / 2f;
            _glyphMid.Add(mid);
        }
    }

    public void MakeCurvedText(Span<CharQuad> quads)
    {
        var lines = Lines;
        int visible = Math.Min(VisibleCharacterCount, quads.Length);
        for (int l = 0; l < lines.Count; l++)
        {
            int s = lines[l].StartCharIdx;
            int count = l + 1 < lines.Count ? lines[l + 1].StartCharIdx - 1 - s : visible - s;
            if (count <= 0) continue;
            for (int k = 0; k < count && s + k < quads.Length; k++)
                MakeCurvedChar(quads, l, s, count, k);
        }
    }

    public void MakeCurvedChar(Span<CharQuad> quads, int step, int start, int count, int k)
    {
        ref var q = ref quads[start + k];
        var c = (q.TL + q.BR) / 2f;
        float h = start + k < _glyphMid.Count ? _glyphMid[start + k] : 0f;
        float theta = GetAngle(quads.Slice(start), step, count, k);
        float rad = theta * Deg2Rad, r = curvedRadius;
        Vector2 offset;
        float turn;
        if (curvedUp)
        {
            offset = new Vector2(r * MathF.Sin(rad), r - r * MathF.Cos(rad)) - new Vector2(0, r);
            turn = rad;
        }
        else
        {
            offset = new Vector2(r * MathF.Sin(rad), r * MathF.Cos(rad) - r) - new Vector2(0, -r);
            turn = -rad;
        }
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        Vector2 Move(Vector2 p)
        {
            var local = p - c + new Vector2(0, h);
            return new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos) + offset;
        }
        q.TL = Move(q.TL); q.TR = Move(q.TR); q.BR = Move(q.BR); q.BL = Move(q.BL);
    }

    /// <summary>Angle of one character on the arc, in degrees; a line's characters are centred on 0.</summary>
    public float GetAngle(ReadOnlySpan<CharQuad> line, int step, int count, int k)
    {
        float total = 0, before = 0;
        for (int j = 0; j < count && j < line.Length; j++)
        {
            float a = CharAngle(line[j]);
            if (j < k) before += a;
            if (j == k) before += a / 2f;
            total += a;
        }
        float half = count == 0 ? 0 : curvedFontSpaceScale * total / 2f;
        float theta = curvedFontSpaceScale * before - half;
        if (step > 0) theta /= 0.3f * step + 1f;
        return theta;
    }

    /// <summary>
    /// The angle a character's width takes on the circle. A character wider than the diameter (or any character on
    /// a circle of no size) takes half the circle instead of an undefined angle.
    /// </summary>
    private float CharAngle(in CharQuad q)
    {
        float w = Vector2.Distance(q.TL, q.TR);
        if (w <= 0) return 0;
        float ratio = curvedRadius > 0 ? w / (2f * curvedRadius) : 1f;
        return 2f * MathF.Asin(Math.Clamp(ratio, -1f, 1f)) * Rad2Deg;
    }
}
