/*
 * Sends hand-built HTTP requests over a plain TCP socket, since an HTTP client would refuse to
 * produce most of them, and checks that each gets the expected 4xx without internal detail. For
 * each case the test fills in the placeholders, builds the head according to the framing, and
 * passes the bytes to Raw, which returns the whole answer as text. Shared starts one server
 * process and registers one player on first use; later cases reuse both. After each case the same
 * process must still answer its health check and have logged no error.
 */
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>The real server on a real socket, sent bytes no well-behaved client would send.</summary>
[Collection(ServersCollection.Name)]
public sealed class HostileInputTests(Servers servers)
{
    /// <summary>
    /// The cases that put to this path need a signed-in player, so their headers carry {secret},
    /// which is replaced when the case runs.
    /// </summary>
    private const string Best = "/v1/leaderboards/LB-verbelle-best00/best";

    // (case, method, path, extra headers, framing and body, expected status, answered as problem details)
    // Framing: "length" sends a Content-Length; "chunked" sends the body as given, already chunked;
    // "short" promises more than it sends and waits (a client's end of sending would abort the request).
    public static TheoryData<string, string, string, string, string, string, int, bool> Cases => new()
    {
        { "invalid UTF-8 in a name", "POST", "/v1/players", "Content-Type: application/json", "length", "{\"name\":\"a\xff\"}", 400, true },
        { "an overlong UTF-8 form", "POST", "/v1/players", "Content-Type: application/json", "length", "{\"name\":\"a\xc0\xaf\"}", 400, true },
        { "a lone high surrogate in a name", "POST", "/v1/players", "Content-Type: application/json", "length", "{\"name\":\"a\\ud800\"}", 400, true },
        { "a lone low surrogate in a link code", "POST", "/v1/links", "Content-Type: application/json", "length", "{\"code\":\"\\udc00ABCDEFG\"}", 400, true },
        { "a lone surrogate in a request id", "PUT", Best, "Content-Type: application/json\r\nAuthorization: Bearer {secret}", "length", "{\"score\":5,\"requestId\":\"\\ud800\"}", 400, true },
        { "invalid UTF-8 in a time", "PUT", Best, "Content-Type: application/json\r\nAuthorization: Bearer {secret}", "length", "{\"score\":5,\"reachedAt\":\"\xc3\",\"requestId\":\"{uuid}\"}", 400, true },
        { "no Content-Type", "POST", "/v1/players", "", "length", "{\"name\":\"Ada\"}", 415, true },
        { "text/plain", "POST", "/v1/players", "Content-Type: text/plain", "length", "{\"name\":\"Ada\"}", 415, true },
        { "JSON in another charset", "POST", "/v1/players", "Content-Type: application/json; charset=iso-8859-1", "length", "{\"name\":\"Ada\"}", 415, true },
        { "a chunk size that is not hex", "POST", "/v1/players", "Content-Type: application/json", "chunked", "zz\r\n{}\r\n0\r\n\r\n", 400, true },
        { "a chunk longer than its size", "POST", "/v1/players", "Content-Type: application/json", "chunked", "2\r\n{}}}}\r\n0\r\n\r\n", 400, true },
        { "a body that stops short of its length", "POST", "/v1/players", "Content-Type: application/json\r\nContent-Length: 40", "short", "{\"name\":", 408, true },
        { "4096 bytes with a length are read", "POST", "/v1/players", "Content-Type: application/json", "length", Padded(4096), 422, true },
        { "4097 bytes with a length", "POST", "/v1/players", "Content-Type: application/json", "length", Padded(4097), 413, true },
        { "4096 bytes in chunks are read", "POST", "/v1/players", "Content-Type: application/json", "chunked", Chunked(Padded(4096), 1000), 422, true },
        { "4097 bytes in chunks", "POST", "/v1/players", "Content-Type: application/json", "chunked", Chunked(Padded(4097), 1000), 413, true },
        { "a megabyte in chunks", "POST", "/v1/players", "Content-Type: application/json", "chunked", Chunked(Padded(1 << 20), 8192), 413, true },
        { "a length of a terabyte", "POST", "/v1/players", "Content-Type: application/json\r\nContent-Length: 1099511627776", "short", "{", 413, true },
        // Refused by Kestrel before any route runs: a bare status, nothing of the inside.
        { "a length that is not a number", "POST", "/v1/players", "Content-Type: application/json\r\nContent-Length: ten", "short", "{}", 400, false },
        { "two different lengths", "POST", "/v1/players", "Content-Type: application/json\r\nContent-Length: 2\r\nContent-Length: 3", "short", "{}", 400, false },
        { "a byte above ASCII in the path", "GET", "/v1/players/\xff", "", "none", "", 400, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Hostile_bytes_and_framing_get_a_4xx_and_the_server_carries_on(
        string name, string method, string path, string headers, string framing, string body, int status, bool problem)
    {
        var server = await Shared();
        // The table of cases is built without a server, so the secret can only be put in here; the
        // request id is made afresh for each run of a case.
        headers = headers.Replace("{secret}", server.Secret, StringComparison.Ordinal);
        body = body.Replace("{uuid}", Guid.NewGuid().ToString(), StringComparison.Ordinal);
        // Content-Length counts bytes, so the body is encoded before the head is written. Each
        // char below 256 becomes one byte, which keeps an invalid sequence such as \xc0\xaf
        // exactly as the table gives it.
        var bytes = Latin1(body);
        // Connection: close asks the server to end the connection after its answer, and that end
        // is what finishes the read loop in Raw.
        var head = new StringBuilder($"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n");
        if (headers.Length > 0)
            head.Append(headers).Append("\r\n");
        // The default arm serves "short", whose cases bring their own Content-Length among the
        // headers, and "none", which has no body at all.
        head.Append(framing switch
        {
            "length" => $"Content-Length: {bytes.Length}\r\n",
            "chunked" => "Transfer-Encoding: chunked\r\n",
            _ => "",
        });
        head.Append("\r\n");
        // The head goes through the same encoding as the body, because one case has a raw byte
        // above ASCII in its path.
        var answer = await Raw(server.Process.Address, [.. Latin1(head.ToString()), .. bytes]);
        Assert.True(answer.StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), $"{name}: {answer[..Math.Min(answer.Length, 400)]}");
        if (problem)
            Assert.Contains("Content-Type: application/problem+json", answer, StringComparison.Ordinal);
        // Words that would show an exception, a stack frame or a library name must not appear
        // anywhere in the answer, head or body.
        foreach (var inside in new[] { "Exception", "   at ", "Npgsql", "Kestrel" })
            Assert.DoesNotContain(inside, answer, StringComparison.Ordinal);
        using var http = new HttpClient { BaseAddress = server.Process.Address };
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        // The output belongs to the process that all cases share, so a line found here may come
        // from an earlier case than the one that fails.
        Assert.DoesNotContain(server.Process.Output, l => l.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a JSON body of exactly the given length: the fixed parts take 9 and 2 characters, so
    /// 4096 leaves 4085 for the name. All of it is ASCII, so characters equal bytes. The cases use
    /// this to sit on either side of the limit: 4096 is read and then refused with 422, 4097 is
    /// refused with 413. A length under 11 would throw.
    /// </summary>
    private static string Padded(int length)
    {
        const string Start = "{\"name\":\"", End = "\"}";
        return Start + new string('x', length - Start.Length - End.Length) + End;
    }

    /// <summary>
    /// Encodes a body as HTTP chunks, each preceded by its size in hex, with a zero chunk to end
    /// it. 4096 characters at 1000 a chunk give four chunks marked 3e8 and a last one marked 60,
    /// which is 96. The size is counted in characters, which is right only while each becomes one
    /// byte.
    /// </summary>
    private static string Chunked(string body, int size)
    {
        var s = new StringBuilder();
        for (var at = 0; at < body.Length; at += size)
        {
            var part = body.Substring(at, Math.Min(size, body.Length - at));
            s.Append($"{part.Length:x}\r\n{part}\r\n");
        }
        return s.Append("0\r\n\r\n").ToString();
    }

    // The test's strings carry raw bytes as chars below 256.
    private static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);

    /// <summary>
    /// Sends the request and reads until the server closes, without ending its own side of the
    /// connection first. A failed send does not stop it from reading, because the answer may
    /// already be on its way.
    /// </summary>
    private static async Task<string> Raw(Uri address, byte[] request)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(address.Host, address.Port);
        try
        {
            await socket.SendAsync(request);
        }
        catch (SocketException)
        {
            // The server may answer and close before it has all of a large body.
        }
        // One limit for the whole read, not for each receive. If the server neither answers nor
        // closes in 15 seconds, the cancellation is not caught here and fails the case.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var received = new List<byte>();
        var buffer = new byte[8192];
        try
        {
            int n;
            // A receive of 0 bytes means that the server has closed its side, so the answer is
            // complete.
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token)) > 0)
                received.AddRange(buffer.AsSpan(0, n));
        }
        catch (SocketException)
        {
            // A reset after the answer: what came before it is the answer.
        }
        return Encoding.Latin1.GetString([.. received]);
    }

    private sealed record Running(ServerProcess Process, string Secret);

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case; instance fields would
    /// start a server every time. The semaphore guards the field below and, unlike a lock, may be
    /// held across an await.
    /// </summary>
    private static readonly SemaphoreSlim Starting = new(1);
    private static Running? _running;

    // One server process for the whole table, stopped with the cluster.
    private async Task<Running> Shared()
    {
        DevDatabase.Require();
        await Starting.WaitAsync();
        try
        {
            if (_running is null)
            {
                var process = servers.Own(ServerProcess.Start(servers.Cluster.NewDatabase()));
                using var http = new HttpClient { BaseAddress = process.Address };
                var made = await http.PostAsJsonAsync("/v1/players", new { name = Client.UniqueName("Hostile") });
                var secret = (await made.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("secret").GetString()!;
                // Assigned last, so a start or sign-up that throws leaves the field null and the
                // next case tries again.
                _running = new Running(process, secret);
            }
            return _running;
        }
        finally
        {
            // Released on failure as well, otherwise the next case would wait here for ever.
            Starting.Release();
        }
    }
}
