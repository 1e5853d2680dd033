using System.Net;
using System.Net.Sockets;

namespace Vexel.Server.Loopback;

/// <summary>A loopback port free at the moment of asking, for programs that cannot take port 0 themselves.</summary>
public static class FreePort
{
    public static int Next()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
