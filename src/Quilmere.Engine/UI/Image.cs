/*
 * Builds the triangles for two kinds of UI picture: a sprite drawn whole, nine-sliced or partly
 * filled, and a plain texture with its own texture rectangle. Property setters store a value and
 * mark the mesh dirty, and the base class calls OnPopulateMesh when it next needs the vertices.
 * The sprite path first fits the rectangle, then branches on the image type and, for fills, on the
 * fill method. Local y runs up while texture v runs down, so each path pairs a top edge with the
 * smaller v.
 */
using System.Numerics;

namespace Quilmere.Engine;

/// <summary>A sprite (or a plain colour) stretched, nine-sliced or partly filled over the rectangle.</summary>
public class Image : Graphic
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethods { Horizontal, Vertical, Radial360 }

    /// <summary>Fill origins: horizontal Left 0 / Right 1; vertical Bottom 0 / Top 1; radial Bottom 0, Right 1, Top 2, Left 3.</summary>
    public static class Origin
    {
        /// <summary>
        /// The same number names a different side per fill method: a stored origin of 1 is right
        /// for horizontal and radial fills but top for vertical ones.
        /// </summary>
        public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
        public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
    }

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethods _fillMethod = FillMethods.Radial360;
    private int _fillOrigin;
    private float _fillAmount = 1;
    private bool _fillClockwise = true;
    private bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Unlike Sprite and FillAmount, this setter forces a rebuild even when the value is unchanged.
    /// </summary>
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethods FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamping comes before the comparison, so assigning 1.2 to a full image changes nothing and
    /// keeps the cached mesh.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { float v = Math.Clamp(value, 0f, 1f); if (v != _fillAmount) { _fillAmount = v; SetVerticesDirty(); } } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _sprite.Rect.Height);
    }

    /// <summary>
    /// The rectangle every image type draws in. With PreserveAspect the sprite's ratio is fitted
    /// inside and the pivot shares out the spare room: a 100x50 sprite in a 200x200 rectangle draws
    /// 100 high, raised by 50 at pivot 0.5.
    /// </summary>
    private RectF DrawRect()
    {
        var r = RectTransform.Rect;
        if (!_preserveAspect || _sprite == null || _sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height, rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new RectF(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new RectF(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
    }

    protected override void OnPopulateMesh(UIMesh mesh, Color color)
    {
        var r = DrawRect();
        var uv = _sprite?.Uv ?? new RectF(0, 0, 1, 1);
        switch (_type)
        {
            // Without a sprite or a border there is nothing to slice, so the guard sends those
            // cases to the plain quad.
            case ImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero:
                Sliced(mesh, r, uv, color);
                break;
            case ImageType.Filled:
                Filled(mesh, r, uv, color);
                break;
            default:
                mesh.AddRect(r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, color);
                break;
        }
    }

    private void Sliced(UIMesh mesh, RectF r, RectF uv, Color color)
    {
        var s = _sprite!;
        var b = s.Border; // left, bottom, right, top in pixels
        // Borders shrink together when the rectangle is smaller than they are.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1;
        // Four edges bound three columns. With left and right borders of 30 in a width of 40, sx
        // is 2/3, the edges fall at 0, 20, 20 and 40, and the middle column is empty.
        Span<float> xs = [r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Texture cuts use the unscaled borders, so a shrunken corner squeezes its whole artwork
        // instead of cropping it.
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        // v runs down the texture: the bottom row of the rectangle samples the bottom of the sprite.
        Span<float> vs = [uv.YMax, uv.YMax - b.Y / th, uv.Y + b.W / th, uv.Y];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Drops cells without area, such as a border of zero or a collapsed middle.
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                mesh.AddRect(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j + 1], us[i + 1], vs[j], color);
            }
    }

    private void Filled(UIMesh mesh, RectF r, RectF uv, Color color)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        switch (_fillMethod)
        {
            case FillMethods.Horizontal:
            {
                // Rectangle and texture are cut by the same fraction, so the picture is revealed,
                // not squashed: 0.25 of a 200 wide image draws 50 units with a quarter of the
                // texture.
                float w = r.Width * f, du = uv.Width * f;
                if (_fillOrigin == Origin.Right)
                    mesh.AddRect(r.XMax - w, r.Y, r.XMax, r.YMax, uv.XMax - du, uv.Y, uv.XMax, uv.YMax, color);
                else
                    mesh.AddRect(r.X, r.Y, r.X + w, r.YMax, uv.X, uv.Y, uv.X + du, uv.YMax, color);
                break;
            }
            case FillMethods.Vertical:
            {
                float h = r.Height * f, dv = uv.Height * f;
                if (_fillOrigin == Origin.Top)
                    mesh.AddRect(r.X, r.YMax - h, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.Y + dv, color);
                else
                    mesh.AddRect(r.X, r.Y, r.XMax, r.Y + h, uv.X, uv.YMax - dv, uv.XMax, uv.YMax, color);
                break;
            }
            default:
                Radial(mesh, r, uv, color, f);
                break;
        }
    }

    /// <summary>A fan from the centre, starting at the origin side and sweeping the filled fraction of a turn.</summary>
    private void Radial(UIMesh mesh, RectF r, RectF uv, Color color, float f)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Angles in degrees, counter-clockwise from +x.
        float start = _fillOrigin switch { Origin.RadialRight => 0, Origin.RadialTop => 90, Origin.RadialLeft => 180, _ => 270 };
        float sweep = 360 * f * (_fillClockwise ? -1 : 1);
        // At most six slots are used: the start, four corners and the end.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        // Angles are kept relative to the start, signed like the sweep.
        angles[n++] = 0;
        // The rectangle's corners bend the outline; include every corner the sweep passes.
        Span<Vector2> corners = [new(r.XMax, r.YMax), new(r.X, r.YMax), new(r.X, r.Y), new(r.XMax, r.Y)];
        foreach (var c in corners)
        {
            float a = MathF.Atan2(c.Y - centre.Y, c.X - centre.X) * 180 / MathF.PI;
            float rel = Wrap(a - start);
            // Moves the angle into the clockwise range. Half a clockwise turn from the bottom of a
            // square sweeps -180; the bottom-left corner at -135 gives -135 - 270, wrapped to 315,
            // then -45, and is kept.
            if (sweep < 0) rel = rel == 0 ? 0 : rel - 360;
            // Corners level with either end are left out, since both ends are listed already and a
            // repeat would add an empty triangle.
            if (rel != 0 && MathF.Abs(rel) < MathF.Abs(sweep)) angles[n++] = rel;
        }
        angles[n++] = sweep;
        var used = angles[..n];
        // The fan needs its angles in sweep order from 0, which is descending for a clockwise
        // sweep.
        if (sweep < 0) { used.Sort(); used.Reverse(); } else used.Sort();
        Vector2 Uv(Vector2 p) => new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.YMax - (p.Y - r.Y) / r.Height * uv.Height);
        var uc = Uv(centre);
        for (int i = 0; i + 1 < used.Length; i++)
        {
            var a = Edge(r, centre, start + used[i]);
            var b = Edge(r, centre, start + used[i + 1]);
            mesh.AddTriangle(centre, uc, a, Uv(a), b, Uv(b), color);
        }
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps the sign of the dividend, so -405 becomes -45 and then 315.
        deg %= 360;
        return deg < 0 ? deg + 360 : deg;
    }

    /// <summary>Where a ray from the centre at this angle leaves the rectangle.</summary>
    private static Vector2 Edge(RectF r, Vector2 c, float deg)
    {
        float rad = deg * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float hx = r.Width / 2, hy = r.Height / 2;
        // Distance along the ray to the left or right side; a nearly vertical ray never reaches
        // one, so the other distance must win.
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        // The nearer side is the exit: at 45 degrees in a 200x100 rectangle tx is about 141 and ty
        // about 71, giving a point 50 right and 50 up.
        return c + d * MathF.Min(tx, ty);
    }
}

/// <summary>A whole texture drawn over the rectangle with a chosen texture rectangle.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private RectF _uv = new(0, 0, 1, 1);
    public Texture? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public RectF UvRect { get => _uv; set { _uv = value; SetVerticesDirty(); } }
    public override Texture? MainTexture => _texture;

    /// <summary>
    /// The texture rectangle is passed on unclamped and the texture stretches to the full
    /// rectangle, whatever its aspect.
    /// </summary>
    protected override void OnPopulateMesh(UIMesh mesh, Color color)
    {
        var r = RectTransform.Rect;
        mesh.AddRect(r.X, r.Y, r.XMax, r.YMax, _uv.X, _uv.Y, _uv.XMax, _uv.YMax, color);
    }
}
