/*
 * Accepts loopback connections on a background task and writes nothing to them, so a client given
 * Address connects and then waits. Accepted sockets are held until Dispose, which stops the
 * listener first, ending the accept loop with an exception, and then closes them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Marrowick.Services.Tests;

/// <summary>A port that accepts connections and then says nothing: a backend that is stuck.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentBag<Socket> _accepted = [];

    public SilentServer()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    _accepted.Add(await _listener.AcceptSocketAsync());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        });
        // Port 0 lets the system choose, so the real port is known only after Start.
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
    }

    public Uri Address { get; }

    public void Dispose()
    {
        _listener.Stop();
        foreach (var socket in _accepted.ToArray())
        {
            socket.Dispose();
        }
    }
}
