using System.Diagnostics;

namespace Quilmere.Tests.Smoke;

/// <summary>Runs the real game executable as a child process (its build output is copied next to the tests).</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Quilmere.App.dll");

    /// <summary>
    /// Marks a data folder as one whose player has already seen the opening story (its preference as the game saves
    /// it), so that a run tested for something else goes straight to the home screen.
    /// </summary>
    public static void SeenOpening(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, "prefs.json");
        var prefs = File.Exists(path) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path)) as System.Text.Json.Nodes.JsonObject : null;
        prefs ??= new System.Text.Json.Nodes.JsonObject();
        prefs[GameRuntime.IS_FIRST_ENTER_GAME_KEY] = 0;
        File.WriteAllText(path, prefs.ToJsonString());
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit in time: " + string.Join(' ', args));
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
