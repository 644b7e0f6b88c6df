using Kelvo.VisionServer;

namespace Kelvo.Bench;

/// <summary>
/// `vision-crowd N [OPTIONS]`: the stand-alone vision server (the same options) streaming N people, more than the
/// server itself allows, for window-people.sh's crowds. Runs until killed.
/// </summary>
internal static class VisionCrowd
{
    public static int Run(int people, string[] args)
    {
        if (!Kelvo.VisionServer.Program.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        options.Scene = VisionScene.CreateCrowd(people);
        var server = VisionServerHost.StartAsync(options).GetAwaiter().GetResult();
        Console.WriteLine("Vision server listening on {0}", server.Endpoint);
        using var stop = new ManualResetEventSlim();
        var registration = options.Registration is null ? null : VisionRegistration.Start(server, options.Registration);
        stop.Wait();
        GC.KeepAlive(registration);
        return 0;
    }
}
