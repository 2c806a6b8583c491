using System.Security.Cryptography;
using System.Text;
using Velmo.Engine;

namespace Velmo.Net;

/// <summary>Runs a received command or remote call on its target, reading the arguments in order.</summary>
public delegate void NetworkInvoker(NetworkBehaviour target, NetworkReader reader);

/// <summary>
/// What this build can put on the wire: its networked classes (each with its channel), the commands and remote calls
/// by id, and the templates objects are spawned from. Two devices compare a digest of it when they connect, so two
/// different builds refuse each other instead of misreading each other's messages.
/// </summary>
public sealed class NetworkRegistry
{
    /// <summary>The game's own table; networked classes register in it once per run before their first use.</summary>
    public static NetworkRegistry Default { get; } = new();

    private readonly object gate = new();
    private readonly SortedDictionary<string, int> classes = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, NetworkCall> commands = new();
    private readonly Dictionary<uint, NetworkCall> rpcs = new();
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private byte[]? digest;

    public void RegisterClass(string className, int channel)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        lock (gate)
        {
            if (classes.TryGetValue(className, out int known) && known != channel)
                throw new InvalidOperationException($"Networked class {className} is already registered on channel {known}.");
            classes[className] = channel;
            digest = null;
        }
    }

    public void RegisterCommand<T>(uint id, string name, Action<T, NetworkReader> invoke) where T : NetworkBehaviour =>
        Register(commands, "command", NetworkCall.For(id, name, invoke));

    public void RegisterRpc<T>(uint id, string name, Action<T, NetworkReader> invoke) where T : NetworkBehaviour =>
        Register(rpcs, "remote call", NetworkCall.For(id, name, invoke));

    /// <summary>A command whose body runs only where its object is on the server; anywhere else the call is logged as one on the wrong side.</summary>
    public void RegisterServerCommand<T>(uint id, string name, Action<T, NetworkReader> invoke) where T : NetworkBehaviour =>
        RegisterCommand<T>(id, name, (target, reader) =>
        {
            if (!target.isServer)
            {
                Log.Error($"Command {name} called on client.");
                return;
            }
            invoke(target, reader);
        });

    /// <summary>A remote call whose body runs only where its object is on a client; anywhere else the call is logged as one on the wrong side.</summary>
    public void RegisterClientRpc<T>(uint id, string name, Action<T, NetworkReader> invoke) where T : NetworkBehaviour =>
        RegisterRpc<T>(id, name, (target, reader) =>
        {
            if (!target.isClient)
            {
                Log.Error($"RPC {name} called on server.");
                return;
            }
            invoke(target, reader);
        });

    /// <summary>A template objects may be spawned from; both devices must have it under the same name.</summary>
    public void RegisterTemplate(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        lock (gate)
        {
            if (templates.TryGetValue(template.Name, out var known) && known != template)
                throw new InvalidOperationException($"Another template is already registered as {template.Name}.");
            templates[template.Name] = template;
            digest = null;
        }
    }

    public IReadOnlyDictionary<string, int> Classes
    {
        get
        {
            lock (gate)
                return new Dictionary<string, int>(classes);
        }
    }

    public bool TryGetCommand(uint id, out NetworkCall call)
    {
        lock (gate)
            return commands.TryGetValue(id, out call!);
    }

    public bool TryGetRpc(uint id, out NetworkCall call)
    {
        lock (gate)
            return rpcs.TryGetValue(id, out call!);
    }

    public bool TryGetTemplate(string name, out Template template)
    {
        lock (gate)
            return templates.TryGetValue(name, out template!);
    }

    /// <summary>SHA-256 over the sorted classes, ids with their names and template names.</summary>
    public byte[] Digest
    {
        get
        {
            lock (gate)
                return digest ??= ComputeDigest();
        }
    }

    public static string Short(byte[] digest) => Convert.ToHexString(digest, 0, 4).ToLowerInvariant();

    private byte[] ComputeDigest()
    {
        var text = new StringBuilder();
        foreach (var (name, channel) in classes)
            text.Append("class ").Append(name).Append(' ').Append(channel).Append('\n');
        foreach (var call in commands.Values.OrderBy(c => c.Id))
            text.Append("cmd ").Append(call.Id.ToString("X8")).Append(' ').Append(call.Name).Append('\n');
        foreach (var call in rpcs.Values.OrderBy(c => c.Id))
            text.Append("rpc ").Append(call.Id.ToString("X8")).Append(' ').Append(call.Name).Append('\n');
        foreach (var name in templates.Keys.Order(StringComparer.Ordinal))
            text.Append("template ").Append(name).Append('\n');
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    private void Register(Dictionary<uint, NetworkCall> table, string kind, NetworkCall call)
    {
        lock (gate)
        {
            if (table.TryGetValue(call.Id, out var known) && (known.Name != call.Name || known.Target != call.Target))
                throw new InvalidOperationException($"The {kind} id {call.Id:X8} of {call.Name} is already taken by {known.Name}.");
            table[call.Id] = call;
            digest = null;
        }
    }
}

/// <summary>One registered command or remote call: its id, its name (for log lines) and the class it runs on.</summary>
public sealed class NetworkCall
{
    private NetworkCall(uint id, string name, Type target, NetworkInvoker invoke)
    {
        Id = id;
        Name = name;
        Target = target;
        Invoke = invoke;
    }

    public uint Id { get; }
    public string Name { get; }
    public Type Target { get; }
    public NetworkInvoker Invoke { get; }

    internal static NetworkCall For<T>(uint id, string name, Action<T, NetworkReader> invoke) where T : NetworkBehaviour
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(invoke);
        return new NetworkCall(id, name, typeof(T), (target, reader) => invoke((T)target, reader));
    }

    /// <summary>The behaviour of <paramref name="identity"/> this call runs on, or null when the object has none of its class.</summary>
    public NetworkBehaviour? FindTarget(NetworkIdentity identity)
    {
        var behaviours = identity.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (Target.IsInstanceOfType(behaviours[i]))
                return behaviours[i];
        return null;
    }
}
