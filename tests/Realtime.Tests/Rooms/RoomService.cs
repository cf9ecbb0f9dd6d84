using System.Security.Claims;
using System.Text.Encodings.Web;
using EightBall.Realtime.Rooms;
using EightBall.Services.Rooms;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>The real room hub on 127.0.0.1:0 with a short client time-out, and clients for it.</summary>
public sealed class RoomService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly List<RoomClient> clients = [];

    private RoomService(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public const double ClientTimeoutSeconds = 2;

    public static async Task<RoomService> StartAsync()
    {
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0"]);
        builder.Logging.ClearProviders();
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Rooms:ClientTimeoutSeconds"] = ClientTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Rooms:KeepAliveSeconds"] = "0.5",
        });
        builder.Services.AddAuthentication(TestSession.SchemeName).AddScheme<AuthenticationSchemeOptions, TestSession>(TestSession.SchemeName, null);
        builder.Services.AddAuthorization();
        builder.Services.AddRooms(builder.Configuration);
        var app = builder.Build();
        app.MapRooms();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new RoomService(app, new Uri(address));
    }

    /// <summary>A client whose session token proves <paramref name="userId"/>.</summary>
    public RoomClient Client(string userId, Uri? via = null, TimeSpan? serverTimeout = null)
    {
        var settings = new RoomClientSettings(via ?? Address) { ServerTimeout = serverTimeout ?? TimeSpan.FromSeconds(10), KeepAliveInterval = TimeSpan.FromSeconds(0.5) };
        var client = new RoomClient(settings, () => TestSession.TokenFor(userId)) { NickName = userId };
        clients.Add(client);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Stands in for the backend's session check: the token "session-ID" proves the user ID.</summary>
public sealed class TestSession(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "TestSession";

    public static string TokenFor(string userId) => "session-" + userId;

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? token = null;
        var header = Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal)) token = header["Bearer ".Length..];
        else if (Request.Path.StartsWithSegments("/hubs")) token = Request.Query["access_token"];
        if (token is null || !token.StartsWith("session-", StringComparison.Ordinal)) return Task.FromResult(AuthenticateResult.NoResult());
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, token["session-".Length..])], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }
}
