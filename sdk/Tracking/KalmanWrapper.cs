using System.Globalization;
using Kelvo.Engine;
using MathNet.Numerics.LinearAlgebra;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// A discrete Kalman filter over position, velocity and acceleration in three axes, used to smooth a
/// tracked position and to place it a little ahead of its capture time.
/// </summary>
/// <remarks>
/// State rows: position x, y, z, velocity x, y, z, acceleration x, y, z. Main thread only, like the
/// consumer that owns it. The measurement noise must be above 0: rows 3 to 8 of the innovation
/// covariance hold the measurement noise alone.
/// </remarks>
public class KalmanWrapper
{
    private const int StateSize = 9;

    /// <summary>The process noise a filter takes when it is built with an unusable one; the consumer's default.</summary>
    public const double DefaultProcessNoise = 2;

    /// <summary>The measurement noise a filter takes when it is built with an unusable one; the consumer's default.</summary>
    public const double DefaultMeasurementNoise = 0.005;
    private static readonly MatrixBuilder<double> M = Matrix<double>.Build;

    private double _processNoise = -1;
    private double _measurementNoise = -1;
    private bool _useDiscreteWhiteNoise;
    private (string? Setting, double Value) _lastRefused;
    private Matrix<double> _x;
    private Matrix<double> _p;

    /// <summary>Starts the filter at rest at <paramref name="initialPosition"/> with unit covariance.</summary>
    /// <param name="initialPosition">The first measured position.</param>
    /// <param name="dt">The time step that <see cref="A"/> and the process noise are built for, in seconds.</param>
    /// <param name="processNoise">Process noise: the variance scale of the motion model; above 0, else <see cref="DefaultProcessNoise"/> (with a warning).</param>
    /// <param name="measurementNoise">Measurement noise: the variance of a measured position; above 0, else <see cref="DefaultMeasurementNoise"/> (with a warning).</param>
    /// <param name="useDiscreteWhiteNoise">True for the discrete white-noise model of the process noise, false for a diagonal on the position rows.</param>
    /// <param name="useAcceleration">True for the constant-acceleration motion model, false for constant velocity.</param>
    public KalmanWrapper(Vector3 initialPosition, double dt, double processNoise, double measurementNoise, bool useDiscreteWhiteNoise, bool useAcceleration)
    {
        _x = M.Dense(StateSize, 1);
        _x[0, 0] = initialPosition.x;
        _x[1, 0] = initialPosition.y;
        _x[2, 0] = initialPosition.z;
        _p = M.DenseIdentity(StateSize);

        DefaultTimeDelta = dt;
        UseAcceleration = useAcceleration;
        A = BuildStateTransitionMatrix(dt);

        H = M.Dense(StateSize, StateSize);
        H[0, 0] = 1;
        H[1, 1] = 1;
        H[2, 2] = 1;

        // Q and R start empty; the setters below build them in this order, as a rebuild would.
        Q = M.Dense(StateSize, StateSize);
        R = M.Dense(StateSize, StateSize);
        ProcessNoise = IsUsableNoise(processNoise) ? processNoise : Refuse(nameof(ProcessNoise), processNoise, DefaultProcessNoise);
        MeasurementNoise = IsUsableNoise(measurementNoise) ? measurementNoise : Refuse(nameof(MeasurementNoise), measurementNoise, DefaultMeasurementNoise);
        UseDiscreteWhiteNoise = useDiscreteWhiteNoise;
    }

    /// <summary>The state transition for <see cref="DefaultTimeDelta"/> as it was at construction.</summary>
    public Matrix<double> A { get; private set; }

    /// <summary>The measurement matrix: picks the three position rows.</summary>
    public Matrix<double> H { get; }

    /// <summary>The process noise covariance.</summary>
    public Matrix<double> Q { get; private set; }

    /// <summary>The measurement noise covariance: <see cref="MeasurementNoise"/> times the identity.</summary>
    public Matrix<double> R { get; private set; }

    /// <summary>The state covariance.</summary>
    public Matrix<double> P => _p;

    /// <summary>Process noise; writing a different value rebuilds <see cref="Q"/>. −1 before construction sets it.</summary>
    /// <remarks>A value that is not a positive finite number is refused with a warning and the current one kept.</remarks>
    public double ProcessNoise
    {
        get => _processNoise;
        set
        {
            if (!IsUsableNoise(value))
            {
                Refuse(nameof(ProcessNoise), value, _processNoise);
            }
            else if (value != _processNoise)
            {
                _processNoise = value;
                GenerateProcessNoiseMatrix();
            }
        }
    }

    /// <summary>Measurement noise; writing a different value rebuilds <see cref="R"/>. −1 before construction sets it.</summary>
    /// <remarks>
    /// A value that is not a positive finite number is refused with a warning and the current one kept: with 0 the
    /// innovation covariance is singular and every prediction turns NaN, and a negative variance has no meaning.
    /// </remarks>
    public double MeasurementNoise
    {
        get => _measurementNoise;
        set
        {
            if (!IsUsableNoise(value))
            {
                Refuse(nameof(MeasurementNoise), value, _measurementNoise);
            }
            else if (value != _measurementNoise)
            {
                _measurementNoise = value;
                R = M.DenseIdentity(StateSize) * value;
            }
        }
    }

    /// <summary>Which process-noise model <see cref="Q"/> uses; writing a different value rebuilds it.</summary>
    public bool UseDiscreteWhiteNoise
    {
        get => _useDiscreteWhiteNoise;
        set
        {
            if (value != _useDiscreteWhiteNoise)
            {
                _useDiscreteWhiteNoise = value;
                GenerateProcessNoiseMatrix();
            }
        }
    }

    /// <summary>Constant-acceleration model when true; taken by every later <see cref="BuildStateTransitionMatrix"/>.</summary>
    public bool UseAcceleration { get; set; }

    /// <summary>The time step <see cref="Q"/> is built for, in seconds; <see cref="Q"/> follows it only when rebuilt.</summary>
    public double DefaultTimeDelta { get; set; } = 0.1;

    /// <summary>The state x, a 9 × 1 column.</summary>
    public Matrix<double> State => _x;

    /// <summary>The 3 × 3, 2 × 2 or 4 × 4 discrete white-noise block for <paramref name="dt"/>, spread over <paramref name="block_size"/> axes and scaled by <paramref name="var"/>.</summary>
    /// <exception cref="ArgumentException">"dim must be between 2 and 4" for any other <paramref name="dim"/>.</exception>
    public static Matrix<double> QDiscreteWhiteNoise(int dim, double dt, double var, int block_size)
    {
        double[,] block = dim switch
        {
            2 => new[,]
            {
                { Math.Pow(dt, 4) / 4, Math.Pow(dt, 3) / 2 },
                { Math.Pow(dt, 3) / 2, dt * dt },
            },
            3 => new[,]
            {
                { Math.Pow(dt, 4) / 4, Math.Pow(dt, 3) / 2, dt * dt / 2 },
                { Math.Pow(dt, 3) / 2, dt * dt, dt },
                { dt * dt / 2, dt, 1 },
            },
            4 => new[,]
            {
                { Math.Pow(dt, 6) / 36, Math.Pow(dt, 5) / 12, Math.Pow(dt, 4) / 6, Math.Pow(dt, 3) / 6 },
                { Math.Pow(dt, 5) / 12, Math.Pow(dt, 4) / 4, Math.Pow(dt, 3) / 2, dt * dt / 2 },
                { Math.Pow(dt, 4) / 6, Math.Pow(dt, 3) / 2, dt * dt, dt },
                { Math.Pow(dt, 3) / 6, dt * dt / 2, dt, 1 },
            },
            _ => throw new ArgumentException("dim must be between 2 and 4"),
        };

        // Block ⊗ I keeps the rows ordered by derivative first, axis second: the state's own order.
        return M.DenseOfArray(block).KroneckerProduct(M.DenseIdentity(block_size)) * var;
    }

    /// <summary>Rows 0 to 2 of column 0, as single precision.</summary>
    public static Vector3 ToVector3(Matrix<double> m)
    {
        ArgumentNullException.ThrowIfNull(m);
        return new Vector3((float)m[0, 0], (float)m[1, 0], (float)m[2, 0]);
    }

    /// <summary>The transition over <paramref name="dt"/> seconds under the current <see cref="UseAcceleration"/>.</summary>
    public Matrix<double> BuildStateTransitionMatrix(double dt)
    {
        var f = M.DenseIdentity(StateSize);
        for (var i = 0; i < 3; i++)
        {
            f[i, i + 3] = dt;
            if (UseAcceleration)
            {
                f[i, i + 6] = dt * dt / 2;
                f[i + 3, i + 6] = dt;
            }
            else
            {
                // Without the acceleration model every prediction clears the acceleration rows.
                f[i + 6, i + 6] = 0;
            }
        }

        return f;
    }

    /// <summary>Rebuilds <see cref="Q"/> for <see cref="DefaultTimeDelta"/>, <see cref="ProcessNoise"/> and the chosen model.</summary>
    public void GenerateProcessNoiseMatrix()
    {
        if (UseDiscreteWhiteNoise)
        {
            Q = QDiscreteWhiteNoise(3, DefaultTimeDelta, ProcessNoise * ProcessNoise, 3);
            return;
        }

        var q = M.Dense(StateSize, StateSize);
        q[0, 0] = ProcessNoise;
        q[1, 1] = ProcessNoise;
        q[2, 2] = ProcessNoise;
        Q = q;
    }

    /// <summary>Predicts over <paramref name="dt"/> seconds with that interval's transition and the current <see cref="Q"/>.</summary>
    public void Predict(double dt) => Predict(BuildStateTransitionMatrix(dt));

    /// <summary>Predicts with <see cref="A"/> and <see cref="Q"/>.</summary>
    public void Predict() => Predict(A);

    /// <summary>Measures a position.</summary>
    public void Update(Vector3 position)
    {
        var z = M.Dense(StateSize, 1);
        z[0, 0] = position.x;
        z[1, 0] = position.y;
        z[2, 0] = position.z;
        Update(z);
    }

    /// <summary>Measures a 9 × 1 column through <see cref="H"/> with <see cref="R"/>.</summary>
    /// <exception cref="ArgumentException">The column is not 9 × 1.</exception>
    public void Update(Matrix<double> z)
    {
        ArgumentNullException.ThrowIfNull(z);
        if (z.RowCount != StateSize || z.ColumnCount != 1)
        {
            throw new ArgumentException("The measurement must be a 9 x 1 column.", nameof(z));
        }

        var ht = H.Transpose();
        var s = (H * _p * ht) + R;
        var k = _p * ht * s.Inverse();
        _x += k * (z - (H * _x));
        _p = (M.DenseIdentity(StateSize) - (k * H)) * _p;
    }

    /// <summary>F(<paramref name="dt"/>) · x, leaving the filter as it is.</summary>
    public Matrix<double> GetFutureState(double dt) => BuildStateTransitionMatrix(dt) * _x;

    /// <summary>The position rows of <see cref="GetFutureState"/>.</summary>
    public Vector3 GetFutureStatePosition(double dt) => ToVector3(GetFutureState(dt));

    /// <summary>The position rows of the state.</summary>
    public Vector3 GetStatePosition() => ToVector3(_x);

    private void Predict(Matrix<double> f)
    {
        _x = f * _x;
        _p = (f * _p * f.Transpose()) + Q;
    }

    private static bool IsUsableNoise(double value) => value > 0 && !double.IsPositiveInfinity(value);

    /// <summary>Logs a refused noise value (once per value in a row, as the consumer sets the noise on every reply) and returns the one kept.</summary>
    private double Refuse(string setting, double refused, double kept)
    {
        if (!(_lastRefused.Setting == setting && _lastRefused.Value.Equals(refused)))
        {
            _lastRefused = (setting, refused);
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Kalman filter: {0} must be a positive number; {1} refused, keeping {2}.", setting, refused, kept));
        }

        return kept;
    }
}
