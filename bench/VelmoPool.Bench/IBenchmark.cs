namespace VelmoPool.Bench;

/// <summary>A named measurement. Each figure is printed on a line of its own as "NAME.figure: value unit".</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchReport report);
}

public sealed class BenchReport(string benchmark)
{
    public void Figure(string figure, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{benchmark}.{figure}: {value:0.###} {unit}"));
}
