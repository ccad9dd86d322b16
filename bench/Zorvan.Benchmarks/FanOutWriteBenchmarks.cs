using BenchmarkDotNet.Attributes;
using Grpc.Core;
using MessagePack;
using Zorvan.Streaming.Server;

namespace Zorvan.Benchmarks;

/// <summary>
/// The match server's outgoing side at 600 racers, without sockets: one tick pushes an update to each of 100 rooms of
/// 6 connections through the room's fan-out, while another thread queues three held move answers on each connection,
/// as its readers do between ticks. Each connection's stream takes a write at once, so what is timed is the queueing,
/// holding and handing over that every socket write costs on top, and how the two threads get in each other's way.
/// </summary>
[MemoryDiagnoser]
public class FanOutWriteBenchmarks
{
    private const int Rooms = 100;
    private const int Seats = 6;
    private const int AnswersPerTick = 3;

    private readonly byte[] answer = new byte[16];
    private Room[] rooms = null!;
    private ConnectionWriter[] writers = null!;

    [GlobalSetup]
    public void Setup()
    {
        writers = Enumerable.Range(0, Rooms * Seats).Select(_ =>
        {
            var writer = new ConnectionWriter(new TakingStream(), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, () => { })
            {
                MaxWait = TimeSpan.FromMilliseconds(100),
            };
            writer.Start();
            return writer;
        }).ToArray();
        rooms = Enumerable.Range(0, Rooms).Select(r => new Room(writers.Skip(r * Seats).Take(Seats).ToArray())).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Task.WaitAll(writers.Select(w => w.CompleteAsync()));

    /// <summary>One tick of every room beside the answers queued meanwhile.</summary>
    [Benchmark]
    public void TickWithAnswers() => Parallel.Invoke(Tick, Answer);

    private void Tick()
    {
        foreach (var room in rooms)
            room.Push();
    }

    private void Answer()
    {
        for (var i = 0; i < AnswersPerTick; i++)
        {
            foreach (var writer in writers)
                writer.TryWriteWhenConvenient(answer);
        }
    }

    public interface IUpdates
    {
        void OnUpdate(int frame, string room);
    }

    private sealed class Room
    {
        private readonly Lock gate = new();
        private readonly ReceiverFanOut<IUpdates> audience;
        private readonly IUpdates[] members;
        private int frame;

        public Room(ConnectionWriter[] connections)
        {
            audience = new ReceiverFanOut<IUpdates>(gate);
            members = connections.Select(c => ReceiverProxy.Create<IUpdates>(() => [c], MessagePackSerializer.DefaultOptions)).ToArray();
        }

        public void Push()
        {
            lock (gate)
            {
                audience.Clear();
                foreach (var member in members)
                    audience.Add(member);
                audience.All.OnUpdate(++frame, "room");
            }
            audience.Deliver();
        }
    }

    /// <summary>A response stream that takes every write at once.</summary>
    private sealed class TakingStream : IServerStreamWriter<byte[]>
    {
        public WriteOptions? WriteOptions { get; set; }

        public Task WriteAsync(byte[] message) => Task.CompletedTask;
    }
}
