/*
 * Gives HTTP tests a real endpoint whose status code is chosen by the request path. The
 * constructor starts listening and runs AcceptLoop in the background, which hands each connection
 * to its own Serve task. Serve reads the request head, then replies and closes, or parks the
 * client in m_Held until Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmar.Framework.Helpers.Tests;

/// <summary>
/// A tiny HTTP server on the loopback interface: "/status/N" answers with status N and a "date" header,
/// "/silent" accepts the connection and never answers.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; Url reads the port
    /// actually given.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Filled by Serve tasks and emptied of open connections by Dispose on another thread, so both
    /// take the lock on it.
    /// </summary>
    private readonly List<TcpClient> m_Held = [];

    public LoopbackServer()
    {
        m_Listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        lock (m_Held)
        {
            foreach (var client in m_Held)
            {
                client.Dispose();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both surface as exceptions from the accept
                // call, and either one ends the loop quietly.
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[1024];
        // The head may arrive in several pieces, so reading goes on until the blank line that ends
        // it.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer);
            // Zero bytes mean the peer closed before completing its request, so there is nothing
            // to answer.
            if (read == 0)
            {
                client.Dispose();
                return;
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        // The request line reads like "GET /status/404 HTTP/1.1", so the second piece is the path.
        var path = head.ToString().Split(' ')[1];
        if (path == "/silent")
        {
            lock (m_Held)
            {
                m_Held.Add(client);
            }

            return;
        }

        var status = int.Parse(path["/status/".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // A 204 reply must not carry a body. The text is ASCII, so its length in characters is
        // also the byte count for Content-Length.
        var body = status == 204 ? string.Empty : "hello";
        var reply = $"HTTP/1.1 {status} X\r\ndate: Sat, 26 Dec 2026 06:00:00 GMT\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        client.Dispose();
    }
}
