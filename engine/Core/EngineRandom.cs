namespace Kelvo.Engine;

/// <summary>The engine's seedable random numbers (named so to stay clear of <see cref="System.Random"/>).</summary>
/// <remarks>Thread-safe; one sequence for the whole process.</remarks>
public static class EngineRandom
{
    private static readonly object Gate = new();
    private static System.Random _random = new();

    /// <summary>Restarts the sequence from a seed, so runs repeat exactly.</summary>
    public static void InitState(int seed)
    {
        lock (Gate)
        {
            _random = new System.Random(seed);
        }
    }

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float value
    {
        get
        {
            lock (Gate)
            {
                return NextInclusive();
            }
        }
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max): max is never returned unless it equals min.</summary>
    /// <remarks>With max below min the range is (max, min], as in the engine we stand in for.</remarks>
    public static int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }

        lock (Gate)
        {
            return min < max ? _random.Next(min, max) : _random.Next(max + 1, min + 1);
        }
    }

    /// <summary>A point inside (or on) the sphere of radius 1.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            lock (Gate)
            {
                while (true)
                {
                    var p = new Vector3(NextSigned(), NextSigned(), NextSigned());
                    if (p.x * p.x + p.y * p.y + p.z * p.z <= 1f)
                    {
                        return p;
                    }
                }
            }
        }
    }

    /// <summary>A point on the sphere of radius 1.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            lock (Gate)
            {
                while (true)
                {
                    var p = new Vector3(NextSigned(), NextSigned(), NextSigned());
                    var lengthSquared = p.x * p.x + p.y * p.y + p.z * p.z;
                    // Points near the centre have no reliable direction; rejection keeps the spread uniform.
                    if (lengthSquared is > 1e-4f and <= 1f)
                    {
                        var length = MathF.Sqrt(lengthSquared);
                        return new Vector3(p.x / length, p.y / length, p.z / length);
                    }
                }
            }
        }
    }

    /// <summary>A point inside (or on) the circle of radius 1.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            lock (Gate)
            {
                while (true)
                {
                    var p = new Vector2(NextSigned(), NextSigned());
                    if (p.x * p.x + p.y * p.y <= 1f)
                    {
                        return p;
                    }
                }
            }
        }
    }

    /// <summary>A uniformly distributed rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            lock (Gate)
            {
                // Shoemake's method: uniform over the unit 3-sphere.
                var u1 = _random.NextDouble();
                var u2 = _random.NextDouble() * 2 * Math.PI;
                var u3 = _random.NextDouble() * 2 * Math.PI;
                var a = Math.Sqrt(1 - u1);
                var b = Math.Sqrt(u1);
                return new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3)));
            }
        }
    }

    internal static void Reset() => InitState(Environment.TickCount);

    // Next() never returns int.MaxValue, so dividing by MaxValue - 1 reaches 1 exactly.
    private static float NextInclusive() => (float)(_random.Next() / (double)(int.MaxValue - 1));

    private static float NextSigned() => NextInclusive() * 2f - 1f;
}
