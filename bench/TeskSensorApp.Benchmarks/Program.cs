using BenchmarkDotNet.Running;

// Run all benchmarks with `dotnet run -c Release --project bench/TeskSensorApp.Benchmarks -- --filter '*'`,
// or pick one class with --filter '*ClassName*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
