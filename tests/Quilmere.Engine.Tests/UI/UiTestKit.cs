using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.UI;

/// <summary>Fonts installed from Debian packages (fonts-dejavu-core, fonts-droid-fallback) and small scene helpers.</summary>
internal static class UiTestKit
{
    public const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string ChineseFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public const string ChineseSample = "今天的每日挑战已经开始了，快来领取你的金币奖励吧！设置音乐音效语言";

    private static Font? _mixed;

    /// <summary>DejaVu for Latin with the Droid fallback behind it for Chinese; printable ASCII plus the sample.</summary>
    public static Font Mixed => _mixed ??= LoadMixed();

    private static Font LoadMixed()
    {
        foreach (var f in new[] { LatinFont, ChineseFont })
            Assert.True(File.Exists(f), $"test font missing: {f} (install fonts-dejavu-core and fonts-droid-fallback)");
        var cps = Font.AsciiRange().Concat(Font.CodepointsOf(ChineseSample, "中文标签一二三四五六七八九十")).ToArray();
        return Font.LoadChain([LatinFont, ChineseFont], 32, cps, "test-mixed");
    }

    public static Canvas Canvas(string name = "Canvas", int order = 0) => UIFactory.CreateCanvas(name, order);

    /// <summary>An opaque image that takes hits, centred at a canvas point of a root canvas.</summary>
    public static Image Box(string name, Transform parent, Vector2 centre, Vector2 size, Color? color = null)
    {
        var img = UIFactory.CreateImage(name, parent, Vector2.Zero, size, color ?? Color.White);
        var rt = img.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        return img;
    }
}

/// <summary>Records which handler got which pointer event.</summary>
internal sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> DragPositions = new();
    public readonly List<string?> DragHits = new();
    public void OnPointerDown(PointerEventData e) => Events.Add($"down:{e.PointerId}");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e)
    {
        Events.Add("drag");
        DragPositions.Add(e.Position);
        DragHits.Add(e.CurrentObject?.Name);
    }
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
