namespace Kelvo.Vorna.SDK;

/// <summary>The engine-side drawing service as its gRPC servant sees it.</summary>
/// <remarks>The service host only passes it on to the servant; its operations come with the servant.</remarks>
public interface IDrawService
{
}
