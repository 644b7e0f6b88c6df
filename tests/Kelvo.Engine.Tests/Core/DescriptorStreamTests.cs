namespace Kelvo.Engine.Tests.Core;

public class DescriptorStreamTests
{
    [Fact]
    public void TwoWritersOfOneFile_AppendInTurn_NeitherOverwritesTheOther()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Standard output and error redirected to one file ("> log 2>&1") are two descriptors sharing one offset;
        // two streams over one descriptor share it the same way.
        var path = Path.Combine(Path.GetTempPath(), "kelvo-descriptor-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write))
            {
                var descriptor = (int)handle.DangerousGetHandle();
                using var output = DescriptorStream.TryOpen(descriptor)!;
                using var error = DescriptorStream.TryOpen(descriptor)!;
                output.Write("out 1\n"u8);
                error.Write("err 1\n"u8);
                output.Write("out 2\n"u8);
            }

            Assert.Equal("out 1\nerr 1\nout 2\n", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TryOpen_DescriptorNotOpen_GivesNull()
    {
        Assert.Null(DescriptorStream.TryOpen(int.MaxValue));
    }
}
