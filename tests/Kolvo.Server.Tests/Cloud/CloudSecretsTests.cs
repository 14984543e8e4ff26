/*
 * Takes a client through account creation, failed and successful sign-ins, linking and sign-out,
 * then searches for the e-mails, passwords and tokens it used. The search covers the server's log,
 * the client's log and the bytes of each file in the data folder. LoggedServerFixture plugs a
 * CapturedLog into the server's services, so all its loggers append to one text buffer. Two final
 * checks make sure that the captures were not simply empty.
 */
using System.Text;
using Kolvo.Engine;
using Kolvo.Platform.Cloud;
using Kolvo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Kolvo.Server.Tests.Cloud;

/// <summary>A server of its own that logs everything it would ever log, into memory.</summary>
public sealed class LoggedServerFixture : ServerFixture
{
    /// <summary>
    /// Property initialisers run before the base constructor, so the log exists whenever Configure
    /// is called.
    /// </summary>
    public CapturedLog Log { get; } = new();

    protected override void Configure(KolvoServerOptions options)
    {
        // The lowest level lets detailed messages through too, where request data would be
        // likeliest to appear.
        options.LogLevel = Microsoft.Extensions.Logging.LogLevel.Trace;
        options.ConfigureServices += services => services.AddSingleton<ILoggerProvider>(Log);
    }
}

public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Both the buffer and its own lock: server threads append while the test reads.
    /// </summary>
    private readonly StringBuilder text = new();

    public string Text
    {
        get { lock (text) return text.ToString(); }
    }

    /// <summary>
    /// The loggers differ only in category; they write to this one buffer.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception is appended in full, so a secret in its message or inner exceptions is
            // caught as well.
            lock (log.text) log.text.Append(category).Append(": ").Append(formatter(state, exception)).Append(' ').Append(exception).AppendLine();
        }
    }
}

public sealed class CloudSecretsTests(LoggedServerFixture server) : IClassFixture<LoggedServerFixture>
{
    [Fact]
    public void No_email_password_or_token_reaches_a_log_or_the_stored_state()
    {
        // Mixed case on purpose, so that a lower-cased copy differs and can be searched for
        // separately.
        var email = $"Secret.Mail{Guid.NewGuid():N}@Kolvo.Test";
        var password = $"pw-{Guid.NewGuid():N}";
        var linkedEmail = $"Linked{Guid.NewGuid():N}@Kolvo.Test";
        var tokens = new List<string>();
        using var clientLog = Log.StartCapture();
        // A configuration file that does not read is logged: proof that the capture hears the server.
        File.WriteAllText(Path.Combine(server.DataFolder, "remote-config.json"), "not json");
        using (var game = new CloudGame(server.Url))
        {
            // Makes the server read the broken file; the client's fetch still completes without an
            // error.
            game.Wait(game.Config.FetchAsync(TimeSpan.Zero));
            game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(email, password));
            // Taken right after each sign-in, because the next sign-out or sign-in changes the
            // current token.
            tokens.Add(game.Auth.Token!);
            game.Wait(game.Mine("Coins").SetValueAsync(5));
            game.Wait(game.Auth.SignOutAsync());
            // The wrong password contains the right one, so a log of this failed attempt would be
            // found too.
            game.Refused(game.Auth.SignInWithEmailAndPasswordAsync(email, password + "x"));
            // Also shows that the e-mail's case does not matter when signing in.
            game.Wait(game.Auth.SignInWithEmailAndPasswordAsync(email.ToLowerInvariant(), password));
            tokens.Add(game.Auth.Token!);
            game.SignInAnonymously();
            tokens.Add(game.Auth.Token!);
            game.Wait(game.Auth.LinkWithCredentialAsync(CloudCredential.FromEmail(linkedEmail, password)));
            // Refused because the linked account already holds this e-mail, which takes the server
            // through another failure path.
            game.Refused(game.Auth.CreateUserWithEmailAndPasswordAsync(linkedEmail, password));
            game.Wait(game.Auth.SignOutAsync());
        }

        var secrets = new[] { email, email.ToLowerInvariant(), linkedEmail, linkedEmail.ToLowerInvariant(), password }.Concat(tokens).ToArray();
        // Read once, while the server is still running, and then searched for each secret.
        var stored = Directory.EnumerateFiles(server.DataFolder, "*", SearchOption.AllDirectories).Select(ReadShared).ToArray();
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, server.Log.Text);
            Assert.DoesNotContain(clientLog.Entries, entry => entry.Message.Contains(secret));
            foreach (var bytes in stored)
            {
                Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(secret)), "a stored file holds a secret in UTF-8");
                Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(secret)), "a stored file holds a secret in UTF-16");
            }
        }
        // Without any files the loop above would pass having checked nothing.
        Assert.NotEmpty(stored);
        Assert.Contains("does not read", server.Log.Text);
    }

    [Fact]
    public void A_credential_prints_neither_its_email_nor_its_password()
    {
        // Needs no server call: records and the like print their members by default, so both types
        // are checked through ToString.
        var credential = CloudCredential.FromEmail("shown@kolvo.test", "hidden-password");
        var request = new Kolvo.Protocol.Cloud.CredentialRequest("shown@kolvo.test", "hidden-password");

        foreach (var text in new[] { credential.ToString(), request.ToString() })
        {
            Assert.DoesNotContain("shown@kolvo.test", text);
            Assert.DoesNotContain("hidden-password", text);
        }
    }

    private static byte[] ReadShared(string path)
    {
        // The server may hold the file open for writing, and sharing write and delete lets this
        // open succeed alongside it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Compares raw bytes, so it works on binary files; IndexOf gives -1 when the needle is absent.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
