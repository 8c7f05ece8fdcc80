using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Velkarn.Benchmarks -- --filter '*Bot*' [--job short]
BenchmarkSwitcher.FromAssembly(typeof(Velkarn.Benchmarks.BenchBoards).Assembly).Run(args);
