using Grpc.Core;
using Kelvo.Core;

namespace Kelvo.Vorna.SDK;

/// <summary>One <c>StreamTransform</c> call's read: made once per call, run on the main thread at the end of every frame the stream waits for.</summary>
internal sealed class TransformStreamRead
{
    private const string StreamEndedText = "The streamed object no longer exists.";

    private readonly IVornaService _service;
    private readonly object? _obj;
    private readonly TransformTypes _type;
    private readonly bool _readsObject;

    public TransformStreamRead(IVornaService service, object? obj, TransformTypes type)
    {
        _service = service;
        _obj = obj;
        _type = type;
        _readsObject = VornaService.TouchesTransform(type);
        Waiter = new FrameWaiter(Read);
    }

    /// <summary>Completes after the next frame's read, or with the read's failure.</summary>
    public FrameWaiter Waiter { get; }

    /// <summary>The floats of the last read; empty before the first.</summary>
    public float[] Floats { get; private set; } = [];

    // Main thread. An object gone (or never known) for a selector that reads it ends the stream.
    private void Read()
    {
        if (_readsObject && (_obj is null || _service.IsDestroyed(_obj)))
        {
            throw ServantRefusal.Refusal(StatusCode.NotFound, StreamEndedText);
        }

        Floats = _service.GetTransform(_obj!, _type);
    }
}
