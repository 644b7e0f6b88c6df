/*
 * Checks that text entered in the server panel's two port inputs reaches the transport only when
 * it is a valid port. The constructor builds the session and a bare panel holding just the named
 * inputs, and keeps the transport and both port inputs for the test. The test raises the
 * end-of-edit events itself and then compares the transport's ports, the logged warnings and the
 * input texts.
 */
using System.Globalization;
using System.Net;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests;

/// <summary>The server panel's address and port inputs, before the server's first frame (no socket opens).</summary>
public sealed class ServerPanelTests : EngineFixture
{
    private readonly NetworkTransport _transport;
    private readonly InputField _connectPort;
    private readonly InputField _listenPort;

    public ServerPanelTests()
    {
        _ = new SceneObject("Consumer", typeof(SkeletonConsumer));
        _transport = SessionScene.Build(dedicated: true, IPAddress.Loopback).GetComponent<NetworkTransport>()!;
        var panel = new SceneObject("Server Panel");
        // Kept inactive while it is put together, so the UI manager becomes active only when the
        // named inputs exist beneath it.
        panel.SetActive(false);
        // The result is dropped because the test never reads the address input.
        Input(panel, "ConnectionAddressPanel");
        _connectPort = Input(panel, "ConnectionPortPanel");
        _listenPort = Input(panel, "ServerListenPortPanel");
        panel.AddComponent<DemoServerUIManager>();
        panel.SetActive(true);
    }

    /// <summary>
    /// A null in the second column marks a refused text. The cases sit on both sides of each bound
    /// (0 and 1, 65535 and 65536), and 99999999999 does not even fit an int.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("8080", 8080)]
    [InlineData("65535", 65535)]
    [InlineData("0", null)]
    [InlineData("-1", null)]
    [InlineData("65536", null)]
    [InlineData("70000", null)]
    [InlineData("99999999999", null)]
    [InlineData("abc", null)]
    [InlineData("80.5", null)]
    [InlineData("", null)]
    public void PortInputs_TakePortsFrom1To65535_AndOtherwiseSayWhyAndKeepThePort(string text, int? accepted)
    {
        var kept = NetworkTransport.DefaultPort.ToString(CultureInfo.InvariantCulture);
        // The panel has already filled the input from the transport, so a refused text has a known
        // port to fall back to.
        Assert.Equal(kept, _listenPort.text);

        // Raising the event stands for a user leaving the input; the results are read straight
        // afterwards, without a frame.
        _connectPort.onEndEdit.Invoke(text);
        _listenPort.onEndEdit.Invoke(text);

        // For 8080 both ports must become 8080; for abc both must still be the default.
        var expected = accepted ?? NetworkTransport.DefaultPort;
        Assert.Equal(expected, _transport.ConnectPort);
        Assert.Equal(expected, _transport.ServerListenPort);
        // Warnings are compared in order, connect port first as invoked above, so a missing, extra
        // or swapped one fails.
        var refusals = Log.Warnings().Where(l => l.StartsWith("DemoServerUIManager::InvalidPort: ", StringComparison.Ordinal)).ToArray();
        if (accepted is null)
        {
            Assert.Equal(
                [
                    "DemoServerUIManager::InvalidPort: ConnectPort=" + text + ", a port is a whole number from 1 to 65535; keeping " + kept + " [Server Panel]",
                    "DemoServerUIManager::InvalidPort: ServerListenPort=" + text + ", a port is a whole number from 1 to 65535; keeping " + kept + " [Server Panel]",
                ],
                refusals);
            // The inputs show the port in use again, not the refused text.
            Assert.Equal(kept, _connectPort.text);
            Assert.Equal(kept, _listenPort.text);
        }
        else
        {
            Assert.Empty(refusals);
        }
    }

    /// <summary>
    /// Builds a holder with the given name and an input beneath it. The holder's name is what tells
    /// the inputs apart, as each child is called Input.
    /// </summary>
    private static InputField Input(SceneObject panel, string name)
    {
        var holder = new SceneObject(name);
        holder.transform.SetParent(panel.transform, worldPositionStays: false);
        var input = new SceneObject("Input", typeof(InputField));
        input.transform.SetParent(holder.transform, worldPositionStays: false);
        return input.GetComponent<InputField>()!;
    }
}
