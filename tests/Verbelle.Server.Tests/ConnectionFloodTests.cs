using System.Net;
using System.Net.Sockets;
using System.Text;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>Connections that never finish a request, more than the server's open-file limit allows: it holds what its limits say and answers everyone else.</summary>
[Collection(ServersCollection.Name)]
public sealed class ConnectionFloodTests(Servers servers)
{
    private const int FileLimit = 1024;

    // (settings, flooding addresses, connections from each, connections the server may hold at
    // most, whether another address is answered during the flood: not once the whole cap is held)
    public static TheoryData<string, int, int, int, bool> Floods => new()
    {
        // One address: held to the per-address limit, far below the file limit.
        { "", 1, 1500, 128, true },
        // Many addresses, each under its limit: held to the cap the file limit leaves (1024 - 512).
        { "", 12, 120, 512, false },
        // The standard Kestrel setting, which Kestrel alone reads only from code.
        { "--Kestrel:Limits:MaxConcurrentConnections=200 --Connections:PerAddress=100000", 1, 600, 200, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_of_half_open_connections_is_held_to_the_limits_and_others_are_answered(string settings, int addresses, int each, int held, bool othersAnswered)
    {
        DevDatabase.Require();
        using var server = ServerProcess.Start(["prlimit", $"--nofile={FileLimit}:{FileLimit}"], servers.Cluster.NewDatabase(),
            new Dictionary<string, string>(), settings.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var flood = new List<Socket>();
        try
        {
            for (var a = 0; a < addresses; a++)
            {
                for (var k = 0; k < each; k++)
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                    flood.Add(socket);
                    socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.3.{a + 1}"), 0));
                    try
                    {
                        await socket.ConnectAsync(server.Address.Host, server.Address.Port);
                        await socket.SendAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHo"));
                    }
                    catch (SocketException)
                    {
                        // Turned away before the handshake finished: not held.
                    }
                }
            }
            // The server has turned away what it does not hold once every one it has closed reads as closed.
            await Task.Delay(TimeSpan.FromSeconds(2));
            var open = flood.Count(s => s.Connected && !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
            Assert.InRange(open, 1, held);
            Assert.True(Directory.GetFiles($"/proc/{server.Process.Id}/fd").Length < FileLimit);
            if (othersAnswered)
                Assert.StartsWith("HTTP/1.1 200 ", await Health(server.Address));
        }
        finally
        {
            foreach (var s in flood)
                s.Dispose();
        }
        // Once the flood has gone, everyone is answered again.
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.StartsWith("HTTP/1.1 200 ", await Health(server.Address));
    }

    // /healthz from an address of its own (not a flooding one).
    private static async Task<string> Health(Uri address)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.2.1"), 0));
        await socket.ConnectAsync(address.Host, address.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var buffer = new byte[1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }
}
