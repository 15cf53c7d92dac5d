/*
 * Sends an account recovery mail over a real loopback SMTP connection and checks what arrives. The
 * test starts TinySmtpServer, points the back-end's mail settings at its port, gives a player an
 * email address and asks for recovery. The server records the client's lines in a transcript and
 * hands it over through Received when the session ends; Body then extracts the readable text to
 * search for the reset link.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class RecoveryMailSmtpTests
{
    [Fact]
    public async Task With_an_SMTP_server_configured_the_recovery_mail_goes_through_it()
    {
        // The server must exist before the host, because its port goes into the host's settings.
        using var smtp = new TinySmtpServer();
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:Mail:SmtpHost"] = "127.0.0.1",
            ["Backend:Mail:SmtpPort"] = smtp.Port.ToString(CultureInfo.InvariantCulture),
            ["Backend:Mail:SmtpUseTls"] = "false",
        });
        using var player = await host.NewPlayerAsync("Mailed");
        await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(
            new() { Username = player.PlayerId, Email = "mailed@example.org", Password = "old password" }, ok, fail));
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "mailed@example.org" }, ok, fail));

        // Received completes only when the SMTP session ends, so the limit turns a mail that never
        // comes into a TimeoutException instead of a hang.
        var message = await smtp.Received.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("RCPT TO:<mailed@example.org>", message);
        // The link is sought in the decoded text because quoted-printable writes its equals sign
        // as =3D.
        Assert.Contains(BackendRoutes.ResetPasswordPage + "?token=", Body(message));
        Assert.False(Directory.Exists(Path.Combine(host.Options.DataFolder, "outbox")));
    }

    /// <summary>The mail's text, decoded when it travelled as base64 or quoted-printable.</summary>
    private static string Body(string transcript)
    {
        // Starts at the DATA command, then skips the mail's headers up to the first blank line;
        // the 4 is the length of the two line ends found there.
        var data = transcript[(transcript.IndexOf("\r\n\r\n", transcript.IndexOf("DATA", StringComparison.Ordinal), StringComparison.Ordinal) + 4)..];
        if (transcript.Contains("Content-Transfer-Encoding: base64", StringComparison.OrdinalIgnoreCase))
            return Encoding.UTF8.GetString(Convert.FromBase64String(string.Concat(data.Split("\r\n").TakeWhile(l => l.Length > 0))));
        // Soft line breaks go first so that a link split over two lines is whole again; then each
        // escape becomes its character, as =3D becomes an equals sign.
        if (transcript.Contains("Content-Transfer-Encoding: quoted-printable", StringComparison.OrdinalIgnoreCase))
            return System.Text.RegularExpressions.Regex.Replace(data.Replace("=\r\n", ""), "=([0-9A-F]{2})",
                m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        return data;
    }

    /// <summary>Just enough SMTP for one mail: greeting, EHLO, MAIL, RCPT, DATA, QUIT.</summary>
    private sealed class TinySmtpServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public TinySmtpServer()
        {
            // Port 0 lets the system pick a free port, which is known only after Start, so Port
            // can be read once the constructor returns.
            listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// ServeAsync while its connection is still open.
        /// </summary>
        public TaskCompletionSource<string> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private async Task ServeAsync()
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            // Each reply must leave at once: the client waits for it before going on, so a
            // buffered reply would stall both sides.
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { AutoFlush = true, NewLine = "\r\n" };
            var transcript = new StringBuilder();
            // Lines end in CRLF in the transcript, as on the wire.
            await writer.WriteLineAsync("220 tiny ready");
            while (await reader.ReadLineAsync() is { } line)
            {
                transcript.Append(line).Append("\r\n");
                if (line.StartsWith("EHLO", StringComparison.OrdinalIgnoreCase) || line.StartsWith("HELO", StringComparison.OrdinalIgnoreCase))
                    await writer.WriteLineAsync("250 tiny");
                else if (line.StartsWith("DATA", StringComparison.OrdinalIgnoreCase))
                {
                    // The mail is read in its own loop up to the lone dot, so a text line that
                    // starts like a command is not answered as one.
                    await writer.WriteLineAsync("354 go on");
                    while (await reader.ReadLineAsync() is { } data && data != ".") transcript.Append(data).Append("\r\n");
                    await writer.WriteLineAsync("250 queued");
                }
                else if (line.StartsWith("QUIT", StringComparison.OrdinalIgnoreCase))
                {
                    await writer.WriteLineAsync("221 bye");
                    break;
                }
                else
                    await writer.WriteLineAsync("250 ok");
            }
            Received.TrySetResult(transcript.ToString());
        }

        public void Dispose() => listener.Stop();
    }
}
