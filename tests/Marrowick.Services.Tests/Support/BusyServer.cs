/*
 * Answers HTTP by hand on a loopback socket, so that a client's retrying can be tested against a
 * known number of failures. The constructor starts an accept loop in the background, which hands
 * each connection to AnswerAsync. A shared request counter decides between 503 and success, and
 * Dispose ends the loop and pending reads through the stop token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marrowick.Services.Tests;

/// <summary>
/// A backend whose database is briefly unavailable: the first <c>busyAnswers</c> requests get 503 with a
/// Retry-After, later ones the server time.
/// </summary>
public sealed class BusyServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started;
    /// Address is therefore built after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public BusyServer(int busyAnswers)
    {
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var socket = await _listener.AcceptSocketAsync(_stop.Token);
                    // Not awaited, so a slow connection does not keep the next one from being
                    // accepted.
                    _ = AnswerAsync(socket, busyAnswers);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Stopped.
            }
        });
    }

    public Uri Address { get; }

    public int Requests => Volatile.Read(ref _requests);

    private async Task AnswerAsync(Socket socket, int busyAnswers)
    {
        using (socket)
        {
            try
            {
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // Headers may arrive in several pieces, so reading goes on until the blank line. A
                // peer that closes earlier is not counted as a request.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }

                // The atomic increment gives each request its own number. With busyAnswers = 2,
                // requests 1 and 2 get 503 and request 3 gets the time.
                var busy = Interlocked.Increment(ref _requests) <= busyAnswers;
                var body = busy ? """{"error":{"code":"unavailable","message":"the database is unavailable"}}""" : """{"serverTime":1767225600000}""";
                var answer = (busy ? "HTTP/1.1 503 Service Unavailable\r\nRetry-After: 0\r\n" : "HTTP/1.1 200 OK\r\n") +
                    $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                await socket.SendAsync(Encoding.ASCII.GetBytes(answer), SocketFlags.None, _stop.Token);
                socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
