using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// One late-frame step of the skeleton consumer (every avatar solved from its last skeleton, hands, head,
/// reports) for N people, against copying the same joint arrays. Goal: 20 avatars under 1 ms, and under
/// 1 KB allocated per avatar.
/// </summary>
[MemoryDiagnoser]
public class LateFrameBenchmarks
{
    private AvatarScene _scene = null!;
    private Vector3[][] _joints = [];
    private Vector3[] _copy = [];

    [Params(1, 3, 20)]
    public int Avatars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new AvatarScene(Avatars);
        if (_scene.People != Avatars)
        {
            throw new InvalidOperationException("Expected " + Avatars + " people, the consumer has " + _scene.People + ".");
        }

        _joints = _scene.NextReplies().Select(r => MemoryMarshal.Cast<byte, Vector3>(r.Positions.Span).ToArray()).ToArray();
        _copy = new Vector3[_joints[0].Length];
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyJointArrays()
    {
        foreach (var joints in _joints)
        {
            joints.AsSpan().CopyTo(_copy);
        }
    }

    [Benchmark]
    public void LateFrameSolve() => _scene.Consumer.RunLateFrame();
}
