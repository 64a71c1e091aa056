/*
 * Runs the writer program as a child process five times on the same file, waits for its first line
 * of output, kills it 1 to 39 ms later and reads the file back through FileUtilEx.ReadJSON. The
 * file stays between rounds, so a later round starts on what a killed process left. Each test
 * instance has its own temporary directory, made in the constructor and removed in Dispose.
 */
using System.Diagnostics;
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

/// <summary>A real process that saves in a loop is killed at random moments; the save must always read back whole.</summary>
public class KilledWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-kill-" + Guid.NewGuid().ToString("N"));

    public KilledWriterTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A directory that cannot be deleted does not fail the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    private static string WriterDll => Path.Combine(AppContext.BaseDirectory, "Quilmere.CrashWriter.dll");

    [Fact]
    public void AKilledSaveNeverLeavesATruncatedFile()
    {
        Log.ConsoleEnabled = false;
        string path = Path.Combine(_dir, "userdata.dat");
        const int size = 3_000_000;
        // The fixed seed repeats the delays, though the point reached in a save still depends on
        // the machine.
        var rnd = new Random(11);
        long lastSeq = 0;
        for (int round = 0; round < 5; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(WriterDll);
            psi.ArgumentList.Add(path);
            psi.ArgumentList.Add(size.ToString());
            using var p = Process.Start(psi)!;
            try
            {
                // Wait for a first save of this run, then kill it somewhere inside a later one.
                string? line = p.StandardOutput.ReadLine();
                // ReadLine gives null when the writer ends without printing, for example because
                // it could not start.
                Assert.NotNull(line);
                Thread.Sleep(rnd.Next(1, 40));
            }
            finally
            {
                // In finally, so that a failed assertion leaves no writer looping. The wait lets
                // the process end before the file is read.
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }

            var doc = FileUtilEx.ReadJSON(path, true, out bool damaged);
            Assert.False(damaged, $"round {round}: damaged save");
            Assert.NotNull(doc);
            // A file cut short would lack the tail or hold a shorter payload.
            Assert.Equal("end", doc!["tail"]!.Text);
            Assert.Equal(size, doc["payload"]!.Value.Length);
            Assert.True(doc["seq"]!.AsLong >= 1);
            lastSeq = doc["seq"]!.AsLong;
        }
        Assert.True(lastSeq >= 1);
    }
}
