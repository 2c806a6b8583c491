using System.Globalization;
using Velmo.Services.Backend;

namespace Velmo.Services.Tests.Backend;

/// <summary>
/// The child of <see cref="CrashSafetyTests"/>: writes forever, one request at a time, and prints the number of each
/// write once it is committed. Each write holds a counter, its mirror and a blob of several pages made from the
/// counter, so a torn write shows; a statistic request follows each write.
/// </summary>
public static class CrashWriter
{
    public const string Mode = "crash-writer";
    public const string CustomId = "crash-writer-device";

    public static string BlobFor(int counter) =>
        new string((char)('a' + counter % 26), 6000 + counter % 4096) + counter.ToString(CultureInfo.InvariantCulture);

    public static int Run(string dbPath)
    {
        using var core = new BackendCore(SqliteBackendStore.Open(dbPath), BackendFixture.Settings);
        var login = core.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(BackendFixture.TitleId, CustomId, true)).GetAwaiter().GetResult();
        if (!login.IsSuccess)
            return Fail(login.Error!);
        var ticket = login.Value.SessionTicket;
        for (int i = 1; ; i++)
        {
            var text = i.ToString(CultureInfo.InvariantCulture);
            var write = core.UpdateUserDataAsync(ticket, new UpdateUserDataRequest(new Dictionary<string, string>
            {
                ["Counter"] = text,
                ["Blob"] = BlobFor(i),
                ["Mirror"] = text,
            }, UserDataPermission.Public)).GetAwaiter().GetResult();
            if (!write.IsSuccess)
                return Fail(write.Error!);
            Console.Out.WriteLine(text);
            Console.Out.Flush();
            var statistic = core.UpdatePlayerStatisticsAsync(ticket, new UpdateStatisticsRequest(new[] { new StatisticUpdate(BackendFixture.MonthlyXp, 1) })).GetAwaiter().GetResult();
            if (!statistic.IsSuccess)
                return Fail(statistic.Error!);
        }
    }

    private static int Fail(BackendError error)
    {
        Console.Error.WriteLine(error.ErrorReport());
        return 1;
    }
}
