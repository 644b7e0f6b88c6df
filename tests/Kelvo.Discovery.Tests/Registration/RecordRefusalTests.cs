/*
 * Sends good and bad component records to the registration service and checks the refusals:
 * status, detail text, written line, and that nothing is stored or announced. The Malformed and
 * Usable tables hold edits that are applied to a valid record. The gRPC tests open a Register
 * call, write a list and read the responses until the call ends or an event arrives, with a
 * listener attached beforehand where relaying matters. Others count how repeated refusals are
 * written, on a clock the test moves itself. The last test calls Add directly, where a bad record
 * is skipped and the rest of the list is kept.
 */
using Grpc.Core;
using Kelvo.Diagnostics;
using Kelvo.Discovery.Tests.Infrastructure;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery.Tests.Registration;

/// <summary>Records nobody can reach or name are refused over real gRPC and never reach a listener.</summary>
public class RecordRefusalTests : IAsyncLifetime
{
    /// <summary>
    /// A new server for each test case, so stored records and error lines start out empty and can
    /// be counted exactly.
    /// </summary>
    private readonly TestRegistrationServer _server = new();

    /// <summary>
    /// Each row is a label, an edit to a valid record and the text the refusal must end with. An
    /// overlong name is quoted by its first 64 characters plus its length. The services row tops up
    /// what the record already lists: with two services there, 65 - 2 = 63 are added, which makes
    /// exactly one too many.
    /// </summary>
    public static TheoryData<string, Action<ComponentDescriptor>, string> Malformed => new()
    {
        { "port below 1", r => r.Port = int.MinValue, "Port -2147483648 is outside 1 to 65535" },
        { "port 0", r => r.Port = 0, "Port 0 is outside 1 to 65535" },
        { "port above 65535", r => r.Port = int.MaxValue, "Port 2147483647 is outside 1 to 65535" },
        { "unknown type", r => r.Type = (ComponentType)99, "Type 99 is no component type" },
        { "empty name", r => r.Name = "", "Name is empty" },
        { "blank id", r => r.Id = "  ", "Id is empty" },
        { "huge name", r => r.Name = new string('n', 70_000), "Name " + new string('n', 64) + "... (70000 characters) is longer than 256 characters" },
        { "no address", r => r.Ip = "", "Ip  is not an address" },
        { "address of nobody", r => r.Ip = "0.0.0.0", "Ip 0.0.0.0 is the unspecified address, no host's own" },
        { "garbled address", r => r.Ip = "10.0.0.7:5000/x", "Ip 10.0.0.7:5000/x is not an address" },
        { "huge service name", r => r.Services.Add(new string('s', 300)), "a service name is empty or longer than 256 characters" },
        { "empty service name", r => r.Services.Add(""), "a service name is empty or longer than 256 characters" },

        // Every device opens a channel to "http://{Ip}:{Port}": an address that cannot stand there never gets that far.
        { "bare IPv6 address", r => r.Ip = "::1", "Ip ::1 is an IPv6 address without brackets" },
        { "IPv6 address of nobody", r => r.Ip = "[::]", "Ip [::] is the unspecified address, no host's own" },
        { "broadcast address", r => r.Ip = "255.255.255.255", "Ip 255.255.255.255 is a broadcast address" },
        { "multicast address", r => r.Ip = "224.0.0.251", "Ip 224.0.0.251 is a multicast address" },
        { "short IPv4 form", r => r.Ip = "10.7", "Ip 10.7 is not a dotted IPv4 address" },
        { "IPv4 in brackets", r => r.Ip = "[10.0.0.7]", "Ip [10.0.0.7] is not a dotted IPv4 address" },
        { "battery no number", r => r.BatteryLevel = float.NaN, "BatteryLevel NaN is not finite (-1 says there is no battery)" },
        { "battery infinite", r => r.BatteryLevel = float.NegativeInfinity, "BatteryLevel -Infinity is not finite (-1 says there is no battery)" },

        // One past each bound; the bound itself is a usable record below.
        { "name one past the bound", r => r.Name = new string('n', 257), "Name " + new string('n', 64) + "... (257 characters) is longer than 256 characters" },
        { "hardware address one past the bound", r => r.MacAddress = new string('A', 257), "MacAddress is longer than 256 characters" },
        { "services one past the bound", r => r.Services.AddRange(Enumerable.Range(0, 65 - r.Services.Count).Select(i => "Service" + i)), "lists 65 services, at most 64" },
    };

    /// <summary>
    /// Edits that must pass, several of them lying exactly on a bound that Malformed oversteps by
    /// one. A battery of -1 is a legal value that means no battery, and 64 services are reached by
    /// topping up the record's own.
    /// </summary>
    public static TheoryData<string, Action<ComponentDescriptor>> Usable => new()
    {
        { "IPv6 in brackets", r => r.Ip = "[::1]" },
        { "host name", r => r.Ip = "vision-server.local" },
        { "no battery", r => r.BatteryLevel = -1 },
        { "full battery", r => r.BatteryLevel = 1 },
        { "name at the bound", r => r.Name = new string('n', 256) },
        { "hardware address at the bound", r => r.MacAddress = new string('A', 256) },
        { "services at the bound", r => r.Services.AddRange(Enumerable.Range(0, 64 - r.Services.Count).Select(i => "Service" + i)) },
    };

    /// <summary>
    /// The server is created together with the test instance, so nothing has to be awaited here;
    /// the interface is needed for the asynchronous disposal.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Register_MalformedRecord_EndsTheCallWithInvalidArgumentAndRelaysNothing(string why, Action<ComponentDescriptor> spoil, string reason)
    {
        // The listener must be attached before the registration, or the count of 0 below would
        // prove nothing.
        var events = await _server.ListenAsync();
        var record = TestRegistrationServer.Record("headset");
        spoil(record);
        using var call = _server.NewStub(out _).Register();

        // A good record beside the bad one goes with it: the registration is refused whole.
        await call.RequestStream.WriteAsync(new ComponentList { Components = { TestRegistrationServer.Record("good"), record } });
        // A refusal shows up as an exception from reading the responses, not from the write.
        // Queries that arrive before it are read and dropped. If the call never ended, the
        // ten-second wait would throw a TimeoutException, which this assertion does not accept.
        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
        {
            while (await call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10)))
            {
            }
        });

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        // The end alone is compared, which leaves the detail free to say more in front of the
        // reason.
        Assert.EndsWith(reason, refused.Status.Detail, StringComparison.Ordinal);
        // Keeps the peer's own text from being sent back whole: the name of 70,000 characters has
        // to arrive shortened.
        Assert.True(refused.Status.Detail.Length < 400, why);
        // Empty means that the good record of the same list was not stored either.
        Assert.Empty(_server.Service.Components);
        Assert.Equal(0, events.Count);
        // Read without waiting, which relies on the service writing its line before the peer
        // learns of the refusal.
        Assert.Contains(_server.Lines.Errors, l => l.StartsWith("ComponentRegistrationService refused a registration from ", StringComparison.Ordinal) && l.EndsWith(reason, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Usable))]
    public async Task Register_UsableRecord_IsRelayedAsSent(string why, Action<ComponentDescriptor> change)
    {
        var events = await _server.ListenAsync();
        var record = TestRegistrationServer.Record("headset");
        change(record);
        using var call = _server.NewStub(out _).Register();

        await call.RequestStream.WriteAsync(new ComponentList { Components = { record } });

        var added = await events.NextAsync(ComponentChangedType.ComponentAdded);
        // Generated message equality compares field by field, so this shows that the record passed
        // through the server unchanged, including values that lie on a bound.
        Assert.True(record.Equals(Assert.Single(added.ComponentList)), why);
        Assert.Empty(_server.Lines.Errors);
    }

    /// <summary>
    /// The two counts sit on either side of the bound of 64 records a list.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public async Task Register_RecordsPerList_AtTheBoundAcceptedAndOneMoreRefused(int count, bool accepted)
    {
        var events = await _server.ListenAsync();
        var list = new ComponentList();
        // The ids must differ: with one shared id the records would have the same key and could
        // not add up to the expected count in the registry.
        list.Components.AddRange(Enumerable.Range(0, count).Select(i => TestRegistrationServer.Record("headset-" + i)));
        using var call = _server.NewStub(out _).Register();

        await call.RequestStream.WriteAsync(list);

        if (accepted)
        {
            // The whole list arrives as one event, so a single NextAsync has to deliver all 64
            // records.
            Assert.Equal(count, (await events.NextAsync(ComponentChangedType.ComponentAdded)).ComponentList.Count);
            Assert.Equal(count, _server.Service.Components.Count());
        }
        else
        {
            var refused = await Assert.ThrowsAsync<RpcException>(() => DrainAsync(call));
            Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
            Assert.Equal("a registration carries at most 64 records, not 65", refused.Status.Detail);
            Assert.Empty(_server.Service.Components);
        }
    }

    [Fact]
    public async Task Register_DifferentFaultsFromOnePeer_EachWrittenOnceAndRepeatsCounted()
    {
        // Each edit breaks a different rule, so the reasons can be told apart in the written
        // lines.
        var faults = new (Action<ComponentDescriptor> Spoil, string Reason)[]
        {
            (r => r.Port = 0, "Port 0 is outside 1 to 65535"),
            (r => r.BatteryLevel = float.NaN, "BatteryLevel NaN is not finite"),
            (r => r.Ip = "::1", "Ip ::1 is an IPv6 address without brackets"),
            (r => r.Name = "", "Name is empty"),
        };
        // One stub serves all eight calls, so they share a channel and come from the same peer.
        var stub = _server.NewStub(out _);

        // Each fault twice, from one peer: the second of each is counted, not written.
        foreach (var (spoil, _) in faults.Concat(faults))
        {
            var record = TestRegistrationServer.Record("headset");
            spoil(record);
            using var call = stub.Register();
            await call.RequestStream.WriteAsync(new ComponentList { Components = { record } });
            // Draining to the refusal makes the calls run strictly one after another, so all eight
            // have been refused before the lines are counted.
            await Assert.ThrowsAsync<RpcException>(() => DrainAsync(call));
        }

        var refusals = _server.Lines.Errors.Where(l => l.StartsWith("ComponentRegistrationService refused a registration from ipv4:127.0.0.1:", StringComparison.Ordinal)).ToArray();
        // Eight refusals leave four lines, one for each reason.
        Assert.Equal(faults.Length, refusals.Length);
        foreach (var (_, reason) in faults)
        {
            Assert.Single(refusals, l => l.Contains(reason, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Register_SixKindsOfBadAddress_EachWrittenOnceAndEachCountedApart()
    {
        // Each address fails for a reason of its own, although all of them concern the same field.
        string[] addresses = ["::1", "10.7", "255.255.255.255", "224.0.0.251", "0.0.0.0", "not an address"];
        var stub = _server.NewStub(out _);

        // The first address once, the second twice, and so on: each reason's count is its own.
        for (var i = 0; i < addresses.Length; i++)
        {
            // Runs i + 1 times, so the six addresses are refused 1, 2, 3, 4, 5 and 6 times, 21
            // refusals in all. Unequal counts would expose a total that is shared or mixed up
            // between reasons.
            for (var n = 0; n <= i; n++)
            {
                var record = TestRegistrationServer.Record("headset");
                record.Ip = addresses[i];
                using var call = stub.Register();
                await call.RequestStream.WriteAsync(new ComponentList { Components = { record } });
                await Assert.ThrowsAsync<RpcException>(() => DrainAsync(call));
            }
        }

        // The colon in front and the space behind pin the whole address, so that 10.7 cannot match
        // a longer address that starts the same way. The lines are filtered anew at each call,
        // which lets the later loop see what was added after the clock moved.
        string[] Refusals(string address) =>
            [.. _server.Lines.Errors.Where(l => l.StartsWith("ComponentRegistrationService refused a registration from ", StringComparison.Ordinal) && l.Contains(": Ip " + address + " ", StringComparison.Ordinal))];
        Assert.All(addresses, a => Assert.Single(Refusals(a)));
        // So far 21 refusals have produced six lines, and nothing else has been written as an
        // error.
        Assert.Equal(addresses.Length, _server.Lines.Errors.Count);

        // No further refusal comes; the quiet reasons end on the registry's own clock, each with its own total.
        _server.Clock.Advance(FailureGate.DefaultQuietPeriod * 2);
        for (var i = 0; i < addresses.Length; i++)
        {
            var lines = Refusals(addresses[i]);
            if (i == 0)
            {
                // Said once, in full, when it happened.
                Assert.Single(lines);
            }
            else
            {
                Assert.Equal(2, lines.Length);
                // The total includes the refusal already written in full: the address at index 2
                // was refused three times, so its closing line says 3.
                Assert.Contains(" (ended after " + (i + 1) + " times in ", lines[1], StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public async Task Register_UnparsableMessages_RefusedWithOneLineNamingThePeer()
    {
        var events = await _server.ListenAsync();
        // Just the channel is needed here. The generated stub serialises real messages and so
        // could not send the broken bytes.
        _server.NewStub(out var channel);
        // Passes bytes through untouched in both directions, which bypasses the protobuf
        // serialiser on the client's side.
        var bytes = Marshallers.Create<byte[]>(b => b, b => b);
        // The kind of call and both names must match the server's own method. With a wrong name
        // the call would end as unimplemented and never reach the parser.
        var register = new Method<byte[], byte[]>(MethodType.DuplexStreaming, "Kelvo.RegistrationService", "Register", bytes, bytes);
        var invoker = channel.CreateCallInvoker();

        // Three identical faults, although one line is expected at the end: repeats must not add
        // lines here either.
        for (var i = 0; i < 3; i++)
        {
            // A field tag whose varint never ends: no parser can read it.
            using var call = invoker.AsyncDuplexStreamingCall(register, null, default);
            await call.RequestStream.WriteAsync([0xFF, 0xFF, 0xFF]);
            var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            {
                while (await call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10)))
                {
                }
            });
            Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
            Assert.StartsWith("the registration message cannot be read: ", refused.Status.Detail, StringComparison.Ordinal);
        }

        var line = Assert.Single(_server.Lines.Errors);
        Assert.StartsWith("ComponentRegistrationService refused a registration from ipv4:127.0.0.1:", line, StringComparison.Ordinal);
        // A message that cannot be read is reported as a refusal with its reason, not as an error
        // with a stack trace.
        Assert.DoesNotContain("Stack Trace", line, StringComparison.Ordinal);
        Assert.Equal(0, events.Count);
    }

    [Fact]
    public async Task Register_MessageOverTheTransportsLimit_EndsWithResourceExhaustedAndOneLine()
    {
        var events = await _server.ListenAsync();
        var record = TestRegistrationServer.Record("headset");

        // Past the transport's 4 MB a message: the transport refuses it before any parser or bound of ours sees it.
        record.Name = new string('n', 5 * 1024 * 1024);
        using var call = _server.NewStub(out _).Register();

        try
        {
            // The letter n takes one byte in UTF-8, so the name alone is 5,242,880 bytes against a
            // limit of 4,194,304.
            await call.RequestStream.WriteAsync(new ComponentList { Components = { record } });
        }
        catch (RpcException)
        {
            // The refusal may end the call while the message is still being sent; the status says why.
        }

        // The status is taken from the response stream whether or not the write has thrown, so
        // both timings end in the same check.
        var refused = await Assert.ThrowsAsync<RpcException>(() => DrainAsync(call));

        // Too big is not malformed: the peer is told the limit's own status, so it knows a smaller message would do.
        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        Assert.StartsWith("the registration message cannot be read: ", refused.Status.Detail, StringComparison.Ordinal);
        // The detail must stay short even though the message behind it was millions of characters
        // long.
        Assert.True(refused.Status.Detail.Length < 400, refused.Status.Detail);
        var line = Assert.Single(_server.Lines.Errors);
        Assert.StartsWith("ComponentRegistrationService refused a registration from ipv4:127.0.0.1:", line, StringComparison.Ordinal);
        Assert.Empty(_server.Service.Components);
        Assert.Equal(0, events.Count);
    }

    [Fact]
    public async Task Register_UnknownFieldOfARecord_IsNeitherKeptNorRelayed()
    {
        var events = await _server.ListenAsync();
        var record = TestRegistrationServer.Record("headset");
        using var call = _server.NewStub(out _).Register();

        await call.RequestStream.WriteAsync(new ComponentList { Components = { UnknownField.With(record) } });

        var relayed = Assert.Single((await events.NextAsync(ComponentChangedType.ComponentAdded)).ComponentList);
        // Generated equality covers unknown fields too, so one left on the relayed record alone
        // would fail here.
        Assert.Equal(record, relayed);
        // The size is checked as well, because unknown fields count in CalculateSize although no
        // property shows them.
        Assert.True(relayed.CalculateSize() < 1000, "the relayed record holds " + relayed.CalculateSize() + " bytes");
        // Asks for the stored records too: the change event and the listing are two separate ways
        // by which the extra bytes could get out.
        var listed = await _server.NewStub(out _).GetComponentsAsync(new Kelvo.Core.Empty());
        Assert.True(listed.CalculateSize() < 1000, "the listed records hold " + listed.CalculateSize() + " bytes");
        Assert.Equal(record, Assert.Single(listed.Components));
    }

    /// <summary>
    /// Reads and drops queries until the call ends. A normal end returns, a refusal surfaces as
    /// RpcException, and ten seconds without a message or an end throw a TimeoutException; the
    /// limit applies to each read, not to the whole call.
    /// </summary>
    private static async Task DrainAsync(AsyncDuplexStreamingCall<ComponentList, IsAliveQuery> call)
    {
        while (await call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10)))
        {
        }
    }

    [Fact]
    public void Add_MalformedRecord_IsSkippedAndTheOthersStored()
    {
        var bad = TestRegistrationServer.Record("bad", port: 70000);

        // The bad record comes first, so the good one is stored only if the loop goes on after the
        // skip.
        _server.Service.Add(new ComponentList { Components = { bad, TestRegistrationServer.Record("good") } });

        Assert.Equal("good", Assert.Single(_server.Service.Components).Id);
        Assert.Contains("Failed in ComponentRegistrationService.Add(). Refused record bad: Port 70000 is outside 1 to 65535", _server.Lines.Errors);
    }
}
