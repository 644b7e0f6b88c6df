/*
 * Checks how ServantRefusal turns an exception from a service into a gRPC status, and how it
 * shortens a long detail. The theory hands a failure's name to Catch, which throws and catches the
 * exception for real, so it carries the stack trace of its true origin, either this assembly or
 * the runtime. An expected null means that no refusal is made.
 */
using Grpc.Core;

namespace Kelvo.Vorna.SDK.Tests.Host;

public sealed class ServantRefusalTests
{
    /// <summary>
    /// The type alone does not decide: a KeyNotFoundException thrown by Catch expects NotFound, one
    /// from a dictionary lookup expects null. ArgumentNullException derives from ArgumentException
    /// and still expects null.
    /// </summary>
    public static TheoryData<string, StatusCode?> Failures => new()
    {
        { "our KeyNotFoundException", StatusCode.NotFound },
        { "our ArgumentException", StatusCode.InvalidArgument },
        { "our InvalidOperationException", StatusCode.FailedPrecondition },
        { "our ArgumentNullException", null },
        { "our NullReferenceException", null },
        { "the runtime's KeyNotFoundException", null },
        { "the runtime's InvalidOperationException", null },
        { "the runtime's IndexOutOfRangeException", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FromServiceFailure_MapsOnlyTheSystemsOwnDeliberateChecks(string failure, StatusCode? expected)
    {
        var caught = Catch(failure);

        Assert.Equal(expected, ServantRefusal.FromServiceFailure(caught)?.StatusCode);
    }

    [Fact]
    public void Refusal_LongDetail_CutToItsPrefix()
    {
        var refusal = ServantRefusal.Refusal(StatusCode.NotFound, new string('d', 70_000));

        // The 32 leaves room for the length note after the prefix; "(70000 characters)" takes 18.
        Assert.InRange(refusal.Status.Detail.Length, 1, ServantRefusal.MaxDetailLength + 32);
        Assert.EndsWith("(70000 characters)", refusal.Status.Detail, StringComparison.Ordinal);
    }

    private static Exception Catch(string failure)
    {
        try
        {
            switch (failure)
            {
                case "our KeyNotFoundException": throw new KeyNotFoundException("No such id.");
                case "our ArgumentException": throw new ArgumentException("Malformed.");
                case "our InvalidOperationException": throw new InvalidOperationException("Not now.");
                case "our ArgumentNullException": throw new ArgumentNullException(nameof(failure));
                case "our NullReferenceException": throw new NullReferenceException();
                case "the runtime's KeyNotFoundException": _ = new Dictionary<string, int>()["missing"]; break;
                case "the runtime's InvalidOperationException": _ = Array.Empty<int>().First(); break;
                // The array is empty and the processor count is at least 1, so the index is out of
                // range.
                case "the runtime's IndexOutOfRangeException": _ = Array.Empty<int>()[Environment.ProcessorCount]; break;
            }
        }
        catch (Exception e)
        {
            return e;
        }

        // Reached when the name matches no case or a runtime case did not throw. It stands outside
        // the try, so it fails the test instead of being returned as the caught exception.
        throw new InvalidOperationException("No failure for " + failure);
    }
}
