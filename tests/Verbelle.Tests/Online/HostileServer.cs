using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Verbelle.Tests.Online;

/// <summary>A request as the stand-in server read it.</summary>
internal sealed record SeenRequest(string Method, string Path, string? Authorization, string Body);

/// <summary>
/// A games server on loopback that answers as a test tells it to, down to the bytes: a proxy's
/// page, a flood, a connection cut mid-body, an answer that never ends. With nothing queued it
/// answers as the real server does when it takes a report. One request per connection.
/// </summary>
internal sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Func<SeenRequest, Socket, CancellationToken, Task>> _answers = new();
    private long _bytesSent;

    public HostileServer()
    {
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(Serve);
    }

    public Uri Address { get; }
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    /// <summary>Bytes of answers written so far: what a reader that stops at its cap let through.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public void Then(Func<SeenRequest, Socket, CancellationToken, Task> answer) => _answers.Enqueue(answer);

    public void Reply(int status, string body, string headers = "") => Then((_, s, c) => Write(s, Head(status, Encoding.UTF8.GetByteCount(body), headers) + body, c));

    /// <summary>An answer of <paramref name="bytes"/> bytes, its length unsaid, made of <paramref name="unit"/> over and over inside a JSON array.</summary>
    public void Flood(int status, long bytes, string prefix, string unit, string suffix) => Then(async (_, s, c) =>
    {
        await Write(s, $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{prefix}", c);
        var chunk = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(unit, Math.Max(1, 65536 / unit.Length))));
        for (long sent = 0; sent < bytes; sent += chunk.Length)
            await Send(s, chunk, c);
        await Write(s, suffix, c);
    });

    /// <summary>Headers promising a body, part of it, then a reset.</summary>
    public void CutMidBody() => Then(async (_, s, c) =>
    {
        await Write(s, Head(200, 5000) + "{\"best\": 1", c);
        s.LingerState = new LingerOption(true, 0);
        s.Close();
    });

    /// <summary>Headers, then nothing more until the game gives up.</summary>
    public void Hang() => Then(async (_, s, c) =>
    {
        await Write(s, Head(200, 100), c);
        await Task.Delay(Timeout.Infinite, c);
    });

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private static string Head(int status, int length, string headers = "")
        => $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {length}\r\nConnection: close\r\n{headers}{(headers.Length > 0 ? "\r\n" : "")}\r\n";

    private Task Write(Socket s, string text, CancellationToken c) => Send(s, Encoding.UTF8.GetBytes(text), c);

    private async Task Send(Socket s, byte[] bytes, CancellationToken c)
    {
        await s.SendAsync(bytes, SocketFlags.None, c);
        Interlocked.Add(ref _bytesSent, bytes.Length);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (socket)
                {
                    try
                    {
                        var request = await Read(socket);
                        Seen.Enqueue(request);
                        var answer = _answers.TryDequeue(out var a) ? a : (r, s, c) => Write(s, Credited(r), c);
                        await answer(request, socket, _stop.Token);
                        socket.Shutdown(SocketShutdown.Both);
                    }
                    catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
                    {
                        // The game hung up: that is what a cap or a timeout does.
                    }
                }
            });
        }
    }

    private static string Credited(SeenRequest r)
    {
        string body;
        if (r.Method == "POST" && r.Path == "/v1/players")
            body = """{"playerId": "42", "name": "Bo", "secret": "a-new-secret-from-the-stand-in"}""";
        else if (r.Method == "GET" && r.Path.StartsWith("/v1/leaderboards/", StringComparison.Ordinal))
            body = """{"players": 1, "rows": [{"rank": 1, "name": "Cy", "best": 900, "reachedAt": "2026-12-24T08:00:00Z"}], "you": null}""";
        else
            body = StandInHandler.Credited(r.Path, r.Body);
        return Head(200, Encoding.UTF8.GetByteCount(body)) + body;
    }

    private static async Task<SeenRequest> Read(Socket s)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int end;
        while ((end = IndexOfBlankLine(buffer)) < 0)
        {
            var n = await s.ReceiveAsync(one, SocketFlags.None);
            if (n == 0)
                throw new IOException("closed before the request ended");
            buffer.AddRange(one.AsSpan(0, n));
        }
        var head = Encoding.ASCII.GetString([.. buffer.Take(end)]).Split("\r\n");
        var parts = head[0].Split(' ');
        var headers = head.Skip(1).Select(h => h.Split(':', 2)).Where(h => h.Length == 2).ToDictionary(h => h[0].Trim(), h => h[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
        while (buffer.Count < end + 4 + length)
        {
            var n = await s.ReceiveAsync(one, SocketFlags.None);
            if (n == 0)
                break;
            buffer.AddRange(one.AsSpan(0, n));
        }
        var body = Encoding.UTF8.GetString([.. buffer.Skip(end + 4).Take(length)]);
        return new SeenRequest(parts[0], parts[1], headers.GetValueOrDefault("Authorization"), body);
    }

    private static int IndexOfBlankLine(List<byte> b)
    {
        for (var i = 3; i < b.Count; i++)
        {
            if (b[i - 3] == '\r' && b[i - 2] == '\n' && b[i - 1] == '\r' && b[i] == '\n')
                return i - 3;
        }
        return -1;
    }
}
