using Grpc.Core;
using Kelvo.Discovery.Tests.Infrastructure;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery.Tests.Registration;

/// <summary>Records nobody can reach or name are refused over real gRPC and never reach a listener.</summary>
public class RecordRefusalTests : IAsyncLifetime
{
    private readonly TestRegistrationServer _server = new();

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
        { "address of nobody", r => r.Ip = "0.0.0.0", "Ip 0.0.0.0 is not an address" },
        { "garbled address", r => r.Ip = "10.0.0.7:5000/x", "Ip 10.0.0.7:5000/x is not an address" },
        { "huge service name", r => r.Services.Add(new string('s', 300)), "a service name is empty or longer than 256 characters" },
    };

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Register_MalformedRecord_EndsTheCallWithInvalidArgumentAndRelaysNothing(string why, Action<ComponentDescriptor> spoil, string reason)
    {
        var events = await _server.ListenAsync();
        var record = TestRegistrationServer.Record("headset");
        spoil(record);
        using var call = _server.NewStub(out _).Register();

        // A good record beside the bad one goes with it: the registration is refused whole.
        await call.RequestStream.WriteAsync(new ComponentList { Components = { TestRegistrationServer.Record("good"), record } });
        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
        {
            while (await call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10)))
            {
            }
        });

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        Assert.EndsWith(reason, refused.Status.Detail, StringComparison.Ordinal);
        Assert.True(refused.Status.Detail.Length < 400, why);
        Assert.Empty(_server.Service.Components);
        Assert.Equal(0, events.Count);
        Assert.Contains(_server.Lines.Errors, l => l.StartsWith("ComponentRegistrationService refused a registration from ", StringComparison.Ordinal) && l.EndsWith(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Add_MalformedRecord_IsSkippedAndTheOthersStored()
    {
        var bad = TestRegistrationServer.Record("bad", port: 70000);

        _server.Service.Add(new ComponentList { Components = { bad, TestRegistrationServer.Record("good") } });

        Assert.Equal("good", Assert.Single(_server.Service.Components).Id);
        Assert.Contains("Failed in ComponentRegistrationService.Add(). Refused record bad: Port 70000 is outside 1 to 65535", _server.Lines.Errors);
    }
}
