using BenchmarkDotNet.Running;

// Every suite of this project; pick with --filter, e.g. "--filter *CodePackage*".
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
