/*
 * Checks what a Device derives from its descriptor: whether it counts as XR or mobile, and how its
 * service clients are handed out. No server listens for these tests, as reading a client property
 * only creates a stub.
 */
using Kelvo.Core;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK.Clients;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.host;

public class DeviceTests
{
    /// <summary>
    /// The name can outweigh the platform: an OculusQuest called "Quest 3" is XR, but "My Galaxy"
    /// makes it mobile. The two false rows show that a device may be neither.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.Android, "Pixel", false, true)]
    [InlineData(PlatformType.OculusQuest, "My Galaxy", false, true)]
    [InlineData(PlatformType.OculusQuest, "Quest 3", true, false)]
    [InlineData(PlatformType.HoloLens2, "hl", true, false)]
    [InlineData(PlatformType.ZiriNeo3Pro, "neo", false, false)]
    [InlineData(PlatformType.OpenXrMobile, "galaxy", false, false)]
    [InlineData(PlatformType.Pc, "Galaxy Book", false, true)]
    public void Kind_PlatformAndName_DecideXrAndMobile(PlatformType platform, string name, bool xr, bool mobile)
    {
        var device = new Device(false, Descriptor(platform, name));

        Assert.Equal(xr, device.IsXRDevice);
        Assert.Equal(mobile, device.IsMobileDevice);
    }

    [Fact]
    public void Clients_FirstRead_LogsOnceAndKeepsStub()
    {
        var dispatcher = new TestDispatcher();
        var device = new Device(true, Descriptor(PlatformType.OculusQuest, "quest"));
        // Read ahead of the others to show that it adds no line: the expected list holds only
        // Vorna and Game.
        _ = device.AnchorClient;

        var first = device.VornaClient;
        var second = device.VornaClient;
        _ = device.GameClient;

        Assert.Same(first, second);
        Assert.Equal(
            ["DeviceClient - quest@127.0.0.1:5000: Connecting to VornaService.", "DeviceClient - quest@127.0.0.1:5000: Connecting to GameService."],
            dispatcher.Recorded.At("Info"));
        Assert.Equal("id-1", device.Id);
        Assert.Equal("127.0.0.1:5000", device.EndPoint);
    }

    private static ComponentDescriptor Descriptor(PlatformType platform, string name) =>
        new() { Id = "id-1", Name = name, Ip = "127.0.0.1", Port = 5000, Platform = platform, Type = ComponentType.DeviceComponent };
}
