/*
 * Runs a loopback TCP server that returns each frame unchanged. Main parses the port and accepts
 * clients until Ctrl+C cancels the shared token; each client gets its own Serve task, which reads
 * a head, checks the length, reads the rest and writes the whole frame back before reading the
 * next.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ostrel.Tools.EchoServer;

/// <summary>
/// Echoes every frame (4-byte big-endian length counting id and payload, 4-byte id, payload) back
/// to its sender on 127.0.0.1. Usage: EchoServer [port] (default 9700). Stops on Ctrl+C.
/// </summary>
public static class Program
{
    /// <summary>
    /// Bounds the length field before Serve allocates a buffer from it.
    /// </summary>
    private const int MaxFrameLength = 16 * 1024 * 1024;

    public static async Task<int> Main(string[] args)
    {
        int port = 9700;
        // NumberStyles.None accepts digits alone, so "+80" or " 80" ends with the usage text and
        // exit code 2.
        if (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            await Console.Error.WriteLineAsync("usage: EchoServer [port]");
            return 2;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process alive so that the cancelled accept can unwind, the listener stops
            // and Main returns 0.
            e.Cancel = true;
            stop.Cancel();
        };
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Console.WriteLine($"echo server on 127.0.0.1:{port}");
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a slow client does not hold up the next accept.
                _ = Task.Run(() => Serve(client, stop.Token));
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            listener.Stop();
        }
        return 0;
    }

    private static async Task Serve(TcpClient client, CancellationToken token)
    {
        var peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
        Console.WriteLine($"{peer} connected");
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var head = new byte[4];
                while (true)
                {
                    // A client that closes between frames also ends here, with
                    // EndOfStreamException, so "gone" is the ordinary end of a connection.
                    await stream.ReadExactlyAsync(head, token);
                    int length = BinaryPrimitives.ReadInt32BigEndian(head);
                    // The length includes the id, so 4 means an empty payload and an 8-byte frame
                    // in total. A set top bit reads as negative and is refused too.
                    if (length is < 4 or > MaxFrameLength)
                    {
                        Console.WriteLine($"{peer} sent a bad length {length}; closing");
                        return;
                    }
                    var frame = new byte[4 + length];
                    head.CopyTo(frame, 0);
                    await stream.ReadExactlyAsync(frame.AsMemory(4), token);
                    Console.WriteLine($"{peer} frame id {BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(4))}, {length - 4} bytes");
                    await stream.WriteAsync(frame, token);
                }
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or OperationCanceledException or SocketException)
        {
            Console.WriteLine($"{peer} gone");
        }
    }
}
