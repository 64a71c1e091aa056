using BenchmarkDotNet.Running;

<<<<<<< HEAD
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
=======
namespace Quilmere.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Quilmere.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
>>>>>>> ui-dialogs
