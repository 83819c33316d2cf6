using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Velmor.Bench -- --filter '*'
// (add --job short for a quick look). Goals on the reference machine: a frame with 1,000 updating components
// and 200 routines under 0.1 ms with nothing allocated, one ray cast against 1,000 colliders under 20 us,
// loading and instantiating a 2,000-object scene file under 50 ms, a frame spent on the pointer's hover look-up
// over 1,000 colliders and 40 panels under 30 us with nothing allocated, listing the click markers over 1,000
// colliders of which 500 can be tapped under 5 ms.
BenchmarkSwitcher.FromAssembly(typeof(Velmor.Bench.FrameBenchmark).Assembly).Run(args);
