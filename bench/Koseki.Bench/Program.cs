using BenchmarkDotNet.Running;
using Koseki.Bench;

// Usage: dotnet run -c Release --project bench/Koseki.Bench -- <suite> [BenchmarkDotNet options]
// Add a suite by adding its benchmark classes to Suites.All.
if (args.Length == 0 || !Suites.All.TryGetValue(args[0], out var types))
{
    Console.Error.WriteLine("Suites: " + string.Join(", ", Suites.All.Keys));
    return args.Length == 0 ? 0 : 2;
}
var rest = args.Skip(1).ToArray();
if (!rest.Contains("--filter")) rest = [.. rest, "--filter", "*"];
BenchmarkSwitcher.FromTypes(types).Run(rest);
return 0;
