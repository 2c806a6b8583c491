/*
 * Plays the desktop side of the notification protocol on a test bus. The bus library calls
 * HandleMethodAsync for each request; it picks a branch by member name, records the arguments and
 * sends a reply. Tests read the two queues afterwards to see what really arrived.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Velmo.Services.Tests.Notifications;

/// <summary>A desktop notification service that shows nothing and remembers every call that reached it.</summary>
public sealed class RecordingNotificationService : IPathMethodHandler
{
    public const string Name = "org.freedesktop.Notifications";

    public sealed record NotifyCall(string AppName, uint ReplacesId, string Icon, string Summary, string Body, string[] Actions, int ExpireTimeout);

    /// <summary>
    /// Starts at 0 and is incremented before use, so the first id is 1; the protocol does not allow
    /// 0 as an id.
    /// </summary>
    private uint lastId;

    /// <summary>
    /// A concurrent queue, since bus calls may add to it while a test is reading; it also keeps
    /// arrival order.
    /// </summary>
    public ConcurrentQueue<NotifyCall> Notified { get; } = new();

    public ConcurrentQueue<uint> Closed { get; } = new();

    /// <summary>When set, Notify answers with this D-Bus error instead of an id.</summary>
    public string? RefuseWith { get; set; }

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        switch (request.MemberAsString)
        {
            // Must stand before the plain Notify case, which would otherwise match first. A
            // refused call is not recorded.
            case "Notify" when RefuseWith != null:
                context.ReplyError(RefuseWith, "refused by the test");
                break;
            case "Notify":
                // Recorded before the reply goes out, so a caller that has its id can already find
                // the call here.
                Notified.Enqueue(ReadNotify(request));
                ReplyUInt32(context, Interlocked.Increment(ref lastId));
                break;
            case "CloseNotification":
                Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                ReplyEmpty(context);
                break;
            case "GetServerInformation":
                ReplyServerInformation(context);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    private static NotifyCall ReadNotify(Message request)
    {
        // The body has no field names, so the reads must follow the order of the Notify signature
        // exactly: susssasa{sv}i.
        var reader = request.GetBodyReader();
        var app = reader.ReadString();
        var replaces = reader.ReadUInt32();
        var icon = reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        // The hints are not kept, but they must be read to bring the reader to the timeout behind
        // them.
        reader.ReadDictionaryOfStringToVariantValue();
        var timeout = reader.ReadInt32();
        return new NotifyCall(app, replaces, icon, summary, body, actions, timeout);
    }

    private static void ReplyUInt32(MethodContext context, uint value)
    {
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(value);
        context.Reply(writer.CreateMessage());
    }

    private static void ReplyEmpty(MethodContext context)
    {
        // No signature means a reply without a body, which still tells the caller that the close
        // call completed.
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }

    private static void ReplyServerInformation(MethodContext context)
    {
        // Four strings for the four s in the signature; changing one means changing the other.
        using var writer = context.CreateReplyWriter("ssss");
        foreach (var text in new[] { "test", "Velmo", "1", "1.2" })
            writer.WriteString(text);
        context.Reply(writer.CreateMessage());
    }
}
