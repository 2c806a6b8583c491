/*
 * Provides the two loopback servers that the mail tests talk to. StartAsync makes a certificate,
 * picks a port, starts the SMTP server and returns once the port accepts connections; received
 * mail is parsed by MessageKeeper and read through Received. DisposeAsync stops the server, waits
 * for it to end and then releases the certificate. HangUpServer is the simpler one, closing each
 * connection it accepts.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Velmo.Services.Tests.Mail;

/// <summary>
/// A real SMTP server on loopback that offers STARTTLS with a certificate made for the test, lets in one account
/// only after the connection is secured, and keeps every message it receives.
/// </summary>
public sealed class TestSmtpServer : IAsyncDisposable
{
    public const string User = "feedback@velmo.test";
    public const string Password = "pw-Kx82!mailbox";

    /// <summary>
    /// Cancelled by DisposeAsync. The server itself runs on another token, which StartAsync ties to
    /// this one.
    /// </summary>
    private readonly CancellationTokenSource stop = new();
    private readonly Task running;

    private TestSmtpServer(int port, X509Certificate2 certificate, MessageKeeper keeper, Task running)
    {
        Port = port;
        Certificate = certificate;
        Keeper = keeper;
        this.running = running;
    }

    public int Port { get; }

    public X509Certificate2 Certificate { get; }

    private MessageKeeper Keeper { get; }

    /// <summary>
    /// This is the live queue, not a snapshot, so mail that arrives later shows up in it.
    /// </summary>
    public IReadOnlyCollection<MimeMessage> Received => Keeper.Messages;

    /// <summary>Starts the server; without <paramref name="offerTls"/> it offers no STARTTLS at all.</summary>
    public static async Task<TestSmtpServer> StartAsync(bool offerTls = true)
    {
        var certificate = MakeCertificate();
        int port = FreePort();
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(b =>
            {
                // The connection starts in plain text and can be upgraded by STARTTLS. Login is
                // required but refused before the upgrade, so a client has to secure the
                // connection first.
                b.Endpoint(new IPEndPoint(IPAddress.Loopback, port)).IsSecure(false).AuthenticationRequired(true).AllowUnsecureAuthentication(false);
                // Without a certificate the server cannot offer STARTTLS, which is what the test
                // for a server lacking it needs.
                if (offerTls)
                    b.Certificate(certificate);
            })
            .Build();
        var keeper = new MessageKeeper();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(keeper);
        services.Add(new DelegatingUserAuthenticator((user, password) => user == User && password == Password));
        var server = new SmtpServer.SmtpServer(options, services);
        var stop = new CancellationTokenSource();
        var running = server.StartAsync(stop.Token);
        // A client connecting before the listener is up would be refused, and a test would take
        // that for a failure of the sender.
        await WaitForListener(port);
        var started = new TestSmtpServer(port, certificate, keeper, running);
        // The server was started before this object existed, so cancelling the object's own source
        // has to be passed on to the source the server listens to.
        started.stop.Token.Register(stop.Cancel);
        return started;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancel comes first, or the wait below would run its full ten seconds. A cancelled task
        // is the normal end and is swallowed, while a timeout is not caught and fails the test.
        // The certificate goes last because the server may use it until it stops.
        stop.Cancel();
        try
        {
            await running.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (OperationCanceledException)
        {
        }
        Certificate.Dispose();
    }

    public static int FreePort()
    {
        // Port 0 asks the system to choose a free port. The number must be read while the listener
        // is running, before Stop.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task WaitForListener(int port)
    {
        // Refused connections are retried every 20 ms. After ten seconds the catch filter no
        // longer matches, so the last SocketException reaches the caller.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                // A new client for each try; the successful one is closed at once and sends no
                // mail.
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }
        }
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Marks the certificate as meant for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        // The validity starts five minutes back, so a slightly differing clock does not matter,
        // and ends after an hour.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // SslStream on Linux wants a certificate whose key came from a PKCS#12 blob, not an ephemeral one.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private sealed class MessageKeeper : MessageStore
    {
        /// <summary>
        /// A concurrent queue, because server sessions add messages while the test may be reading
        /// them.
        /// </summary>
        public ConcurrentQueue<MimeMessage> Messages { get; } = new();

        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            // The message is stored before Ok is returned, so once the sender has its confirmation
            // the mail is already in the queue.
            Messages.Enqueue(MimeMessage.Load(stream, cancellationToken));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}

/// <summary>A server that takes the connection and hangs up at once, as a server going down would.</summary>
public sealed class HangUpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public HangUpServer()
    {
        // Must run before Port is read, since the system assigns the number for port 0 at this
        // point.
        listener.Start();
        // The loop runs in the background and is not awaited; it ends when Dispose stops the
        // listener.
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        // Stop makes the pending accept throw one of these two exceptions, which is the way out of
        // the endless loop. Any other exception ends the loop too, but stays in the task that
        // nobody awaits.
        try
        {
            while (true)
                (await listener.AcceptTcpClientAsync()).Dispose();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose() => listener.Stop();
}
