using BenchmarkDotNet.Running;

// Run all or pick with a filter, e.g.: dotnet run -c Release -- --filter '*EventBus*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
