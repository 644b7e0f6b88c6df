using Kelvo.Core;
using Kelvo.Platform.Android;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Tests.CameraCapture;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

/// <summary>The camera servant over the Android adapter, on a scripted camera plugin.</summary>
public sealed class AndroidCameraServiceCallsTests : IAsyncLifetime
{
    private readonly ScriptedCameraPlugin _plugin = new(new ScriptedCamera("0", 1, [1280, 720], 30));
    private CameraHarness _h = null!;

    public async Task InitializeAsync()
    {
        AndroidBridge.Reset();
        AndroidBridge.Register(_plugin);
        _h = await CameraHarness.StartAsync(static () => CameraAdapterFactory.Register<AndroidCameraAdapter>(PlatformType.Pc));
    }

    public async Task DisposeAsync()
    {
        await _h.DisposeAsync();
        AndroidBridge.Reset();
    }

    [Fact]
    public async Task SetExposureBias_BeforeAnyStart_StoresTheValueAndSendsItRoundedHalfToEven()
    {
        Assert.IsType<AndroidCameraAdapter>(_h.Adapter);

        await _h.Client.SetExposureBiasAsync(new Float32Message { Value = 2.5f });
        var stored = (await _h.Client.GetExposureBiasAsync(new Empty())).Value;
        var sent = _plugin.Compensation;
        await _h.Client.SetExposureBiasAsync(new Float32Message { Value = 0.5f });

        Assert.Equal((2.5f, 2), (stored, sent));
        Assert.Equal((0.5f, 0), ((await _h.Client.GetExposureBiasAsync(new Empty())).Value, _plugin.Compensation));
    }
}
