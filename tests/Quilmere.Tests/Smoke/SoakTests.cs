/*
 * Soaks the real game for a short while through SoakRun, with a fixed seed, and passes when the
 * report has no failures, the expected rows and no input exceptions.
 */
using Quilmere.Soak;
using Xunit.Abstractions;

namespace Quilmere.Tests.Smoke;

/// <summary>The short form of tools/soak: kills, damaged records, login faults and random input against the real game.</summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Short_soak_loses_nothing_never_sticks_and_logs_no_exceptions()
    {
        var report = await new SoakRun(new SoakOptions
        {
            AppDll = AppProcess.AppDll,
            Kills = 2,
            DamageFiles = ["userdata.dat", "account.dat"],
            FaultCalls = ["user/login"],
            ScreenFaultCalls = [],
            InputTime = TimeSpan.FromSeconds(15),
            Seed = 68,
            Parallel = 3,
        }).RunAsync();
        string table = report.Table();
        output.WriteLine(table);
        Assert.True(!report.Failures.Any(), table);
        Assert.Equal(2, report.Rows.Count(r => r.Part == "kill -9"));
        // Two damaged files, each damaged in every way, so a new entry in DamageWays raises the
        // expected count by two.
        Assert.Equal(2 * SoakRun.DamageWays.Length, report.Rows.Count(r => r.Part == "damaged file"));
        Assert.Equal(0, report.InputExceptions);
        // Without a display a count of zero input actions is accepted.
        if (AppProcess.HasDisplay) Assert.True(report.InputActions > 0, table);
    }
}
