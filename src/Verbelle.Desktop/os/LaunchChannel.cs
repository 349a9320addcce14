using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Verbelle.Platform;

namespace Verbelle.Desktop.Os;

/// <summary>
/// How a second launch reaches the copy already running on the same data folder: a Unix socket
/// in the session's runtime folder, or in the data folder where there is none (see DesktopFolders), readable and writable by its owner only, on which the running copy brings its
/// window forward when asked. Each end checks that the other runs as the same user, so no other
/// account on the machine can raise the window or pose as the game.
/// </summary>
internal sealed partial class LaunchChannel : IDisposable
{
    public const string FileName = "verbelle.socket";
    private static readonly byte[] Ask = "show\n"u8.ToArray();
    private static readonly byte[] Answer = "shown\n"u8.ToArray();
    private static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(1);
    // A socket's address holds at most 107 bytes of path.
    private const int LongestPath = 107;

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Action _bringForward;
    private readonly IDebugLog _log;

    private LaunchChannel(Socket listener, string path, Action bringForward, IDebugLog log)
    {
        _listener = listener;
        _path = path;
        _bringForward = bringForward;
        _log = log;
    }

    /// <summary>
    /// Listens in <paramref name="folder"/>, whose lock this copy holds; <paramref name="bringForward"/>
    /// runs on the channel's own thread. Null where the system has no such sockets or the path is too long.
    /// </summary>
    public static LaunchChannel? Listen(string folder, Action bringForward, IDebugLog log)
    {
        var path = Path.Combine(folder, FileName);
        if (!Socket.OSSupportsUnixDomainSockets || Encoding.UTF8.GetByteCount(path) > LongestPath)
            return null;
        Socket? listener = null;
        try
        {
            // The session's runtime folder is the user's alone; ours in it is too.
            if (!Directory.Exists(folder))
            {
                if (OperatingSystem.IsWindows())
                    Directory.CreateDirectory(folder);
                else
                    Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // One left by a copy that was killed: this copy holds the folder's lock, so it is stale.
            File.Delete(path);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(4);
            var channel = new LaunchChannel(listener, path, bringForward, log);
            new Thread(channel.Serve) { IsBackground = true, Name = "second launches" }.Start();
            return channel;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener?.Dispose();
            log.Log($"A second launch cannot reach this copy ({e.Message}): it will only say the game is running");
            return null;
        }
    }

    /// <summary>
    /// From a second launch: asks the copy running on <paramref name="folder"/> to bring its window
    /// forward; true once it says it has.
    /// </summary>
    public static bool AskToShow(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!Socket.OSSupportsUnixDomainSockets || Encoding.UTF8.GetByteCount(path) > LongestPath || !File.Exists(path))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = socket.SendTimeout = (int)AnswerWithin.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            if (!SameUser(socket))
                return false;
            socket.Send(Ask);
            return Received(socket, Answer);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Serve()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return; // closed at exit
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = client.SendTimeout = (int)AnswerWithin.TotalMilliseconds;
                    if (!SameUser(client) || !Received(client, Ask))
                        continue;
                    _bringForward();
                    // A script launching the game in a loop would fill the log: the first ask is
                    // written, the rest counted and the count written as this copy closes.
                    if (_asks++ == 0)
                        _log.Log("Another launch of the game asked for this window: brought forward");
                    client.Send(Answer);
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    // The asking copy gave up or went away: nothing to answer.
                }
            }
        }
    }

    // Reads exactly the expected line, and nothing longer.
    private static bool Received(Socket socket, byte[] expected)
    {
        var buffer = new byte[expected.Length];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0)
                return false;
            read += n;
        }
        return buffer.AsSpan().SequenceEqual(expected);
    }

    /// <summary>Whether the process at the socket's other end runs as this one's user (the kernel's own record of it).</summary>
    private static bool SameUser(Socket socket)
    {
        if (!OperatingSystem.IsLinux())
            return true; // the socket file's owner-only mode is the check there
        const int solSocket = 1;
        const int soPeerCred = 17;
        var credentials = new byte[12]; // struct ucred: pid, uid, gid
        return socket.GetRawSocketOption(solSocket, soPeerCred, credentials) == credentials.Length
            && BitConverter.ToUInt32(credentials, 4) == geteuid();
    }

    private int _asks;

    public void Dispose()
    {
        _listener.Dispose();
        if (_asks > 1)
            _log.Log(_asks == 2 ? "Another launch asked for this window once more" : $"Other launches asked for this window {_asks - 1} times more");
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind: the next copy replaces it.
        }
    }

#pragma warning disable IDE1006 // the C library's own name
    [LibraryImport("libc.so.6")]
    private static partial uint geteuid();
#pragma warning restore IDE1006
}
