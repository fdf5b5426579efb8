using BenchmarkDotNet.Running;

// Benchmarks of what the game and its server pay for: `dotnet run -c Release --project tools/Tallyfold.Benchmarks -- --filter '*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
