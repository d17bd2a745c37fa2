/*
 * Lets BenchmarkDotNet choose and run this assembly's benchmark classes from the command line.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Brannock.Bench.Physics.RaycastBench).Assembly).Run(args);
