/*
 * Finds the concrete IBenchmark types in this assembly by reflection, so a new one needs a public
 * parameterless constructor but no registration, then lists or runs them one after another.
 */
using System.Reflection;
using VelmoPool.Bench;

// Usage: list | NAME... | all
var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] == "list")
{
    foreach (var b in benchmarks)
        Console.WriteLine($"{b.Name,-24} {b.Description}");
    return 0;
}

// Filtering the sorted list means argument order is ignored and a repeated name runs once.
var chosen = args[0] == "all" ? benchmarks : benchmarks.Where(b => args.Contains(b.Name)).ToList();
var unknown = args.Where(a => a != "all" && benchmarks.All(b => b.Name != a)).ToList();
// Checked before any run, so one misspelt name stops the whole request.
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown benchmark(s): {string.Join(", ", unknown)}. Run with 'list' to see them.");
    return 2;
}
foreach (var b in chosen)
    b.Run(new BenchReport(b.Name));
return 0;
