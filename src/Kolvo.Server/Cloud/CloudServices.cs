/*
 * Joins the cloud endpoints to their shared services and puts the rate caps in front of them. Each
 * cap builds a prefixed key and asks the one RateGate, so auth requests, failed sign-ins and
 * configuration fetches are counted apart even for equal addresses. AddServices has to run before
 * the app is built, and MapEndpoints after.
 */
using Kolvo.Server.Cloud.Accounts;
using Kolvo.Server.Cloud.Config;
using Kolvo.Server.Cloud.Tree;
using Kolvo.Server.Hosting;
using Kolvo.Server.Tokens;

namespace Kolvo.Server.Cloud;

/// <summary>What the cloud endpoints share: grains, tokens, the rate caps and the remote configuration.</summary>
internal sealed class CloudServices(IGrainFactory grains, TokenService tokens, CloudOptions options, RateGate rates, RemoteConfigStore config)
{
    public IGrainFactory Grains => grains;
    public TokenService Tokens => tokens;
    public CloudOptions Options => options;
    public RemoteConfigStore Config => config;

    public PasswordHash Hash(string password) => PasswordHasher.Create(password, options.PasswordIterations);

    /// <summary>Null when the address may make another auth request, otherwise the refusal.</summary>
    public IResult? CapAuth(HttpContext context) =>
        rates.TryTake("auth:" + CloudHttp.Address(context), options.AuthRequestsPerAddress, options.AuthWindow, out var until)
            ? null : CloudHttp.Capped(context, AuthEndpoints.TooManyRequests, until);

    /// <summary>
    /// Only looks; CountFailure does the adding. Both must build the same "fail:" key, or failures
    /// would be counted where this check never sees them. With a limit of 10, ten failures inside
    /// the window make the next check true.
    /// </summary>
    public bool IsFailureCapped(string emailKey, out DateTimeOffset until) =>
        rates.IsCapped("fail:" + emailKey, options.FailedSignInsPerEmail, options.AuthWindow, out until);

    public void CountFailure(string emailKey) => rates.Count("fail:" + emailKey);

    public IResult? CapConfig(HttpContext context) =>
        rates.TryTake("config:" + CloudHttp.Address(context), options.ConfigFetchesPerAddress, options.ConfigWindow, out var until)
            ? null : CloudHttp.Capped(context, ConfigEndpoints.TooManyFetches, until);

    public static void AddServices(IServiceCollection services, KolvoServerOptions server)
    {
        services.AddSingleton(server.Cloud);
        services.AddSingleton<RateGate>();
        // Built by a factory because the path comes from the server options, not from the
        // container.
        services.AddSingleton(sp => new RemoteConfigStore(
            Path.Combine(server.DataFolder, server.Cloud.ConfigFileName), sp.GetRequiredService<ILogger<RemoteConfigStore>>()));
        services.AddSingleton<CloudServices>();
    }

    /// <summary>
    /// Adds the refusal handler to the pipeline, then maps the three endpoint groups whose handlers
    /// throw through it.
    /// </summary>
    public static void MapEndpoints(WebApplication app)
    {
        // A refused request answers its reason to that client alone; anything else is the server's fault.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (CloudRefusal refusal) when (!context.Response.HasStarted)
            {
                // Reached only while the status can still be set; once the response has started,
                // the filter lets the exception pass on.
                await CloudHttp.Error(refusal.Status, refusal.Message).ExecuteAsync(context);
            }
        });
        AuthEndpoints.Map(app);
        TreeEndpoints.Map(app);
        ConfigEndpoints.Map(app);
    }
}
