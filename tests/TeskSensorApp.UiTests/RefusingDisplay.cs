using System.Diagnostics;
using System.Net.Sockets;

namespace TeskSensorApp.UiTests;

/// <summary>An X display of our own that answers some connections and refuses others: a private
/// Xvfb behind a socket that passes a connection through when <c>accepts(n)</c> says so for the
/// n-th (from 1) and closes it at once otherwise. Set DISPLAY to <see cref="Name"/>.</summary>
public sealed class RefusingDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";
    private readonly Process _server;
    private readonly Socket _listener;
    private readonly Func<int, bool> _accepts;
    private readonly int _number;
    private readonly string _serverSocket;
    private int _connections;

    public RefusingDisplay(Func<int, bool> accepts)
    {
        _accepts = accepts;
        (_server, var serverNumber) = StartServer();
        _serverSocket = Path.Combine(SocketFolder, "X" + serverNumber);
        (_listener, _number) = Listen(serverNumber + 1);
        _ = AcceptLoop();
    }

    public string Name => ":" + _number;

    /// <summary>Connections made so far, answered or refused.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public void Dispose()
    {
        _listener.Dispose();
        File.Delete(Path.Combine(SocketFolder, "X" + _number));
        File.Delete(LockFile(_number));
        if (!_server.HasExited)
            _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    private static string LockFile(int number) => $"/tmp/.X{number}-lock";

    private static (Process, int) StartServer()
    {
        // Far from the numbers xvfb-run hands out; Xvfb refuses a number already taken.
        for (var number = 300 + Environment.ProcessId % 200 * 2; ; number += 2)
        {
            if (File.Exists(LockFile(number)) || File.Exists(LockFile(number + 1)))
                continue;
            var start = new ProcessStartInfo("Xvfb", [":" + number, "-nolisten", "tcp", "-screen", "0", "1280x720x24"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var server = Process.Start(start)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var socket = Path.Combine(SocketFolder, "X" + number);
            var waited = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists(socket) && waited.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(20);
            if (File.Exists(socket) && !server.HasExited)
                return (server, number);
            if (!server.HasExited)
                server.Kill();
            server.Dispose();
        }
    }

    private static (Socket, int) Listen(int number)
    {
        // The lock keeps xvfb-run -a of anyone else off this number.
        File.WriteAllText(LockFile(number), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(10) + "\n");
        var path = Path.Combine(SocketFolder, "X" + number);
        File.Delete(path);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen(16);
        return (listener, number);
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (!_accepts(Interlocked.Increment(ref _connections)))
            {
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(_serverSocket));
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            while ((read = await from.ReceiveAsync(buffer)) > 0)
                await to.SendAsync(buffer.AsMemory(0, read));
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Either side went away; the other follows below.
        }
        from.Dispose();
        to.Dispose();
    }
}
