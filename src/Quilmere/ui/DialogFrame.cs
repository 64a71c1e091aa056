using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The frame most dialogs share: a panel that takes its own taps, a title band across its top edge with a
/// best-fit title, a close button in the top right corner and the pop-in / pop-out clips. A dialog template builds
/// the frame once and adds only its content, under <see cref="Body"/> (or <see cref="Panel"/>).
/// </summary>
public sealed class DialogFrame
{
    public const string PanelPath = "Panel";
    public const string OpenClip = "panel_open";
    public const string CloseClip = "panel_close";
    public const float OpenClipLength = 0.25f;
    public const float CloseClipLength = 0.2f;

    public const float TitleBandHeight = 92f;
    /// <summary>How far the band's centre sits below the panel's top edge.</summary>
    public const float TitleBandDrop = 10f;
    /// <summary>Room left either side of the title inside its band.</summary>
    public const float TitleMargin = 20f;
    public const int TitleMinSize = 24;
    public const int TitleMaxSize = 40;

    public static readonly Vector2 CloseSize = new(76, 76);
    /// <summary>Distance from the panel's top and right edges to the close button's centre.</summary>
    public const float CloseInset = 26f;

    public required Vector2 Size { get; init; }
    public required Image Panel { get; init; }
    /// <summary>A stretched, empty layer under the band and the close button: content here never covers either.</summary>
    public required RectTransform Body { get; init; }
    public required Image TitleBand { get; init; }
    public required Text Title { get; init; }
    public required Button Close { get; init; }

    /// <summary>Where the close button sits on a panel of that size (centre-relative).</summary>
    public static Vector2 ClosePosition(Vector2 size) => new(size.X / 2 - CloseInset, size.Y / 2 - CloseInset);

    /// <summary>Where the title band sits on a panel of that size (centre-relative).</summary>
    public static Vector2 TitleBandPosition(Vector2 size) => new(0, size.Y / 2 - TitleBandDrop);

    /// <summary>Builds the frame on the dialog's object and adds its open and close clips.</summary>
    public static DialogFrame Build(DialogViewBase view, Vector2 size, float titleWidth)
    {
        var panel = UIKit.NewImage(PanelPath, view.Transform, "panel", Vector2.Zero, size);
        panel.RaycastTarget = true;   // taps on the box itself are not taps outside it
        var p = panel.Transform;

        var body = UIKit.Rect("Body", p, Vector2.Zero, Vector2.Zero);
        body.StretchToParent();

        var band = UIKit.NewImage("TitleBand", p, "panel_title", TitleBandPosition(size), new Vector2(titleWidth, TitleBandHeight));
        var title = UIKit.NewLabel("Title", band.Transform, new Vector2(0, 4),
            new Vector2(Math.Max(0, titleWidth - 2 * TitleMargin), TitleBandHeight - 12), "", TitleMaxSize, UIKit.White);
        title.BestFit(TitleMinSize, TitleMaxSize);

        var close = UIKit.IconButton("CloseButton", p, "icon_close", ClosePosition(size), CloseSize);
        DialogTemplate.AddScaleClips(view, PanelPath, OpenClip, OpenClipLength, CloseClip, CloseClipLength);

        return new DialogFrame { Size = size, Panel = panel, Body = body, TitleBand = band, Title = title, Close = close };
    }
}
