using System.Diagnostics;
using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>
/// The game server the app starts on a free loopback port, so one command gives a player the clock, cloud save,
/// definitions and mail. It runs as a child process (the server executable shipped beside the game), so its web host
/// and database cost the game's own process nothing; it stops when the game closes its input, and so also when the
/// game is killed. Its database lives in the data folder.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    // How long a start may take before the game plays offline.
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private const string ServerName = "Quilmere.GameServer";
    private const string ListeningLine = "Game server listening on ";

    private readonly Process _process;
    private int _disposed;

    private EmbeddedServer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>
    /// The server on the given loopback port, or null when it could not start (logged). It accepts social identities
    /// proven with the key in <paramref name="identityKeyFile"/>, the key the game signs with; without one, social
    /// logins are refused. A damaged database is set aside by the server and a new one made.
    /// </summary>
    public static EmbeddedServer? TryStart(string dbPath, int port, string? identityKeyFile = null)
    {
        Process? process = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
            var start = StartInfo(dbPath, port, identityKeyFile);
            if (start == null)
            {
                Log.Error($"the built-in game server is missing ({ServerName} beside the game), playing offline");
                return null;
            }
            process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var failure = new System.Text.StringBuilder();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) { listening.TrySetException(new IOException(Reason(failure))); return; }
                if (e.Data.StartsWith(ListeningLine, StringComparison.Ordinal))
                    listening.TrySetResult(e.Data[ListeningLine.Length..].Split(' ', 2)[0].TrimEnd('.'));
                else Log.Info("game server: " + e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (failure) failure.AppendLine(e.Data);
                Log.Warning("game server: " + e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!listening.Task.Wait(StartTimeout)) throw new TimeoutException($"no answer in {StartTimeout.TotalSeconds:0} s");
            return new EmbeddedServer(process, listening.Task.Result);
        }
        catch (Exception e)
        {
            string why = e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message;
            Log.Error("the built-in game server did not start, playing offline: " + why);
            if (process != null) Stop(process);
            process?.Dispose();
            return null;
        }
    }

    private static string Reason(System.Text.StringBuilder failure)
    {
        lock (failure)
        {
            string said = failure.ToString().Trim();
            return said.Length > 0 ? said.Split('\n')[^1].Trim() : "it ended without a word";
        }
    }

    /// <summary>How to run the server beside the game: its own launcher, else its library through the dotnet host.</summary>
    private static ProcessStartInfo? StartInfo(string dbPath, int port, string? identityKeyFile)
    {
        string dir = AppContext.BaseDirectory;
        string launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? ServerName + ".exe" : ServerName);
        string library = Path.Combine(dir, ServerName + ".dll");
        ProcessStartInfo psi;
        if (File.Exists(launcher)) psi = new ProcessStartInfo(launcher);
        else if (File.Exists(library))
        {
            psi = new ProcessStartInfo(DotnetHost());
            psi.ArgumentList.Add(library);
        }
        else return null;
        psi.UseShellExecute = false;
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = Path.GetDirectoryName(dbPath)!;
        void Add(string option, string value)
        {
            psi.ArgumentList.Add(option);
            psi.ArgumentList.Add(value);
        }
        Add("--urls", "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("--db", dbPath);
        Add("--settings", Paths.SettingsFile);
        Add("--glosses", Path.Combine(dir, "server", "glosses.tsv"));
        Add("--content", Path.Combine(dir, "contentserver"));
        if (identityKeyFile != null) Add("--identity-key-file", identityKeyFile);
        psi.ArgumentList.Add("--set-aside-damaged-db");
        psi.ArgumentList.Add("--stop-with-input");
        // The server takes its key from the file given, never from the game's environment.
        psi.Environment.Remove("QUILMERE_IDENTITY_KEY");
        return psi;
    }

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root != null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }

    /// <summary>
    /// A loopback port free now, so the game knows the server's address before the server has started; the
    /// server binds it a moment later (if something takes it first, the server does not start: playing offline).
    /// </summary>
    public static int FreeLoopbackPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        try { return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    /// <summary>Ends the server the orderly way (its input closed: replies finished, database closed), else kills it.</summary>
    private static void Stop(Process process)
    {
        try
        {
            if (process.HasExited) return;
            try { process.StandardInput.Close(); } catch (IOException) { }
            if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                Log.Warning("game server did not stop in time; ended");
                process.Kill(entireProcessTree: true);
                process.WaitForExit(TimeSpan.FromSeconds(5));
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("game server stop: " + e.Message);
        }
    }

    /// <summary>The server's process id (logged, so that its process can be told from the game's).</summary>
    public int ProcessId => _process.Id;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Stop(_process);
        _process.Dispose();
    }
}
