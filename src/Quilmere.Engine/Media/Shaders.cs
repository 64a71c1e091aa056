using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quilmere.Engine;

/// <summary>
/// The UI shaders by name, with their parameters and GLSL 330 fragment sources for the window backend.
/// Positions given to shaders ("_Center") are canvas pixels, origin bottom-left, y up.
/// </summary>
public static class Shaders
{
    /// <summary>A dark overlay with a round hole: "_Center" (x, y, 0, 0), "_Slider" (radius).</summary>
    public const string HoleMaskCircle = "UI/HoleMaskCircle";

    /// <summary>A dark overlay with a rectangular hole: "_Center", "_SliderX" and "_SliderY" (half width and height).</summary>
    public const string HoleMaskRect = "UI/HoleMaskRect";

    /// <summary>A box blur of the image: "_Size" (radius in texture pixels).</summary>
    public const string Blur = "UI/Blur";

    /// <summary>Cross-fade from "_BackTex" (0) to the image (1) by "_Fade".</summary>
    public const string FadeWithBackground = "UI/FadeWithBG";

    /// <summary>Fades the image in by "_Fade" (0 invisible, 1 shown).</summary>
    public const string FadeNoBackground = "UI/FadeNoBG";

    /// <summary>A pulsing highlight: "_Switch" on (1) or off (0), strength "_AddPar", softness "_DevidePar".</summary>
    public const string Highlight = "UI/Highlight";

    /// <summary>A shadow whose shape is one channel of the texture, chosen by the 4D "_ResultTint" (1, 0, 0, 0 picks red).</summary>
    public const string ShadowSplit = "Utils/ShadowSplit";

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Time;
        // Device offset (xy) and pixels per canvas unit (z), so gl_FragCoord can be read in canvas units (y up).
        uniform vec4 _CanvasMap;
        out vec4 finalColor;
        vec2 canvasCoord() { return (gl_FragCoord.xy - _CanvasMap.xy) / max(_CanvasMap.z, 1e-6); }

        """;

    private static readonly Dictionary<string, string> Sources = new(StringComparer.Ordinal)
    {
        [HoleMaskCircle] = Header + """
            uniform vec4 _Center;
            uniform float _Slider;
            void main() {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                float d = distance(canvasCoord(), _Center.xy);
                c.a *= smoothstep(_Slider - 1.0, _Slider + 1.0, d);
                finalColor = c;
            }
            """,
        [HoleMaskRect] = Header + """
            uniform vec4 _Center;
            uniform float _SliderX;
            uniform float _SliderY;
            void main() {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                vec2 d = abs(canvasCoord() - _Center.xy);
                float inside = step(d.x, _SliderX) * step(d.y, _SliderY);
                c.a *= 1.0 - inside;
                finalColor = c;
            }
            """,
        [Blur] = Header + """
            uniform float _Size;
            void main() {
                vec2 px = _Size / vec2(textureSize(texture0, 0));
                vec4 sum = vec4(0.0);
                for (int x = -2; x <= 2; x++)
                    for (int y = -2; y <= 2; y++)
                        sum += texture(texture0, fragTexCoord + vec2(x, y) * px * 0.5);
                finalColor = sum / 25.0 * colDiffuse * fragColor;
            }
            """,
        [FadeWithBackground] = Header + """
            uniform sampler2D _BackTex;
            uniform float _Fade;
            void main() {
                vec4 front = texture(texture0, fragTexCoord);
                vec4 back = texture(_BackTex, fragTexCoord);
                finalColor = mix(back, front, clamp(_Fade, 0.0, 1.0)) * colDiffuse * fragColor;
            }
            """,
        [FadeNoBackground] = Header + """
            uniform float _Fade;
            void main() {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                c.a *= clamp(_Fade, 0.0, 1.0);
                finalColor = c;
            }
            """,
        [Highlight] = Header + """
            uniform float _DevidePar;
            uniform float _AddPar;
            uniform float _Switch;
            void main() {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                float pulse = 0.5 + 0.5 * sin(_Time * 5.0);
                vec3 lit = c.rgb + c.rgb / max(_DevidePar, 0.001) * _AddPar * pulse;
                finalColor = vec4(mix(c.rgb, min(lit, vec3(1.0)), clamp(_Switch, 0.0, 1.0)), c.a);
            }
            """,
        [ShadowSplit] = Header + """
            uniform vec4 _ResultTint;
            void main() {
                vec4 t = texture(texture0, fragTexCoord);
                float a = dot(t, _ResultTint);
                finalColor = vec4(0.0, 0.0, 0.0, a) * colDiffuse * fragColor;
            }
            """,
    };

    private static readonly Dictionary<string, Action<Material>> Defaults = new(StringComparer.Ordinal)
    {
        [HoleMaskCircle] = m => { m.SetVector("_Center", Vector4.Zero); m.SetFloat("_Slider", 0); },
        [HoleMaskRect] = m => { m.SetVector("_Center", Vector4.Zero); m.SetFloat("_SliderX", 0); m.SetFloat("_SliderY", 0); },
        [Blur] = m => m.SetFloat("_Size", 1),
        [FadeWithBackground] = m => { m.SetFloat("_Fade", 0); m.SetTexture("_BackTex", null); },
        [FadeNoBackground] = m => m.SetFloat("_Fade", 0),
        [Highlight] = m => { m.SetFloat("_DevidePar", 3.6f); m.SetFloat("_AddPar", 0.85f); m.SetFloat("_Switch", 0); },
        [ShadowSplit] = m => m.SetVector("_ResultTint", new Vector4(1, 0, 0, 0)),
    };

    public static IEnumerable<string> Names => Sources.Keys;

    public static bool Exists(string name) => Sources.ContainsKey(name);

    /// <summary>The fragment source of a shader, or null for an unknown one.</summary>
    public static string? FragmentSource(string name) => Sources.GetValueOrDefault(name);

    /// <summary>Adds a shader (fragment source in GLSL 330 using the same inputs as the built-in ones).</summary>
    public static void Register(string name, string fragmentSource, Action<Material>? defaults = null)
    {
        Sources[name] = fragmentSource;
        if (defaults != null) Defaults[name] = defaults;
    }

    /// <summary>A new material of the shader with its default parameters.</summary>
    public static Material Create(string name)
    {
        if (!Sources.ContainsKey(name)) Log.Warning($"shader \"{name}\" is unknown; it draws as the default");
        var m = new Material(name);
        if (Defaults.TryGetValue(name, out var d)) d(m);
        return m;
    }

    private static readonly ConditionalWeakTable<Material, object> Instances = new();

    /// <summary>
    /// The target's own copy of its material, made on first call (like a per-image material instance),
    /// so that changing its parameters leaves other users of the shared material alone.
    /// </summary>
    public static Material? GetInstance(IMaterialTarget target)
    {
        var m = target.Material;
        if (m == null) return null;
        if (Instances.TryGetValue(m, out var owner) && ReferenceEquals(owner, target)) return m;
        var copy = m.Clone();
        Instances.Add(copy, target);
        target.Material = copy;
        return copy;
    }
}
