namespace Quilmere.GameServer;

internal static class Program
{
    private const string Usage = """
        Quilmere game server.
          --urls URLS           listen address(es), ';'-separated (default http://127.0.0.1:5171; port 0 picks one)
          --db FILE             SQLite database file (default quilmere-server.db in the working folder)
          --settings FILE       shared settings with the envelope key (default: quilmere.settings.json beside the server)
          --glosses FILE        word definitions, word TAB definition (default: content/words/glosses.tsv if found)
          --table GROUP=FILE    table document sent to clients of that A/B group with an older version (repeatable)
          --latest-version V    clients below V are offered an update
          --minimum-version V   clients below V must update
          --allow-remote        allow listening on addresses other than loopback
          --log                 write one line per request (never bodies or tokens)
        """;

    private static async Task<int> Main(string[] args)
    {
        var options = new GameServerOptions { Urls = "http://127.0.0.1:5171", DbPath = "quilmere-server.db" };
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--urls": options.Urls = Value(); break;
                    case "--db": options.DbPath = Value(); break;
                    case "--settings": options.SettingsPath = Value(); break;
                    case "--glosses": options.GlossesPath = Value(); break;
                    case "--content": options.ContentRoot = Value(); break;
                    case "--latest-version": options.LatestAppVersion = Value(); break;
                    case "--minimum-version": options.MinimumAppVersion = Value(); break;
                    case "--allow-remote": options.AllowNonLoopback = true; break;
                    case "--log": options.LogRequests = true; break;
                    case "--table":
                        var pair = Value();
                        var eq = pair.IndexOf('=');
                        if (eq <= 0 || !int.TryParse(pair[..eq], out var group)) throw new ArgumentException("--table wants GROUP=FILE");
                        options.TableDocuments[group] = File.ReadAllText(pair[(eq + 1)..]);
                        break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        throw new ArgumentException($"unknown option {args[i]}");
                }
            }
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        GameServerHandle server;
        try
        {
            server = await GameServerHost.StartAsync(options);
        }
        catch (Exception ex)
        {
            // Bad settings, a taken port, an unreadable database: say what, without a stack trace.
            Console.Error.WriteLine($"game server: {ex.Message}");
            return 1;
        }

        await using (server)
        {
            Console.WriteLine($"Game server listening on {server.BaseUrl} ({server.WordCount} words with definitions). Ctrl+C stops it.");
            var done = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
            await done.Task;
        }
        return 0;
    }
}
