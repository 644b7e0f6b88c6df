/*
 * Pins the exact text of DiscoveryResponse.ToString for a success and for the shared FailResponse,
 * whose endpoint and message print as nothing between the fixed separators.
 */
using System.Net;

namespace Kelvo.Discovery.Tests.Lan;

public class DiscoveryResponseTests
{
    [Fact]
    public void ToString_OfSuccessAndFailure_ReadsAsTheLogLine()
    {
        var success = new DiscoveryResponse(true, "1501", new IPEndPoint(IPAddress.Parse("192.168.1.20"), 1500));

        Assert.Equal("DiscoveryResponse succeeded. RemoteEndPoint:192.168.1.20:1500. Message: 1501.", success.ToString());
        Assert.Equal("DiscoveryResponse failed. RemoteEndPoint:. Message: .", DiscoveryResponse.FailResponse.ToString());
    }
}
