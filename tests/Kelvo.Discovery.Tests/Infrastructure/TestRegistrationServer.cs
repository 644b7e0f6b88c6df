using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Grpc.Net.Client;
using Kelvo.GRPC.ZUD;
using Kelvo.Testing;
using ZUD.Core;

namespace Kelvo.Discovery.Tests.Infrastructure;

/// <summary>
/// A registration server on 127.0.0.1 and a port of the system's choice, with its lines captured and its keep-alive
/// timing on a clock the test advances: an answer's window never closes and no later query comes until it does.
/// </summary>
internal sealed class TestRegistrationServer : IAsyncDisposable
{
    private readonly ConcurrentBag<IDisposable> _owned = [];

    public TestRegistrationServer()
    {
        Server = ComponentRegistrationFactory.CreateServer(new RegistrationServerOptions { Address = IPAddress.Loopback, Port = 0, Lines = Lines, Clock = Clock });
    }

    /// <summary>How long a wait for the server's side of the exchange may take on the wall clock.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public ManualTimeProvider Clock { get; } = new();

    public CapturingLines Lines { get; } = new();

    public RegistrationServer Server { get; }

    public ComponentRegistrationService Service => Server.Service;

    public RegistrationClient NewClient(CapturingLines? lines = null)
    {
        var client = new RegistrationClient("127.0.0.1", Server.Port);
        var sink = lines ?? new CapturingLines();
        client.OverrideWriteLine = sink.WriteLine;
        _owned.Add(client);
        return client;
    }

    /// <summary>A listening client whose subscription is known to be live when this returns.</summary>
    /// <remarks>
    /// A short-lived seed record makes the server answer at once; without it a change made right after
    /// subscribing could arrive before the server has taken the subscription.
    /// </remarks>
    public async Task<ComponentEvents> ListenAsync(CapturingLines? lines = null)
    {
        var events = new ComponentEvents();
        var seed = Record(ComponentEvents.SeedPrefix + Guid.NewGuid().ToString("N"));
        Service.Add(new ComponentList { Components = { seed } });
        NewClient(lines).ComponentListChanged += events.Handler;
        await events.Subscribed.WaitAsync(TimeSpan.FromSeconds(10));
        Service.Remove(new ComponentList { Components = { seed } });
        return events;
    }

    /// <summary>A raw stub, for clients that misbehave in ways the real client never does.</summary>
    public RegistrationService.RegistrationServiceClient NewStub(out GrpcChannel channel)
    {
        channel = GrpcChannel.ForAddress("http://127.0.0.1:" + Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _owned.Add(channel);
        return new RegistrationService.RegistrationServiceClient(channel);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }

        await Server.Stop();
    }

    /// <summary>Waits until every open call that was answered is in its pause before the next query, then ends that pause.</summary>
    /// <param name="calls">How many calls are in their pause.</param>
    public async Task NextQueryAsync(int calls = 1)
    {
        await Bounded.UntilAsync(() => Clock.ArmedTimers(ComponentRegistrationService.QueryInterval) >= calls, Bound, "The server's pause after an answer");
        Clock.Advance(ComponentRegistrationService.QueryInterval);
    }

    public static ComponentDescriptor Record(string id, int port = 5000, string name = "", float battery = 0.5f) => new()
    {
        Id = id,
        Name = name.Length > 0 ? name : id,
        Ip = "10.0.0.7",
        Port = port,
        Type = ComponentType.DeviceComponent,
        Platform = Kelvo.Core.PlatformType.OculusQuest,
        Services = { "GameService", "VornaService" },
        BatteryLevel = battery,
    };
}

/// <summary>Records a client's component-list events so a test can wait for them.</summary>
internal sealed class ComponentEvents
{
    public const string SeedPrefix = "seed-";

    private readonly Channel<ComponentListEventArgs> _events = Channel.CreateUnbounded<ComponentListEventArgs>();
    private readonly TaskCompletionSource _subscribed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Count { get; private set; }

    public Task Subscribed => _subscribed.Task;

    public void Handler(object? sender, ComponentListEventArgs e)
    {
        // Seed records only prove that a subscription is live; they are not part of what a test watches.
        var records = e.ComponentList.Where(c => !c.Id.StartsWith(SeedPrefix, StringComparison.Ordinal)).ToArray();
        if (records.Length < e.ComponentList.Count)
        {
            _subscribed.TrySetResult();
        }

        if (records.Length == 0)
        {
            return;
        }

        Count++;
        _events.Writer.TryWrite(new ComponentListEventArgs(e.Type, records));
    }

    public async Task<ComponentListEventArgs> NextAsync(int timeoutMs = 10000)
    {
        try
        {
            return await _events.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromMilliseconds(timeoutMs));
        }
        catch (TimeoutException)
        {
            Assert.Fail("No further component-list event came within " + timeoutMs + " ms.");
            throw;
        }
    }

    public async Task<ComponentListEventArgs> NextAsync(ComponentChangedType type, int timeoutMs = 10000)
    {
        while (true)
        {
            var e = await NextAsync(timeoutMs);
            if (e.Type == type)
            {
                return e;
            }
        }
    }
}
