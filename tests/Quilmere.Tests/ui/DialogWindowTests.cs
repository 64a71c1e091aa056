/*
 * Shows two stacked dialogs in a real window and checks them by screenshot pixels and a real
 * Escape key press. XvfbFactAttribute skips the test where it cannot run, and PrivateDisplay
 * starts an X server and points DISPLAY at it, which has to happen before the WindowBackend is
 * made. The test thread drives every frame itself, while xdotool runs as a separate process on the
 * same display. On the way out the engine shuts down first, in the finally block, and the display
 * is disposed after it.
 */
using System.Diagnostics;
using System.Numerics;
using Quilmere.Engine;
using Xunit.Abstractions;

namespace Quilmere.Tests.UI;

/// <summary>A fact skipped, with the reason, when there is no X display or no xdotool.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// Leaving Skip null lets the test run; a text makes xUnit report it as skipped with that
    /// reason. The display is checked first, so only one reason is given when both are missing.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (!WindowBackend.DisplayAvailable)
            Skip = "no X display (DISPLAY unset): window tests run under xvfb-run, as ./run-tests.sh does";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed (Debian package xdotool)";
    }
}

/// <summary>
/// A display of this test's own (a private Xvfb), so that pointer and key events of window tests in other test
/// assemblies running at the same time cannot land on this window, nor ours on theirs. Without Xvfb the shared display is used.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Null when no private server is running; Dispose then has nothing to undo.
    /// </summary>
    private readonly Process? _xvfb;
    private readonly string? _previous;

    public string Display { get; }

    public PrivateDisplay()
    {
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        Display = _previous ?? "";
        try
        {
            // With "-displayfd 1" Xvfb picks a free display number itself and writes it to
            // standard output once it is ready, so the ReadLine below both waits for the server
            // and learns its number.
            var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 800x1400x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            _xvfb = Process.Start(psi);
            var line = _xvfb?.StandardOutput.ReadLine();
            if (_xvfb == null || string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb gave no display");
            // A line "99" becomes ":99". Until this point Display still holds the inherited value,
            // which is what remains if starting Xvfb fails.
            Display = ":" + line.Trim();
            // raylib reads the native environment, which Environment.SetEnvironmentVariable does not change here.
            setenv("DISPLAY", Display, 1);
            // The managed copy is changed as well, so .NET code and child processes see the same
            // display as native code.
            Environment.SetEnvironmentVariable("DISPLAY", Display);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Win32Exception is what Process.Start throws when there is no Xvfb program; the other
            // type also covers a server that ended without giving a number.
            try { _xvfb?.Kill(); } catch (InvalidOperationException) { }
            _xvfb = null;
        }
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        if (_previous != null) setenv("DISPLAY", _previous, 1);
        Environment.SetEnvironmentVariable("DISPLAY", _previous);
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

public class DialogWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Set by the test once the display is known, and read by Xdotool for each command.
    /// </summary>
    private string _display = "";

    private ProcessStartInfo Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
        return psi;
    }

    /// <summary>
    /// Blocks until the command closes its output, so no frames run meanwhile. The exit code is not
    /// read; callers judge by the returned text.
    /// </summary>
    private string Run(string args)
    {
        var psi = Xdotool(args);
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return stdout.Trim();
    }

    /// <summary>The screenshot's pixel at a canvas point (y up) as a colour.</summary>
    private static Color Pixel((int W, int H, byte[] Rgba) img, Vector2 canvas)
    {
        // Image rows count from the top and canvas y from the bottom: at height 1280, canvas y 40
        // is row 1239. This needs a screenshot of the canvas's own size, which the test asserts
        // before reading pixels.
        int x = (int)canvas.X, y = img.H - 1 - (int)canvas.Y;
        int i = (y * img.W + x) * 4;
        return new Color(img.Rgba[i] / 255f, img.Rgba[i + 1] / 255f, img.Rgba[i + 2] / 255f, 1);
    }

    private static void Near(Color expected, Color actual, string what)
    {
        // The differences of the three channels are summed, so together they may be off by about
        // 20 steps of 255.
        float d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
        Assert.True(d < 0.08f, $"{what}: expected {expected}, got {actual}");
    }

    private (int W, int H, byte[] Rgba) Shot(WindowBackend backend, string dir, string name)
    {
        string path = Path.Combine(dir, name);
        Assert.True(backend.SaveScreenshot(path));
        output.WriteLine("screenshot: " + path);
        // When set, this variable names an existing folder that receives a copy of each
        // screenshot, since the test deletes its own folder at the end.
        var keep = Environment.GetEnvironmentVariable("QUILMERE_DIALOG_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, name), true);
        var img = ImageLoader.Decode(File.ReadAllBytes(path), name);
        Assert.NotNull(img);
        return img!.Value;
    }

    [XvfbFact]
    public void Two_stacked_dialogs_show_the_mask_between_them_and_Escape_closes_the_top_one()
    {
        // Everything runs on this thread: it makes the window, so it alone may call raylib.
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-dialogs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        // The process id makes the title unique, as xdotool finds the window by its title.
        string title = "Quilmere Dialogs " + Environment.ProcessId;
        using var display = new PrivateDisplay();
        _display = display.Display;
        // The window is smaller than the 720 by 1280 screenshot but has the same 9:16 shape.
        var backend = new WindowBackend(title, 450, 800);
        EngineLoop.Initialize(backend);
        try
        {
            var ui = DialogTestKit.Prepare(new List<string>());
            var bottom = ui.PushDialog<TestDialog>(DialogTestKit.Plain, true)!;
            var top = ui.PushDialog<TestDialog>(DialogTestKit.Small, true)!;
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 900) EngineLoop.Step();
            Assert.Equal(0.8f, ui.BlackMaskImage!.Color.A, 2);

            var img = Shot(backend, dataDir, "two-dialogs.png");
            Assert.Equal(720, img.W);
            Assert.Equal(1280, img.H);
            var centre = new Vector2(360, 640);
            var c = DialogTestKit.PlainColor;
            // Black at alpha 0.8 leaves 1 - 0.8 = 0.2 of the colour beneath.
            var dimmed = new Color(c.R * 0.2f, c.G * 0.2f, c.B * 0.2f, 1);
            Near(DialogTestKit.SmallColor, Pixel(img, centre), "top dialog's panel");
            // Two points lie near opposite corners and the third 40 units above the top edge of
            // the small panel, so all three miss the panel and hit the masked dialog.
            foreach (var p in new[] { new Vector2(40, 40), new Vector2(680, 1240), new Vector2(360, 640 + DialogTestKit.SmallSize.Y / 2 + 40) })
                Near(dimmed, Pixel(img, p), $"bottom dialog under the mask at {p}");

            string window = Run($"search --sync --name \"{title}\"").Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(window), "window not found by xdotool");
            Run($"windowfocus --sync {window}");
            // The key is held for a few frames while this thread keeps the window's frames going.
            var psi = Xdotool($"keydown --window {window} Escape sleep 0.25 keyup --window {window} Escape");
            // Run would block this thread, and without frames the window would not handle the key.
            // The loop ends once xdotool has exited and only one dialog is left, or after five
            // seconds.
            using (var press = Process.Start(psi)!)
            {
                sw.Restart();
                while (sw.ElapsedMilliseconds < 5000 && (!press.HasExited || ui.Dialogs.Count > 1)) EngineLoop.Step();
            }
            // The key stays down over several frames but must count as one press.
            Assert.Equal(1, top.backKeys);
            Assert.Single(ui.Dialogs);
            Assert.Same(bottom, ui.GetTop(0));
            sw.Restart();
            while (sw.ElapsedMilliseconds < 900) EngineLoop.Step();
            // The dialog left the stack earlier; after the closing time its object must be
            // destroyed too.
            Assert.False(top);

            var after = Shot(backend, dataDir, "one-dialog.png");
            Near(c, Pixel(after, centre), "bottom dialog without the mask (centre)");
            Near(c, Pixel(after, new Vector2(40, 40)), "bottom dialog without the mask (corner)");
        }
        finally
        {
            EngineLoop.Shutdown();
            // A folder that cannot be deleted must not hide the test's own result.
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
