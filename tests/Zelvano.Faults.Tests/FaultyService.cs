using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zelvano.Faults.Tests;

/// <summary>How the stand-in for the online services misbehaves.</summary>
public enum ServiceFault
{
    /// <summary>Nothing listens on the port.</summary>
    Down,

    /// <summary>Takes the request and answers it 15 s later.</summary>
    Slow,

    /// <summary>500 Internal Server Error to everything.</summary>
    Error500,

    /// <summary>Bytes that are no HTTP at all.</summary>
    Garbage,

    /// <summary>200 with a body of random bytes.</summary>
    GarbageBody,

    /// <summary>Announces a body and closes the connection part-way through it.</summary>
    CutMidAnswer,

    /// <summary>200 and a body that does not end (for as long as the client reads, up to a bound).</summary>
    Endless,
}

/// <summary>
/// A raw TCP server on 127.0.0.1 that answers every request with one fault. Its port stays the game's service
/// address: <see cref="Stop"/> frees it, so the real services can come back on it.
/// </summary>
public sealed class FaultyService : IDisposable
{
    public static readonly TimeSpan SlowAnswer = TimeSpan.FromSeconds(15);

    private readonly ServiceFault fault;
    private readonly CancellationTokenSource stop = new();
    private readonly TcpListener? listener;
    private readonly Task? accepting;
    private readonly List<Task> connections = [];
    private int requests;
    private int held;

    public FaultyService(ServiceFault fault)
    {
        this.fault = fault;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        if (fault == ServiceFault.Down)
        {
            probe.Stop();
            return;
        }

        listener = probe;
        accepting = Task.Run(Accept);
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + FaultSuite.Text(Port) + "/";

    /// <summary>Requests read so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Requests held without an answer at this moment.</summary>
    public int Held => Volatile.Read(ref held);

    /// <summary>Stops listening and drops every connection: the port is free.</summary>
    public void Stop()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        stop.Cancel();
        listener?.Stop();
        try
        {
            accepting?.Wait(TimeSpan.FromSeconds(5));
            lock (connections)
            {
                Task.WaitAll([.. connections], TimeSpan.FromSeconds(5));
            }
        }
        catch (AggregateException)
        {
            // Connections end by cancellation.
        }
    }

    public void Dispose()
    {
        Stop();
        stop.Dispose();
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (connections)
            {
                connections.Add(Task.Run(() => Serve(client)));
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadHead(stream);
                Interlocked.Increment(ref requests);
                var random = new Random(Requests);
                switch (fault)
                {
                    case ServiceFault.Slow:
                        Interlocked.Increment(ref held);
                        try
                        {
                            await Task.Delay(SlowAnswer, stop.Token);
                        }
                        finally
                        {
                            Interlocked.Decrement(ref held);
                        }

                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 12\r\nConnection: close\r\n\r\nLate|1|x\nOK\n");
                        break;
                    case ServiceFault.Error500:
                        await Write(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Type: text/plain\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops\n");
                        break;
                    case ServiceFault.Garbage:
                    {
                        var bytes = new byte[2000];
                        random.NextBytes(bytes);
                        await stream.WriteAsync(bytes, stop.Token);
                        break;
                    }

                    case ServiceFault.GarbageBody:
                    {
                        var body = new byte[3000];
                        random.NextBytes(body);
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 3000\r\nConnection: close\r\n\r\n");
                        await stream.WriteAsync(body, stop.Token);
                        break;
                    }

                    case ServiceFault.Endless:
                    {
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n");
                        var chunk = new byte[64 * 1024];
                        Array.Fill(chunk, (byte)'a');
                        using var bound = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                        bound.CancelAfter(TimeSpan.FromSeconds(30));
                        for (var sent = 0L; sent < 8L << 30; sent += chunk.Length)
                        {
                            await stream.WriteAsync(chunk, bound.Token);
                        }

                        break;
                    }

                    case ServiceFault.CutMidAnswer:
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 5000\r\nConnection: close\r\n\r\nAnna|900|2026-03-01T17:59:02Z\nBru");
                        break;
                    default:
                        break;
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The game gave up on the request first, or the test ended.
            }
        }
    }

    private async Task Write(NetworkStream stream, string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);

    /// <summary>Reads up to the blank line that ends a request's head (any body is left unread).</summary>
    private async Task ReadHead(NetworkStream stream)
    {
        var buffer = new byte[1];
        var tail = 0;
        var total = 0;
        while (tail < 4 && total < 64 * 1024)
        {
            if (await stream.ReadAsync(buffer, stop.Token) == 0)
            {
                throw new IOException("closed before the request ended");
            }

            total++;
            tail = buffer[0] == (tail % 2 == 0 ? '\r' : '\n') ? tail + 1 : buffer[0] == '\r' ? 1 : 0;
        }
    }
}
