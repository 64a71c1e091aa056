/*
 * Checks the widget gallery in two ways: on a headless host that is stepped and tapped directly,
 * and in a real window where xdotool moves the mouse. The window test starts the engine, builds
 * the gallery, runs some frames, inspects a screenshot, then drags the slider and the list and
 * reads their state. xdotool runs as a separate process, so the test thread has to keep stepping
 * frames during a drag. Positions are in canvas units, 720 by 1280 with y up, and are converted
 * for the window and for the picture, where y runs down.
 */
using System.Diagnostics;
using System.Numerics;
using Quilmere.Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quilmere.Engine.Tests.UI;

/// <summary>A fact that is skipped, with the reason, when no X display or no xdotool is at hand.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The display is tested first, so when both are missing the skip reason names the display.
    /// With both present Skip stays null and xunit runs the test.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowBackend.DisplayAvailable)
            Skip = "no X display (DISPLAY unset): window tests run under xvfb-run, as ./run-tests.sh does";
        else if (!GalleryTests.HasTool("xdotool"))
            Skip = "xdotool is not installed (Debian package xdotool)";
    }
}

public class GalleryTests(ITestOutputHelper output)
{
    internal static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    [Fact]
    public void Headless_gallery_builds_every_widget_without_missing_glyphs()
    {
        using var host = new HeadlessHost();
        var g = UiGallery.Build(UiGallery.LoadFont());
        host.Step(3);
        Assert.Equal("", g.MissingGlyphReport());
        Assert.True(g.List.ShownItemCount > 3);
        Assert.Equal(3, g.Carousel.CurSnapNearestItemIndex);
        Assert.True(g.BestFitLabel.AppliedFontSize < 40);
        Assert.True(UISystem.Instance.DrawnGraphics > 30);
        // The badge's own canvas (order 150) draws after everything of the gallery canvas (100).
        var order = UISystem.Instance.DrawOrder();
        Assert.Equal("BadgeDot", order[^1].SceneObject.Name);
        // The button's local origin is converted to a canvas position, so the tap follows the
        // button if the gallery layout changes.
        host.Tap(g.Button.RectTransform.LocalToScreen(Vector2.Zero));
        Assert.Equal(1, g.Clicks);
    }

    /// <summary>
    /// Fits the 720x1280 canvas into the window at one scale, centres it and flips y. A 540x960
    /// window gives s = 0.75 and no borders, so canvas (360, 640) becomes (270, 480); a 1000x1280
    /// window gives s = 1 and a left border of 140.
    /// </summary>
    private static Vector2 ToWindow(Vector2 canvas, int w, int h)
    {
        float s = MathF.Min(w / 720f, h / 1280f);
        float ox = (w - 720 * s) / 2, oy = (h - 1280 * s) / 2;
        return new Vector2(ox + canvas.X * s, oy + (1280 - canvas.Y) * s);
    }

    /// <summary>
    /// Reads stdout to its end before waiting, since a child blocked on a full pipe would not exit.
    /// The exit code is not looked at, so the caller has to check the returned text.
    /// </summary>
    private static string Run(string file, string args, int timeoutMs = 10000)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit(timeoutMs);
        return stdout.Trim();
    }

    /// <summary>Runs xdotool in the background while this thread keeps the window's frames going.</summary>
    private static void DragWhileStepping(string windowId, Vector2[] windowPoints)
    {
        var args = new List<string>();
        string Pt(Vector2 p) => $"{(int)p.X} {(int)p.Y}";
        // The whole gesture is one xdotool command line, and its sleeps leave time for frames
        // between the events. Four points sleep 0.4 + 3 * 0.15 + 0.2 = 1.05 seconds in total.
        args.Add($"mousemove --window {windowId} {Pt(windowPoints[0])} sleep 0.2 mousedown 1 sleep 0.2");
        for (int i = 1; i < windowPoints.Length; i++) args.Add($"mousemove --window {windowId} {Pt(windowPoints[i])} sleep 0.15");
        args.Add("sleep 0.2 mouseup 1");
        var psi = new ProcessStartInfo("xdotool", string.Join(" ", args)) { UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.ElapsedMilliseconds < 15000) EngineLoop.Step();
        // The release can still be unread when xdotool exits; these frames take it in and give the
        // widgets time to settle before the caller's checks.
        for (int i = 0; i < 90; i++) EngineLoop.Step();
    }

    [WindowFact]
    public void Gallery_in_a_window_shows_English_and_Chinese_and_xdotool_drags_move_slider_and_list()
    {
        // Everything below runs on this thread: it creates the window, so it alone may call raylib.
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        // The process id sets this window apart from that of another run, because xdotool later
        // finds it by title.
        string title = "Quilmere UI Gallery " + Environment.ProcessId;
        var backend = new WindowBackend(title, 540, 960);
        EngineLoop.Initialize(backend);
        try
        {
            var g = UiGallery.Build(UiGallery.LoadFont());
            for (int i = 0; i < 20; i++) EngineLoop.Step();
            Assert.Equal("", g.MissingGlyphReport());

            string shot = Path.Combine(dataDir, "gallery.png");
            Assert.True(backend.SaveScreenshot(shot));
            output.WriteLine("screenshot: " + shot);
            // Set QUILMERE_UI_SHOT to a file path to keep the picture.
            var keep = Environment.GetEnvironmentVariable("QUILMERE_UI_SHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);
            // The image lives in native memory that the garbage collector does not free, hence the
            // finally below.
            var img = Raylib.LoadImage(shot);
            try
            {
                // The picture has the canvas width although the window was asked for at 540, so
                // InkPixels can use canvas units as pixels without scaling.
                Assert.Equal(720, img.Width);
                foreach (var label in new[] { g.EnglishLabel, g.ChineseLabel, g.ChineseParagraphLabel })
                {
                    int ink = InkPixels(img, label.RectTransform.WorldRect);
                    output.WriteLine($"\"{label.text}\": {ink} text pixels");
                    Assert.True(ink > 150, $"label \"{label.text}\" shows almost nothing ({ink} pixels)");
                }
            }
            finally { Raylib.UnloadImage(img); }

            // With --sync xdotool waits until a matching window exists. It prints one id per line,
            // and the first is taken.
            string windowId = Run("xdotool", $"search --sync --name \"{title}\"").Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(windowId), "gallery window not found by xdotool");
            int w = backend.WindowWidth, h = backend.WindowHeight;

            // Slider: from the handle to the right end.
            float before = g.Slider.Value;
            var handle = g.Slider.HandleRect!.LocalToScreen(Vector2.Zero);
            var track = g.Slider.RectTransform.WorldRect;
            // The points in between turn the drag into several moves instead of one jump; the last
            // stays 10 units inside the track's right end.
            var path = new[] { handle, handle + new Vector2(40, 0), handle + new Vector2(90, 0), new Vector2(track.XMax - 10, handle.Y) };
            DragWhileStepping(windowId, path.Select(p => ToWindow(p, w, h)).ToArray());
            output.WriteLine($"slider {before} -> {g.Slider.Value}");
            Assert.True(g.Slider.Value > before + 0.4f, $"slider moved only from {before} to {g.Slider.Value}");

            // List: drag the rows up by most of the viewport.
            var view = g.ListScroll.Viewport!.WorldRect;
            var from = new Vector2(view.X + view.Width / 2, view.Y + 30);
            // Canvas y points up, so the growing y values pull the rows upwards, 230 units in all.
            var listPath = new[] { from, from + new Vector2(0, 60), from + new Vector2(0, 140), from + new Vector2(0, 230) };
            DragWhileStepping(windowId, listPath.Select(p => ToWindow(p, w, h)).ToArray());
            int first = g.List.ShownItems[0].ItemIndex;
            output.WriteLine($"list content y {g.ListScroll.Content!.AnchoredPosition.Y}, first shown row {first}");
            // The limit is well under the 230 units dragged, which leaves room for distance lost
            // before the drag starts.
            Assert.True(g.ListScroll.Content.AnchoredPosition.Y > 150, "the list did not scroll");
            Assert.True(first >= 1);
            Assert.Equal("", g.MissingGlyphReport());
        }
        finally
        {
            EngineLoop.Shutdown();
            // A failed delete is swallowed, because an exception thrown here would replace the
            // assertion failure that ended the test.
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }

    /// <summary>Pixels inside the canvas rectangle that differ clearly from the gallery background.</summary>
    private static int InkPixels(Raylib_cs.Image img, RectF canvasRect)
    {
        var bg = UiGallery.Background;
        int count = 0;
        for (int y = (int)canvasRect.Y; y < (int)canvasRect.YMax; y++)
            for (int x = (int)canvasRect.X; x < (int)canvasRect.XMax; x++)
            {
                // Image rows count from the top, so canvas y 0 is row 1279.
                var c = Raylib.GetImageColor(img, x, 1280 - 1 - y);
                // The three channel differences are added up, so 0.6 means for example more than
                // 0.2 in each; faint edge pixels stay uncounted.
                float d = MathF.Abs(c.R / 255f - bg.R) + MathF.Abs(c.G / 255f - bg.G) + MathF.Abs(c.B / 255f - bg.B);
                if (d > 0.6f) count++;
            }
        return count;
    }
}
