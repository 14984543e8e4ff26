using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kolvo.Platform.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kolvo.Game.Tests;

/// <summary>
/// An HTTPS server on a loopback port with a certificate made here, and a client that trusts that certificate
/// alone. Tests set the answer of each path; every request's path is noted. One per test class (a class fixture).
/// </summary>
public sealed class LoopbackHttps : IDisposable
{
    public delegate Task Answer(HttpContext context);

    private readonly WebApplication app;
    private readonly X509Certificate2 certificate;

    public LoopbackHttps()
    {
        certificate = MakeCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        app = builder.Build();
        app.Run(async context =>
        {
            var path = context.Request.Path.Value ?? "";
            Requests.Enqueue(path);
            if (Routes.TryGetValue(path, out var answer)) await answer(context);
            else context.Response.StatusCode = 404;
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        Client = new HttpService(TrustingHandler());
    }

    /// <summary>A handler for a client of its own that trusts this server's certificate and no other.</summary>
    public SocketsHttpHandler TrustingHandler()
    {
        var handler = new SocketsHttpHandler();
        var thumbprint = certificate.GetCertHashString();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert?.GetCertHashString() == thumbprint;
        return handler;
    }

    public int Port { get; }
    /// <summary>The server as a web host setting: address and port.</summary>
    public string Host => "127.0.0.1:" + Port;
    public string Url(string path) => "https://" + Host + path;
    public HttpService Client { get; }
    public ConcurrentDictionary<string, Answer> Routes { get; } = new();
    public ConcurrentQueue<string> Requests { get; } = new();

    public int RequestsOf(string path) => Requests.Count(p => p == path);

    public void Reset()
    {
        Routes.Clear();
        Requests.Clear();
    }

    public void Serve(string path, byte[] body, string type = "application/octet-stream") => Routes[path] = async c =>
    {
        c.Response.ContentType = type;
        await c.Response.Body.WriteAsync(body);
    };

    public void Serve(string path, string json) => Serve(path, System.Text.Encoding.UTF8.GetBytes(json), "application/json");

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        certificate.Dispose();
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // the server needs the key in a form it can use on every platform
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
