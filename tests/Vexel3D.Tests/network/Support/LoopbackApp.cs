using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexel.Server;
using Vexel.Server.Hosting;

namespace Vexel3D.Tests.Network.Support;

/// <summary>A bare web server on loopback port 0 that hands every request to one handler: the test servers' base.</summary>
public static class LoopbackApp
{
    /// <summary>Starts the server within the limit and answers it with its scheme, host and port; throws when it does not start.</summary>
    public static WebApplication Start(RequestDelegate handle, TimeSpan limit, string what, out string rootUrl)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(handle);
        var starting = app.StartAsync();
        if (!StartupWait.For(starting, limit) || !starting.IsCompletedSuccessfully)
        {
            throw new InvalidOperationException("The " + what + " did not start.");
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        rootUrl = new Uri(address).GetLeftPart(UriPartial.Authority);
        return app;
    }

    /// <summary>
    /// Stops a front and the supervision server behind it, closes the server's store and removes the content folder
    /// they served: how the test servers built on this one end.
    /// </summary>
    public static void StopWithServer(WebApplication front, SupervisionServer server, IDisposable store, string contentFolder, TimeSpan limit)
    {
        StartupWait.For(front.DisposeAsync().AsTask(), limit);
        server.Stop(limit);
        store.Dispose();
        try
        {
            Directory.Delete(contentFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere goes with the temporary folder.
        }
    }
}
