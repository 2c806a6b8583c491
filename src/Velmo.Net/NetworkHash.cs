namespace Velmo.Net;

/// <summary>
/// Ids of commands and remote calls: h ← 31·h + c over the UTF-16 units of "Class:Cmd:Name" or "Class:Rpc:Name",
/// wrapping at 32 bits. Both devices compute the same id from the same names, so nothing else need be agreed.
/// </summary>
public static class NetworkHash
{
    public static uint Of(string text)
    {
        uint h = 0;
        foreach (char c in text)
            h = unchecked(31 * h + c);
        return h;
    }

    public static uint Command(string className, string commandName) => Of($"{className}:Cmd:{commandName}");

    public static uint Rpc(string className, string rpcName) => Of($"{className}:Rpc:{rpcName}");
}
