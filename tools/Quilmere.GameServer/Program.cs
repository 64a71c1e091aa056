/*
 * Starts the game server from command-line options and keeps it running until Ctrl+C, SIGTERM or,
 * when asked, the end of standard input. Main turns the arguments into GameServerOptions and
 * SystemMailArgs, settles the identity key, starts the host, adds any requested system mail and
 * then waits on one completion source that the stop signals share. DamagedDatabase comes in when
 * that start fails on a damaged file and --set-aside-damaged-db was given: the file is moved away
 * and the start is tried once more. Exit codes are 2 for bad arguments, 1 for a failed start and 0
 * for an orderly stop or --help.
 */
namespace Quilmere.GameServer;

internal static class Program
{
    private const string Usage = """
        Quilmere game server.
          --urls URLS           listen address(es), ';'-separated (default http://127.0.0.1:5171; port 0 picks one)
          --db FILE             SQLite database file (default quilmere-server.db in the working folder)
          --settings FILE       shared settings with the envelope key (default: quilmere.settings.json beside the server)
          --glosses FILE        word definitions, word TAB definition (default: content/words/glosses.tsv if found)
          --content DIR         serve this content tree (manifests and bundles) as static files under /pxrv/brisko/
          --table GROUP=FILE    table document sent to clients of that A/B group with an older version (repeatable)
          --latest-version V    clients below V are offered an update
          --minimum-version V   clients below V must update
          --allow-remote        allow listening on addresses other than loopback
          --identity-key-file FILE   the key shared with the game that signs Facebook/Apple identity proofs (at
                                least 32 characters; default: the QUILMERE_IDENTITY_KEY environment variable;
                                without a key Facebook and Apple logins are refused)
          --log                 write one line per request (never bodies or tokens)
          --set-aside-damaged-db   a database file that is not a database is renamed aside and a new one made
          --stop-with-input     stop when standard input ends (the game starts its built-in server so, and the
                                server then also stops when the game is killed)
          --add-system-mail ID|all   on start, put a system mail into that player's inbox (or every player's)
          --mail-title TEXT     its title (default "Welcome")
          --mail-text TEXT      its text (default "A gift from the Quilmere team.")
          --mail-attach LIST    its rewards, item:amount,... with items coin, diamond, hint1, hint2, hint3
          --help, -h            this text
        Ctrl+C or SIGTERM stops the server cleanly.
        """;

    private static async Task<int> Main(string[] args)
    {
        var options = new GameServerOptions { Urls = "http://127.0.0.1:5171", DbPath = "quilmere-server.db" };
        var mail = new SystemMailArgs();
        bool setAsideDamaged = false, stopWithInput = false;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop's own i++ then steps past it: with --db at 0
                // and its file at 1, i becomes 1 here and 2 for the next option. The value is not
                // inspected, so "--db --log" names a file called --log.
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
                    case "--set-aside-damaged-db": setAsideDamaged = true; break;
                    case "--stop-with-input": stopWithInput = true; break;
                    // Read during parsing, so a missing key file ends with exit code 2 like a
                    // wrong option. Trim drops the line end that a text editor leaves, which would
                    // otherwise become part of the key.
                    case "--identity-key-file": options.IdentityKey = File.ReadAllText(Value()).Trim(); break;
                    case "--add-system-mail": mail.To = SystemMailArgs.Recipient(Value()); break;
                    case "--mail-title": mail.Title = Value(); break;
                    case "--mail-text": mail.Text = Value(); break;
                    case "--mail-attach": mail.Attaches = SystemMailArgs.ParseAttaches(Value()); break;
                    case "--table":
                        var pair = Value();
                        var eq = pair.IndexOf('=');
                        // "1=a.json" gives group 1 and file a.json. eq <= 0 covers both a missing
                        // '=' (-1) and an empty group, and it is tested first because slicing with
                        // -1 would throw. Splitting at the first '=' lets the path contain more of
                        // them.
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
            // File-not-found and folder-not-found are IOExceptions, so an option file that cannot
            // be read is reported here just like a misspelt option.
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The key file wins over the environment variable. A variable that is set but empty counts
        // as unset and leaves null, which leads to the notice below.
        options.IdentityKey ??= Environment.GetEnvironmentVariable(IdentityProofs.KeyVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment.Trim() : null;
        if (options.IdentityKey == null)
            Console.Error.WriteLine($"No identity key ({IdentityProofs.KeyVariable} or --identity-key-file): Facebook and Apple logins are refused.");

        GameServerHandle server;
        try
        {
            // The filter lets just a damaged database, and only with the flag set, into the retry.
            // Other failures, and a failure of the second start, reach the outer catch and give
            // exit code 1.
            try { server = await GameServerHost.StartAsync(options); }
            catch (Exception ex) when (setAsideDamaged && DamagedDatabase.IsDamaged(ex))
            {
                // The players' progress is in their save files: a fresh database gets it uploaded again.
                string aside = DamagedDatabase.SetAside(options.DbPath);
                Console.Error.WriteLine($"the database was damaged ({ex.Message}); it is kept aside as {Path.GetFileName(aside)} and a new one made");
                server = await GameServerHost.StartAsync(options);
            }
        }
        catch (Exception ex)
        {
            // Bad settings, a taken port, an unreadable database: say what, without a stack trace.
            Console.Error.WriteLine($"game server: {ex.Message}");
            return 1;
        }

        // The server is disposed when this block ends, so the "stopped" line below is printed only
        // after its shutdown has finished.
        await using (server)
        {
            // Started by the game, the line comes without the word count: counting reads every definition.
            Console.WriteLine(stopWithInput
                ? $"Game server listening on {server.BaseUrl}. It stops when its input ends."
                : $"Game server listening on {server.BaseUrl} ({server.WordCount} words with definitions). Ctrl+C stops it.");
            if (mail.To != null)
            {
                // A single id becomes a one-element array, so both forms share the loop and the
                // count check below, which can be zero only for "all".
                var ids = mail.To == "all" ? server.UserIds() : new[] { mail.To };
                foreach (var id in ids)
                {
                    // Caught per recipient: one refused player neither keeps the others from their
                    // mail nor stops the running server.
                    try { Console.WriteLine($"System mail {server.AddSystemMail(id, mail.Title, mail.Text, mail.Attaches)} added for player {id}."); }
                    catch (ArgumentException ex) { Console.Error.WriteLine($"game server: {ex.Message}"); }
                }
                if (ids.Count == 0) Console.WriteLine("No players yet: no system mail added.");
            }
            // Ctrl+C, SIGTERM and the end of input may all complete this, so they use
            // TrySetResult, where a second call does nothing. Without the asynchronous option, the
            // rest of Main, disposal included, could run on the signal handler's thread.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Without Cancel the runtime would end the process as soon as the handler returns,
            // before the server is disposed. The SIGTERM handler below cancels for the same
            // reason.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
            // A service manager stops with SIGTERM: end the same orderly way, replies finished and the database closed.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                done.TrySetResult();
            });
            // The read blocks, so it gets a task of its own. Nobody awaits it: after Ctrl+C it may
            // still be waiting for input, and it then ends with the process.
            if (stopWithInput) _ = Task.Run(() => WaitForEndOfInput(done));
            await done.Task;
        }
        Console.WriteLine("Game server stopped.");
        return 0;
    }

    /// <summary>
    /// Reads and discards input until Read returns 0, then releases Main. When a parent process
    /// dies, its end of the pipe closes and this sees the end of input; a read error is treated as
    /// the end too.
    /// </summary>
    private static void WaitForEndOfInput(TaskCompletionSource done)
    {
        try
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            while (input.Read(buffer, 0, buffer.Length) > 0) { }
        }
        catch (IOException) { }
        done.TrySetResult();
    }
}

/// <summary>A database file that SQLite says is damaged or not a database, moved aside with its journal files.</summary>
internal static class DamagedDatabase
{
    /// <summary>
    /// Follows the InnerException chain because the SQLite error may arrive wrapped in another
    /// exception. SqliteErrorCode is the primary code, so extended variants of these two match as
    /// well.
    /// </summary>
    public static bool IsDamaged(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is Microsoft.Data.Sqlite.SqliteException s && s.SqliteErrorCode is 11 or 26) return true; // corrupt, not a database
        return false;
    }

    /// <summary>Renames the file and its companions to "NAME.damaged-STAMP…"; gives the new name of the file.</summary>
    public static string SetAside(string dbPath)
    {
        // Pooled connections keep the file open after they are closed, and an open file can block
        // the rename on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // The journal files must go along: one left under the old name would lie beside the new
        // database, where SQLite looks for it. The suffix stays last, so game.db-wal becomes
        // game.db.damaged-STAMP-wal and still matches its renamed database.
        foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
            if (File.Exists(dbPath + suffix)) File.Move(dbPath + suffix, dbPath + ".damaged-" + stamp + suffix, overwrite: true);
        return dbPath + ".damaged-" + stamp;
    }
}

/// <summary>The system mail asked for on the command line.</summary>
internal sealed class SystemMailArgs
{
    /// <summary>
    /// Compared by exact case, so "Coin" is refused. The error text of ParseAttaches lists this
    /// set.
    /// </summary>
    private static readonly HashSet<string> Items = new(StringComparer.Ordinal) { "coin", "diamond", "hint1", "hint2", "hint3" };

    /// <summary>
    /// Null means that no mail was asked for; the other mail options then have no effect.
    /// </summary>
    public string? To;
    public string Title = "Welcome";
    public string Text = "A gift from the Quilmere team.";
    public List<(string Item, int Amount)> Attaches = new();

    /// <summary>"all" or a player id (digits only).</summary>
    public static string Recipient(string value) =>
        value == "all" || (value.Length is > 0 and <= 20 && value.All(char.IsAsciiDigit)) ? value : throw new ArgumentException("--add-system-mail wants a player id or all");

    /// <summary>
    /// "coin:100, hint1:2" gives (coin, 100) and (hint1, 2). Empty parts are dropped, so "," gives
    /// an empty list without an error, and an item named twice stays as two entries.
    /// </summary>
    public static List<(string, int)> ParseAttaches(string value)
    {
        var list = new List<(string, int)>();
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            // The colon test comes first because the slices need a valid position.
            // NumberStyles.None takes digits alone, so "coin:+5" and "coin: 5" fail, as does a
            // number too big for int; "coin:0" parses and is refused by the last test.
            if (colon <= 0 || !Items.Contains(part[..colon])
                || !int.TryParse(part[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var amount) || amount <= 0)
                throw new ArgumentException($"--mail-attach: \"{part}\" is not item:amount with an item of {string.Join(", ", Items)} and a positive amount");
            list.Add((part[..colon], amount));
        }
        return list;
    }
}
