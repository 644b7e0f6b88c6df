using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Bench;

/// <summary>
/// Packing and unpacking one skeleton's worth of joints (67 positions) as raw value bytes, each
/// against a plain memory copy of the same bytes into a new array.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BytesBenchmarks
{
    private const int Joints = 67;

    private Vector3[] _positions = [];
    private ByteString _packed = ByteString.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _positions = new Vector3[Joints];
        for (var i = 0; i < Joints; i++)
        {
            _positions[i] = new Vector3(i, i * 0.5f, -i);
        }

        _packed = _positions.ConvertToByteString();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Pack")]
    public byte[] PackByMemoryCopy() => MemoryMarshal.AsBytes(_positions.AsSpan()).ToArray();

    [Benchmark]
    [BenchmarkCategory("Pack")]
    public ByteString Pack() => _positions.ConvertToByteString();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Unpack")]
    public Vector3[] UnpackByMemoryCopy()
    {
        var result = new Vector3[Joints];
        _packed.Span.CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        return result;
    }

    [Benchmark]
    [BenchmarkCategory("Unpack")]
    public Vector3[] Unpack() => _packed.ConvertToArray<Vector3>();
}
