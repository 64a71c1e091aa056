/*
 * Parses the command line and maps each outcome to an exit code, handing over to GameHost.Run only
 * when play can begin.
 */
using Quilmere.Engine;

namespace Quilmere.App;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("quilmere: " + e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            // 2 marks bad arguments; failed starts give 1.
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        // Checked here because GameHost.Run prepares the data folder and starts the server before
        // opening its window.
        if (!options.Headless && !WindowBackend.DisplayAvailable)
        {
            Console.Error.WriteLine("quilmere: no display found. Set DISPLAY (for example run under 'xvfb-run -a'), or pass --headless.");
            return 1;
        }
        return GameHost.Run(options);
    }
}
