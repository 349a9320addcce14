/*
 * Runs those benchmarks of this assembly that the arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Verbelle.Bench.ReplayBenchmarks).Assembly).Run(args);
