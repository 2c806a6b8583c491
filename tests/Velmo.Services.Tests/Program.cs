using Velmo.Services.Tests.Backend;

namespace Velmo.Services.Tests;

public static class Program
{
    /// <summary>Test runners load this assembly without calling here; the crash test starts it as a writer process.</summary>
    public static int Main(string[] args)
    {
        if (args is [CrashWriter.Mode, var dbPath])
            return CrashWriter.Run(dbPath);
        Console.Error.WriteLine($"Usage: Velmo.Services.Tests {CrashWriter.Mode} DATABASE");
        return 2;
    }
}
