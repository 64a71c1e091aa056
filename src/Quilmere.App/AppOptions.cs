/*
 * Turns the command line into a read-only set of options. Parse walks the arguments once, and its
 * two local helpers take the value that follows an option and move the shared index past it. Bad
 * input ends in a UsageException whose message names the problem, so a caller gets either a
 * complete AppOptions or no object at all. Options that were not given keep their defaults.
 */
using System.Globalization;

namespace Quilmere.App;

public sealed class UsageException(string message) : Exception(message);

/// <summary>The command line of the game.</summary>
public sealed class AppOptions
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Zero means the option was not given, since Parse accepts only 1 or more.
    /// </summary>
    public int ExitAfterFrames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null means no seed was given, which keeps 0 usable as a real seed.
    /// </summary>
    public int? Seed { get; private set; }
    public string? ServerUrl { get; private set; }
    public bool Offline { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>A screen opened once the game is entered (a row of <see cref="OpenScreens"/>).</summary>
    public string? Open { get; private set; }
    public int? Level { get; private set; }
    /// <summary>Presses the opened reward screen's main button (spin, or watch a video) a second after it opened.</summary>
    public bool Press { get; private set; }
    /// <summary>The language the game switches to once it is entered (a code of the text table, e.g. "CHS").</summary>
    public string? Language { get; private set; }

    public const string Usage =
        "usage: Quilmere.App [--data-dir DIR] [--headless] [--exit-after-frames N] [--screenshot PATH] [--seed N] [--server URL | --offline] [--open NAME] [--level N]" +
        " [--press] [--lang CODE]";

    /// <summary>
    /// A repeated option overwrites the earlier one, and --help does not stop the walk, so an
    /// unknown option after it still throws.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances i, so the loop does not read the value as an option. "--data-dir
            // --headless" throws because the next argument starts with two dashes, while "--seed
            // -5" passes with its single dash.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            int IntValue(int min)
            {
                string v = Value();
                // A number too large for an int fails TryParse and gets the same message as text
                // or a value below min.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new UsageException($"{a} needs a whole number of at least {min}, not \"{v}\"");
                return n;
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--exit-after-frames": o.ExitAfterFrames = IntValue(1); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--seed": o.Seed = IntValue(int.MinValue); break;
                case "--server":
                    string url = Value();
                    // The absolute check alone would let through other schemes such as file or
                    // ftp.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        throw new UsageException($"--server needs an http or https address, not \"{url}\"");
                    o.ServerUrl = url;
                    break;
                case "--offline": o.Offline = true; break;
                case "--open":
                    string name = Value();
                    if (!OpenScreens.Names.Contains(name))
                        throw new UsageException($"--open knows {string.Join(", ", OpenScreens.Names)}, not \"{name}\"");
                    o.Open = name;
                    break;
                case "--level":
                    int level = IntValue(1);
                    if (level > PuzzleManager.MAX_LEVEL) throw new UsageException($"--level needs a level from 1 to {PuzzleManager.MAX_LEVEL}, not {level}");
                    o.Level = level;
                    break;
                case "--press": o.Press = true; break;
                case "--lang": o.Language = Value(); break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (o.Offline && o.ServerUrl != null) throw new UsageException("--server and --offline cannot be used together");
        return o;
    }
}
