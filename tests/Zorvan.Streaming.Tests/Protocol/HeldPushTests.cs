/*
 * Checks how pushes travel from a ReceiverFanOut to ConnectionWriter objects when a lock sets
 * their order, and what a writer does when its stream stalls. A fan-out built with a lock holds
 * the pushes made under it until Deliver is called outside it. RecordingConnection and
 * StalledStream take the place of gRPC response streams: one keeps every message, the other leaves
 * its writes unfinished until released. Tests await CompleteAsync before comparing, so that queued
 * messages have been written.
 */
using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvan.Streaming.Server;
using Zorvan.Streaming.Tests.Loopback;

namespace Zorvan.Streaming.Tests.Protocol;

/// <summary>A fan-out that holds its pushes while its owner's lock is held, on real connection writers.</summary>
public class HeldPushTests
{
    [Fact]
    public async Task Pushes_made_under_the_lock_are_written_only_after_it_is_released_in_the_order_made()
    {
        var owner = new Lock();
        var fanOut = new ReceiverFanOut<ITestReceiver>(owner);
        var held = new RecordingConnection();
        var direct = new RecordingConnection();
        fanOut.Add(held.Receiver);
        // Built without a lock, this one does not hold its pushes and shows what the connection
        // should receive.
        var reference = new ReceiverFanOut<ITestReceiver>();
        reference.Add(direct.Receiver);

        lock (owner)
        {
            for (var i = 0; i < 3; i++)
            {
                fanOut.All.OnValue(i, "x", true);
                reference.All.OnValue(i, "x", true);
            }
            // Inside an operation nested in another, the outer one delivers.
            fanOut.Deliver();
            Assert.Empty(held.Written);
        }
        // Releasing the lock sends nothing by itself; the Deliver call below does.
        Assert.Empty(held.Written);
        fanOut.Deliver();

        await held.CompleteAsync();
        await direct.CompleteAsync();
        // Comparing the bytes shows that holding the pushes changed neither their order nor their
        // encoding.
        Assert.Equal(direct.Written.Select(Convert.ToHexString), held.Written.Select(Convert.ToHexString));
        Assert.Equal(3, held.Written.Count);
    }

    [Fact]
    public async Task Pushes_from_many_threads_arrive_once_each_in_the_order_the_lock_saw_them()
    {
        const int Threads = 8, PushesEach = 400;
        var owner = new Lock();
        var fanOut = new ReceiverFanOut<ITestReceiver>(owner);
        var connections = Enumerable.Range(0, 3).Select(_ => new RecordingConnection()).ToArray();
        // A plain int is enough because it is changed only under the lock. Its value at each push
        // therefore records the order in which the lock was taken.
        var next = 0;

        await Task.WhenAll(Enumerable.Range(0, Threads).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < PushesEach; i++)
            {
                lock (owner)
                {
                    // The targets are rebuilt for each push. Another thread may clear them before
                    // this one delivers, so a held push must still reach the connections it was
                    // made for.
                    fanOut.Clear();
                    foreach (var connection in connections)
                        fanOut.Add(connection.Receiver);
                    fanOut.All.OnValue(next++, null, false);
                }
                // Runs outside the lock, so several threads can deliver at once; this is where
                // pushes could overtake each other or be sent twice.
                fanOut.Deliver();
            }
        })));

        foreach (var connection in connections)
        {
            await connection.CompleteAsync();
            // Each connection must have the values 0 to 3199 (8 × 400) without gap, repeat or
            // swap.
            Assert.Equal(Enumerable.Range(0, Threads * PushesEach), connection.Written.Select(ValueOf));
        }
    }

    [Fact]
    public async Task A_connection_whose_client_stops_reading_is_ended_once_when_its_backlog_fills_and_takes_nothing_more()
    {
        var stalled = new StalledStream();
        var aborts = 0;
        var writer = new ConnectionWriter(stalled, NullLogger.Instance, () => Interlocked.Increment(ref aborts));
        writer.Start();
        // The first message is taken by the stream and never finishes; the rest wait in the backlog until it is full.
        Assert.True(writer.TryWrite([0]));
        // Waits until the first message has left the backlog for the stream. Still queued, it
        // would take up a place and the count below would come out one lower.
        Assert.True(SpinWait.SpinUntil(() => stalled.Writes == 1, TimeSpan.FromSeconds(10)));
        var taken = await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
            Enumerable.Range(0, 1000).Count(i => writer.TryWrite([(byte)t, (byte)i])))));
        // Of 8 × 1000 = 8000 attempts, 4096 fit in the backlog and 3904 are refused.
        Assert.Equal(4096, taken.Sum());
        // Many refusals across eight threads must still lead to a single abort.
        Assert.Equal(1, aborts);
        Assert.False(writer.TryWriteWhenConvenient([1]));
        Assert.Equal(1, stalled.Writes);
        // Makes the stalled write fail, after which the writer must still complete and must not
        // abort a second time.
        stalled.Release.SetException(new IOException("gone"));
        await writer.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, aborts);
    }

    /// <summary>
    /// Gets the first argument of an OnValue push: the payload is an array of value, text and flag,
    /// so the header is read before the number.
    /// </summary>
    private static int ValueOf(byte[] message)
    {
        var frame = HubFrame.Parse(message);
        var reader = new MessagePackReader(frame.Payload);
        reader.ReadArrayHeader();
        return reader.ReadInt32();
    }

    /// <summary>A connection's writer over a response stream that keeps what it is given.</summary>
    private sealed class RecordingConnection : IServerStreamWriter<byte[]>
    {
        private readonly List<byte[]> written = [];
        private readonly ConnectionWriter writer;

        public RecordingConnection()
        {
            // The connection is its own response stream, so what the writer sends comes back to
            // WriteAsync below.
            writer = new ConnectionWriter(this, NullLogger.Instance, () => { });
            writer.Start();
            Receiver = ReceiverProxy.Create<ITestReceiver>(() => [writer], MessagePackSerializer.DefaultOptions);
        }

        public ITestReceiver Receiver { get; }

        public IReadOnlyList<byte[]> Written
        {
            get
            {
                // Copied under the lock because the writer may add messages while a test is
                // reading.
                lock (written)
                    return [.. written];
            }
        }

        public WriteOptions? WriteOptions { get; set; }

        public Task CompleteAsync() => writer.CompleteAsync();

        public Task WriteAsync(byte[] message)
        {
            // A socket write takes a while: long enough for another thread's pushes to overtake this one if they could.
            Thread.SpinWait(200);
            lock (written)
                written.Add(message);
            return Task.CompletedTask;
        }
    }

    /// <summary>A response stream whose client has stopped reading: its first write never completes until released.</summary>
    private sealed class StalledStream : IServerStreamWriter<byte[]>
    {
        private int writes;

        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Writes => Volatile.Read(ref writes);

        public WriteOptions? WriteOptions { get; set; }

        public Task WriteAsync(byte[] message)
        {
            // Counted before the unfinished task is returned, so a test can see that a write has
            // begun.
            Interlocked.Increment(ref writes);
            return Release.Task;
        }
    }
}
