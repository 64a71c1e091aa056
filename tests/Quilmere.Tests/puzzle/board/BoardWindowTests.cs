/*
 * Drives the letter wheel, the linked-letter bar and a row of answer cells in a real window, with
 * the pointer moved by an external xdotool process. The test builds the scene, waits for the
 * letters to settle, then turns canvas points into window pixels and runs pointer scripts while
 * its own thread keeps stepping the engine. BarController sits between wheel and bar: it records
 * finished words and mirrors the link. The stages share one wheel and one word list, so their
 * order matters, and later checks count on the words that earlier drags left behind.
 */
using System.Diagnostics;
using System.Numerics;
using Quilmere.Engine;
using Xunit.Abstractions;

namespace Quilmere.Tests.Puzzle.Board;

/// <summary>A test that needs an X display and xdotool; skipped with the reason without them.</summary>
public sealed class BoardWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The reason is worked out when the attribute is constructed, and a Skip that stays null lets
    /// the test run. The display is checked first, then the PATH folders are searched for a file
    /// named xdotool. A missing PATH counts as an empty string, so the test is skipped instead of
    /// failing on null.
    /// </summary>
    public BoardWindowFactAttribute()
    {
        if (!WindowBackend.DisplayAvailable) Skip = "no DISPLAY: window tests run under xvfb-run, as run-tests.sh does";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed (Debian package xdotool)";
    }
}

/// <summary>The level screen's controller in small: the bar follows the link, and the link stays shown after release.</summary>
internal sealed class BarController(LinkedAreaView bar) : ISelectAreaController
{
    /// <summary>
    /// One list is reused for all links, and each change hands it to the bar again, so it has to be
    /// emptied when a link starts.
    /// </summary>
    private readonly List<char> _chars = new();
    public readonly List<string> Words = new();

    public bool IsSelectAreaTouchEnabled() => true;

    public void OnLinkStart()
    {
        _chars.Clear();
        bar.SetChars(_chars);
        bar.Show();
    }

    public void OnSelectLetter(char letter)
    {
        _chars.Add(letter);
        bar.SetChars(_chars);
    }

    /// <summary>
    /// The last character is removed without looking at the letter, which relies on the wheel
    /// unlinking from the end. With an empty list RemoveAt would throw, so a deselect must follow a
    /// select of the same link.
    /// </summary>
    public void OnDeselectLetter(char letter)
    {
        _chars.RemoveAt(_chars.Count - 1);
        bar.SetChars(_chars);
    }

    public void OnLinkEnd(string word) => Words.Add(word);
}

/// <summary>
/// A wheel of five letters, the bar and a row of cells in a real window, dragged with xdotool. Everything runs on
/// the test's thread, which made the window, because raylib draws only from that thread.
/// </summary>
public class BoardWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Maps a canvas point (720 by 1280, y up) to a window pixel (y down). The smaller of the two
    /// ratios keeps the whole canvas visible, and the offsets centre it in what is left over. In a
    /// 540 by 960 window s is 0.75 and both offsets are 0, so canvas (360, 940) becomes (270, 255).
    /// </summary>
    private static Vector2 ToWindow(Vector2 canvas, int w, int h)
    {
        float s = MathF.Min(w / 720f, h / 1280f);
        float ox = (w - 720 * s) / 2, oy = (h - 1280 * s) / 2;
        return new Vector2(ox + canvas.X * s, oy + (1280 - canvas.Y) * s);
    }

    /// <summary>
    /// Runs a command to its end and returns its trimmed output. It blocks this thread, so no
    /// frames are stepped meanwhile; that suits a short query, while drags go through Xdo.
    /// </summary>
    private static string Run(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return stdout.Trim();
    }

    // xdotool moves the pointer in the background while this thread keeps the frames going.
    private static void Xdo(string script)
    {
        var psi = new ProcessStartInfo("xdotool", script) { UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // The loop ends when xdotool exits or after 15 seconds, so a hung process cannot stall the
        // test for good. The 30 further frames give the wheel time to handle the last pointer
        // events before the caller checks anything.
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.ElapsedMilliseconds < 15000) EngineLoop.Step();
        for (int i = 0; i < 30; i++) EngineLoop.Step();
    }

    /// <summary>
    /// Whole pixels, separated by a space, are the form in which mousemove takes its coordinates.
    /// </summary>
    private static string Pt(Vector2 p) => $"{(int)MathF.Round(p.X)} {(int)MathF.Round(p.Y)}";

    [BoardWindowFact]
    public void Xdotool_drags_link_letters_take_one_off_and_a_fast_move_links_the_letter_it_crosses()
    {
        // The random name gives this run its own folder, so the finally block can delete it
        // without touching another run's data.
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        Paths.BuiltInPath = Path.Combine(AppContext.BaseDirectory, "builtin");
        // The process id makes the title differ between test processes running at once, so the
        // search by name further down finds this window.
        string title = "Quilmere board " + Environment.ProcessId;
        var backend = new WindowBackend(title, 540, 960);
        EngineLoop.Initialize(backend);
        try
        {
            var canvas = UIFactory.CreateCanvas("Board", 100);
            UIKit.NewImage("Bg", canvas.Transform, "panel_inner", Vector2.Zero, new Vector2(720, 1280));
            var poolsObject = new SceneObject("ReusableObjectManager");
            var pools = poolsObject.AddComponent<ReusableObjectManager>();
            var holder = new SceneObject("PoolTemplates");
            // The templates hang under an inactive object, so they are not active in the scene
            // themselves; what the test shows comes from the pools.
            holder.SetActive(false);
            holder.Transform.SetParent(poolsObject.Transform, false);
            pools.reusablePool = BoardTemplates.Pools(holder.Transform).ToArray();
            pools.Init(null);
            // The pools become ready over several frames, so the engine is stepped until they are,
            // for 300 frames at most. The assert then tells a timeout from success.
            for (int i = 0; i < 300 && !pools.IsReady; i++) EngineLoop.Step();
            Assert.True(pools.IsReady);
            GameRuntime.Instance!.spriteArray = UIKit.GetSpriteArray("glyph_wheel");

            var wheel = BoardTemplates.BuildWheel(canvas.Transform, new Vector2(0, -300));
            var bar = BoardTemplates.BuildBar(canvas.Transform, new Vector2(0, 60), false);
            bar.Init();
            var board = UIKit.Rect("Answers", canvas.Transform, new Vector2(0, 330), new Vector2(700, 300));
            // Cells stand 184 units apart in the board's own space, with index 2 in the middle. At
            // scale 0.6 that is 110.4 canvas units, so the five run from -220.8 to 220.8 around
            // the board's centre.
            board.LocalScale = new Vector3(0.6f, 0.6f, 1);
            string answer = "heart";
            for (int i = 0; i < answer.Length; i++)
            {
                var cell = TargetAreaLetterView.Create(board, new Vector3(184 * (i - 2), 0, 0))!;
                cell.SetLetterModel(new LetterModel { Letter = answer[i], HasNewCash = i == 4 });
                // The row shows three states at once: the first two cells are spelled, the third
                // is hinted and the last two stay unanswered, the final one with HasNewCash set.
                if (i < 2) cell.BeSpelled(false, false);
                else if (i == 2) cell.BeHinted(false);
            }
            var controller = new BarController(bar);
            wheel.Init("HEART", controller);
            wheel.PlayEnterAnim();
            // Letters pop in first; the line is tested only once nothing covers it any more.
            var sw = Stopwatch.StartNew();
            // Both conditions matter: the clip must have stopped and the letter must be within
            // 0.001 of full scale. After five seconds the loop gives up, so a stuck animation
            // shows up in the later checks and not as a hang.
            while (sw.Elapsed.TotalSeconds < 5 && wheel.selectAreaLetterViews.Any(v => v.anim!.IsPlaying || MathF.Abs(v.animRoot!.LocalScale.X - 1) > 1e-3f))
                EngineLoop.Step();
            for (int i = 0; i < 10; i++) EngineLoop.Step();

            // With --sync xdotool waits until a matching window exists. The search may print
            // several ids, one to a line, and the first is used.
            string windowId = Run("xdotool", $"search --sync --name \"{title}\"").Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(windowId), "board window not found by xdotool");
            int w = backend.WindowWidth, h = backend.WindowHeight;
            // The position is read at the moment of the call, so a drag script must be built while
            // the letters stand still. The window size was read once above and is assumed not to
            // change.
            Vector2 Letter(int i)
            {
                var p = wheel.selectAreaLetterViews[i].Transform.Position;
                return ToWindow(new Vector2(p.X, p.Y), w, h);
            }
            // Builds one chain of xdotool commands: press on the first point, visit the others,
            // release on the last. The pauses leave frames between the events, so the engine can
            // see press, moves and release separately.
            string Drag(params Vector2[] points)
            {
                var parts = new List<string> { $"mousemove --window {windowId} {Pt(points[0])} sleep 0.2 mousedown 1 sleep 0.2" };
                for (int i = 1; i < points.Length; i++)
                {
                    // Small steps towards each letter, as a finger moves.
                    var from = points[i - 1];
                    // Four moves cover each leg, at a quarter, a half, three quarters and the full
                    // way; the last one lands exactly on the target letter.
                    for (int k = 1; k <= 4; k++) parts.Add($"mousemove --window {windowId} {Pt(Vector2.Lerp(from, points[i], k / 4f))} sleep 0.05");
                    parts.Add("sleep 0.1");
                }
                parts.Add("sleep 0.2 mouseup 1");
                return string.Join(" ", parts);
            }

            // 1. Over H, E and A: three letters linked, the bar spells them, the line runs under them.
            Xdo(Drag(Letter(0), Letter(1), Letter(2)));
            Assert.Equal(["HEA"], controller.Words);
            Assert.Equal("HEA", new string(wheel.linkedLetterViews.Select(v => v.letter).ToArray()));
            Assert.Equal(3, ((LinkedAreaWithTemplate)bar).letterViews.Count);
            for (int i = 0; i < 20; i++) EngineLoop.Step();
            string shot = Path.Combine(dataDir, "board.png");
            Assert.True(backend.SaveScreenshot(shot));
            // The data folder is deleted at the end, so a picture outlives the test only if this
            // variable names a path to copy it to.
            var keep = Environment.GetEnvironmentVariable("QUILMERE_BOARD_SHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);
            output.WriteLine("screenshot: " + (keep ?? shot));
            var img = ImageLoader.LoadFile(shot)!;
            // The picture has the canvas's size and not the window's 540 by 960, so canvas points
            // can be looked up in it without ToWindow.
            Assert.Equal(720, img.Width);
            // Image rows count from the top and canvas y from the bottom: canvas y 0 is row 1279,
            // and y 1279 is row 0.
            Color At(Vector2 canvasPoint) => img.GetPixel((int)canvasPoint.X, 1279 - (int)canvasPoint.Y);

            // Sample the line where it is drawn (it bows away from the straight way between letters): along the
            // straight pieces the renderer joins, away from every letter's disc.
            var wheelRt = (RectTransform)wheel.Transform;
            // A letter's disc covers the line, so samples nearer to a slot than the scaled radius
            // plus 6 units are left out.
            float clear = SelectAreaView.LETTER_RADIUS * wheel.letterScale + 6;
            int onLine = 0, sampled = 0;
            var drawn = wheel.linkLine!.Points;
            // Each piece gives eight samples at k/8 from 0 to 7/8; its end is left to the next
            // piece, so joints are not counted twice. Math.Max guards an empty list, for which the
            // count would be -1 and Range would throw.
            var along = Enumerable.Range(0, Math.Max(0, drawn.Count - 1))
                .SelectMany(i => Enumerable.Range(0, 8).Select(k => Vector2.Lerp(drawn[i], drawn[i + 1], k / 8f)));
            foreach (var p in along)
            {
                if (wheel.selectAreaLetterPositions.Any(s => Vector2.Distance(s, p) < clear)) continue;
                sampled++;
                var c = At(wheelRt.LocalToScreen(p));
                if (Math.Abs(c.R - BoardTemplates.LineColor.R) < 0.12f && Math.Abs(c.G - BoardTemplates.LineColor.G) < 0.12f && Math.Abs(c.B - BoardTemplates.LineColor.B) < 0.12f) onLine++;
            }
            output.WriteLine($"line: {onLine} of {sampled} samples in the line colour");
            // Without a lower bound on the samples the 80 percent check would pass with none at
            // all, since 0 >= 0 holds.
            Assert.True(sampled >= 12, $"only {sampled} line samples lie away from the letters");
            Assert.True(onLine >= sampled * 0.8, $"only {onLine} of {sampled} line samples show the line");

            // 2. Back onto the second-to-last letter takes the last one off.
            Xdo(Drag(Letter(0), Letter(1), Letter(2), Letter(1)));
            Assert.Equal("HE", controller.Words[^1]);
            Assert.Equal(2, ((LinkedAreaWithTemplate)bar).letterViews.Count);

            // 3. One jump of the pointer from H past E links E on the way.
            var a = Letter(0);
            var b = Letter(1);
            // The target lies 60 canvas units past E on the line from H, so the straight way there
            // runs over E's centre.
            var beyond = b + Vector2.Normalize(b - a) * 60;
            Xdo($"mousemove --window {windowId} {Pt(a)} sleep 0.2 mousedown 1 sleep 0.3 mousemove --window {windowId} {Pt(beyond)} sleep 0.3 mouseup 1");
            Assert.Equal("HE", controller.Words[^1]);
            // Stage 2 also ended in "HE", so the last word alone could be a leftover. The count of
            // three shows that this drag reported a word of its own.
            Assert.Equal(3, controller.Words.Count);

            // 4. A right word's letters on their way to the cells while the wheel shuffles (a picture to look at).
            var starts = bar.GetLetterPositions();
            var cells = board.Transform.Children.Take(starts.Count).Select(t => t.Position).ToList();
            int landed = 0;
            for (int i = 0; i < starts.Count; i++)
            {
                var fly = LetterFlyView.Create(canvas.Transform)!;
                fly.SetLetter(answer[i]);
                // The second flight starts 0.1 seconds after the first and each lasts 0.6, so the
                // last one lands at about 0.7 seconds.
                fly.FlyOutBackTo(LetterFlyView.LINKED_LETTER_SCALE, board.LocalScale.X, starts[i], cells[i], 0.6f, 0.1f * i, () => landed++);
            }
            wheel.ClearSelected();
            bar.DoSpelledAnim();
            wheel.Shuffle(null);
            // At 0.45 seconds both letters are still in the air and the half-second shuffle is
            // still running, which is what the optional second picture captures.
            var motion = Stopwatch.StartNew();
            while (motion.Elapsed.TotalSeconds < 0.45) EngineLoop.Step();
            if (!string.IsNullOrEmpty(keep)) backend.SaveScreenshot(Path.ChangeExtension(keep, null) + "-motion.png");
            while (landed < starts.Count && motion.Elapsed.TotalSeconds < 5) EngineLoop.Step();
            // The loop above also ends on its five-second limit, so the count is what proves that
            // both flights completed.
            Assert.Equal(starts.Count, landed);
        }
        finally
        {
            // The engine is shut down before its data folder is removed. A folder that cannot be
            // deleted does not change the test's result.
            EngineLoop.Shutdown();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
