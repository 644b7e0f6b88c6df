/*
 * Checks three side channels: a file server that sends one configured file, a streamer that writes
 * skeleton frames to a viewer, and a consumer that shows received objects in the scene. The server
 * tests start it on port 0, read back the port it got, and steer it by how clients connect, send
 * or stop reading. OpenConnections changes on the server's side, after a client's connect has
 * returned, so the tests wait on it with a time limit. Where a test needs engine frames, it runs
 * them itself.
 */
using System.Net;
using System.Net.Sockets;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK.Tests.Tracking;

public class SideChannelTests : EngineFixture
{
    [Theory]
    [InlineData("/")]
    [InlineData("/../../etc/passwd")]
    public async Task FileServer_AnyPath_GetsTheConfiguredFileAsMp4(string path)
    {
        var file = Path.GetTempFileName();
        // One chunk plus 17 bytes makes the server send more than one chunk and then a short tail.
        var content = new byte[SimpleHTTPServer.ChunkSize + 17];
        // The fixed seed gives the same bytes on each run, and mixed bytes show a lost or swapped
        // chunk.
        new Random(3).NextBytes(content);
        await File.WriteAllBytesAsync(file, content);
        using var server = new SimpleHTTPServer(file, 0);
        using var http = new HttpClient();

        using var response = await http.GetAsync(new Uri("http://127.0.0.1:" + server.Port + path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(content, await response.Content.ReadAsByteArrayAsync());
        File.Delete(file);
    }

    [Fact]
    public async Task FileServer_MissingFile_Answers404()
    {
        // The fresh GUID names a file that does not exist; constructing the server must still
        // work, and the request gets the 404.
        using var server = new SimpleHTTPServer(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".mp4"), 0);
        using var http = new HttpClient();

        using var response = await http.GetAsync(new Uri("http://127.0.0.1:" + server.Port + "/"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task FileServer_200IdleConnections_HoldNoThreads_AndARequestIsStillServed()
    {
        var file = Path.GetTempFileName();
        await File.WriteAllBytesAsync(file, [1, 2, 3]);
        using var server = new SimpleHTTPServer(file, 0);
        // Counted after the server has started, so its own start-up threads are not taken for
        // threads of the connections.
        var threadsBefore = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
        var idle = new List<TcpClient>();
        try
        {
            // These clients connect and send nothing, so the server holds each one while it waits
            // for a request.
            for (var i = 0; i < 200; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, server.Port);
                idle.Add(client);
            }

            // A connect can return before the server has accepted it, so the request below waits
            // until all 200 are counted.
            Assert.True(SpinWait.SpinUntil(() => server.OpenConnections == 200, TimeSpan.FromSeconds(10)));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var body = await http.GetByteArrayAsync(new Uri("http://127.0.0.1:" + server.Port + "/"));

            Assert.Equal(new byte[] { 1, 2, 3 }, body);
            // One thread per connection would add 200; other tests running alongside add a few of their own.
            var added = System.Diagnostics.Process.GetCurrentProcess().Threads.Count - threadsBefore;
            Assert.True(added < 100, added + " threads added");
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
            File.Delete(file);
        }
    }

    [Fact]
    public async Task FileServer_ServesTheBoundAtOnce_TheNextWaitsUntilOneEnds()
    {
        // Larger than the loopback buffers: a reader that stops reading holds its worker.
        var file = Path.GetTempFileName();
        await File.WriteAllBytesAsync(file, new byte[48 * 1024 * 1024]);
        using var server = new SimpleHTTPServer(file, 0);
        var readers = new List<(TcpClient Client, StreamReader Reader)>();
        try
        {
            // Takes up each worker with a client that asks for the file and then reads almost
            // nothing of it.
            for (var i = 0; i < SimpleHTTPServer.MaxWorkers; i++)
            {
                readers.Add(await RequestAsync(server.Port));
            }

            foreach (var (_, reader) in readers)
            {
                // The status line shows that a worker has begun this answer; the rest of the 48
                // MiB stays unread and keeps that worker busy.
                Assert.Equal("HTTP/1.1 200 OK", await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            }

            Assert.Equal(SimpleHTTPServer.MaxWorkers, server.Serving);
            var (next, nextReader) = await RequestAsync(server.Port);
            using var _ = next;
            // Not awaited here: the same pending read must stay open now and complete after a
            // worker is freed.
            var waiting = nextReader.ReadLineAsync();
            // One connection more than MaxWorkers shows the server has accepted the extra client,
            // so its silence means waiting for a worker, not a late connect.
            Assert.True(SpinWait.SpinUntil(() => server.OpenConnections == SimpleHTTPServer.MaxWorkers + 1, TimeSpan.FromSeconds(10)));
            Assert.NotSame(waiting, await Task.WhenAny(waiting, Task.Delay(300)));

            // Closing this client breaks the write its worker is stuck in, which frees the worker
            // for the waiting request.
            readers[0].Client.Dispose();

            Assert.Equal("HTTP/1.1 200 OK", await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
            // The freed place went to the waiting client, so the count is at the bound again and
            // not above it.
            Assert.Equal(SimpleHTTPServer.MaxWorkers, server.Serving);
        }
        finally
        {
            readers.ForEach(r => r.Client.Dispose());
            File.Delete(file);
        }
    }

    /// <summary>
    /// Sends a complete GET and returns without reading. The caller owns the client, and disposing
    /// it closes the stream under the reader too.
    /// </summary>
    private static async Task<(TcpClient Client, StreamReader Reader)> RequestAsync(int port)
    {
        // Small buffers here and in the reader keep the client from soaking up the body; the size
        // is set before connecting.
        var client = new TcpClient { ReceiveBufferSize = 4096 };
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        await stream.WriteAsync("GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        return (client, new StreamReader(stream, System.Text.Encoding.ASCII, false, 64));
    }

    /// <summary>
    /// One case sends nothing, the other lacks the blank line that ends a request head; both must
    /// run into the 300 ms limit given to the server.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("GET / HTTP/1.1\r\nHost: x\r\n")]
    public async Task FileServer_HeadNotInTime_Answers408(string partialHead)
    {
        using var server = new SimpleHTTPServer(Path.GetTempFileName(), 0, IPAddress.Loopback, TimeSpan.FromMilliseconds(300));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(partialHead));

        using var reader = new StreamReader(stream);
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("HTTP/1.1 408 Request Timeout", status);
        // The client is still open here, so the count can fall to 0 only if the server closes its
        // side.
        Assert.True(SpinWait.SpinUntil(() => server.OpenConnections == 0, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void WebStreamer_PersonWithFewerBonesAfterAFullOne_SendsZerosForTheMissingBones()
    {
        var streamer = new SceneObject("Streamer").AddComponent<SkeletonWebStreamer>();
        streamer.enabled = false;
        var rig = Enumerable.Range(0, 3).Select(i => new SceneObject("bone" + i).transform).ToArray();
        foreach (var bone in rig)
        {
            bone.localPosition = new Vector3(1, 2, 3);
        }

        // The full frame comes first so that values of bones 1 and 2 would show up in the next
        // frame if they were carried over.
        streamer.BuildFrame([rig]);
        var frame = streamer.BuildFrame([rig[..1]]);

        // The floats start after 5 bytes and take 4 bytes each, so value 6 is read at byte 29.
        var floats = Enumerable.Range(0, SkeletonWebStreamer.ValuesPerPerson).Select(i => BitConverter.ToSingle(frame, 5 + (4 * i))).ToArray();
        // One bone takes seven values: the position with x negated, (1, 2, 3) becoming (-1, 2, 3),
        // then the identity rotation 0, 0, 0, 1.
        Assert.Equal([-1f, 2f, 3f, 0f, 0f, 0f, 1f], floats[..7]);
        Assert.All(floats[7..], f => Assert.Equal(0f, f));
    }

    [Fact]
    public async Task WebStreamer_NoPerson_SendsTokenThenEmptyFrames_AndAgainAfterReconnect()
    {
        var viewer = new TcpListener(IPAddress.Loopback, 0);
        viewer.Start();
        var streamer = new SceneObject("Streamer").AddComponent<SkeletonWebStreamer>();
        streamer.enabled = false;
        streamer.HostUri = "127.0.0.1";
        streamer.Port = ((IPEndPoint)viewer.LocalEndpoint).Port;
        streamer.enabled = true;
        try
        {
            // Leaving the first pass disposes the client, so the second succeeds only if the
            // streamer connects again and repeats the token.
            for (var connection = 0; connection < 2; connection++)
            {
                var accept = viewer.AcceptTcpClientAsync();
                // Frames run inside the wait, because the test is what drives the engine while the
                // streamer connects.
                Assert.True(SpinWait.SpinUntil(() => { Engine.Frame(); return accept.IsCompleted; }, TimeSpan.FromSeconds(10)));
                using var client = await accept;
                var stream = client.GetStream();
                // 8 token bytes and the 5 bytes of a frame without persons make 13.
                var head = new byte[13];
                var read = stream.ReadExactlyAsync(head).AsTask();
                Assert.True(SpinWait.SpinUntil(() => { Engine.Frame(); return read.IsCompleted; }, TimeSpan.FromSeconds(10)));
                await read;

                Assert.Equal(SkeletonWebStreamer.InitialValidationToken, head[..8]);
                Assert.Equal(new byte[] { 1, 0, 0, 0, 0 }, head[8..]);
            }
        }
        finally
        {
            streamer.enabled = false;
            viewer.Stop();
        }
    }

    [Fact]
    public void ObjectTransformConsumer_UnknownType_FallsBackToFirstTemplate_AndHidesWhenStale()
    {
        var consumer = new SceneObject("Objects").AddComponent<ObjectTransformConsumer>();
        consumer.Prefabs.Add(new SceneObject("Ball"));
        Engine.Frame();

        consumer.OnObject(new ObjectTransform("p1", "XR", new Vector3(1, 2, 3)));
        var info = consumer.ObjectInfoById["p1"];
        Assert.Equal("XR: p1", info.Object.name);
        Assert.Contains(Log.Lines, l => l.Message == "ObjectTransformConsumer.OnObject() could not find prefab of type: XR, defaulting to Ball.");

        // Two frames of 1/72 s, about 28 ms without an update, hide the object but keep its
        // record, which the next update shows again.
        Engine.Frames(2, 1.0 / 72);
        Assert.False(info.IsVisible);
        consumer.OnObject(new ObjectTransform("p1", "XR", new Vector3(1, 2, 3)));
        Assert.True(info.IsVisible);
        Assert.Equal(new Vector3(1, 2, 3), info.Transform.position);
    }
}
