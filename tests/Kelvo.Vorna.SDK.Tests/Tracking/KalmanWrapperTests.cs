/*
 * Checks the Kalman filter on its state, its matrices and its handling of bad noise settings. The
 * state has nine rows, in threes for position, velocity and acceleration, so index 0 is x
 * position, 3 is x velocity and 6 is x acceleration. Running the filter means Predict with a time
 * step and then Update with a measurement. The other tests read the matrices directly and compare
 * them with values worked out by hand.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK.Tests.Tracking;

public class KalmanWrapperTests
{
    [Fact]
    public void NoisyConstantSignal_ConvergesOnIt()
    {
        var truth = new Vector3(1f, 2f, -3f);
        // The fixed seed gives the same noise on every run, so the error limits below cannot fail
        // by chance.
        var random = new Random(7);
        var filter = new KalmanWrapper(truth + new Vector3(0.05f, -0.05f, 0.05f), 1.0 / 120.0, 0.01, 0.005, true, true);
        double filterError = 0, measurementError = 0;

        for (var i = 0; i < 1200; i++)
        {
            var measured = truth + new Vector3(Noise(random), Noise(random), Noise(random));
            filter.Predict(1.0 / 120.0);
            filter.Update(measured);
            // Only the last 300 of the 1200 steps count, after the initial offset has died away.
            // The errors are summed squares, so the limit of 0.25 means at most half the RMS error
            // of the raw measurements.
            if (i >= 900)
            {
                filterError += (filter.GetStatePosition() - truth).sqrMagnitude;
                measurementError += (measured - truth).sqrMagnitude;
            }
        }

        // Settled, the estimate sits much closer to the signal than the measurements do.
        Assert.True(filterError < 0.25 * measurementError, filterError + " vs " + measurementError);
        Assert.True((filter.GetStatePosition() - truth).magnitude < 0.02f);
    }

    [Fact]
    public void WithoutAcceleration_PredictionClearsAccelerationRows()
    {
        var filter = new KalmanWrapper(Vector3.zero, 0.1, 1, 0.01, false, false);
        // With acceleration off this value must be ignored: x becomes 0 + 1 * 0.5 = 0.5, whereas
        // using it would add 5 * 0.5 * 0.5 / 2 = 0.625.
        filter.State[6, 0] = 5;
        filter.State[3, 0] = 1;

        filter.Predict(0.5);

        Assert.Equal(0, filter.State[6, 0]);
        Assert.Equal(0.5, filter.State[0, 0], 9);
    }

    [Fact]
    public void ProcessNoise_SameValueKeepsQ_NewValueRebuildsForDefaultTimeDelta()
    {
        var filter = new KalmanWrapper(Vector3.zero, 1.0 / 120.0, 2, 0.005, true, true);
        var q = filter.Q;

        filter.ProcessNoise = 2;
        // Setting an unchanged value keeps the same matrix instance, not merely an equal one.
        Assert.Same(q, filter.Q);

        // A step of 1 turns every power of the time step into 1, leaving only the variance 3 * 3 =
        // 9 and the fixed factors: 9 for acceleration and 9 / 4 = 2.25 for position.
        filter.DefaultTimeDelta = 1;
        filter.ProcessNoise = 3;
        Assert.Equal(9, filter.Q[6, 6], 9);
        Assert.Equal(9 * 0.25, filter.Q[0, 0], 9);
    }

    [Fact]
    public void Defaults_BuildWhiteNoiseQ_AndScaledR()
    {
        var dt = 1.0 / 120.0;
        var filter = new KalmanWrapper(Vector3.zero, dt, 2, 0.005, true, true);

        // The process noise is a standard deviation, so 2 enters as 4. Position terms scale with
        // dt^4 / 4 and velocity-acceleration terms with dt, while entries that mix two axes, such
        // as [0, 4], stay zero.
        Assert.Equal(4 * Math.Pow(dt, 4) / 4, filter.Q[1, 1], 15);
        Assert.Equal(4 * dt, filter.Q[5, 8], 15);
        Assert.Equal(0, filter.Q[0, 4]);
        Assert.Equal(0.005, filter.R[7, 7]);
        Assert.Equal(dt * dt / 2, filter.A[2, 8], 15);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(-1.0, false)]
    [InlineData(double.NaN, false)]
    [InlineData(0.0, true)]
    [InlineData(-1.0, true)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(double.PositiveInfinity, true)]
    [InlineData(double.NaN, true)]
    public void NoiseSetters_NonPositive_RefusedWithWarning_LastGoodKept_PredictionStaysFinite(double bad, bool measurement)
    {
        var filter = new KalmanWrapper(Vector3.zero, 1.0 / 120.0, 2, 0.005, true, true);
        using var log = EngineLog.Capture();

        if (measurement)
        {
            filter.MeasurementNoise = bad;
            // The bad value is set twice, yet only one warning is expected below: a repeated
            // refusal stays quiet.
            filter.MeasurementNoise = bad;
        }
        else
        {
            filter.ProcessNoise = bad;
            filter.ProcessNoise = bad;
        }

        filter.Predict(1.0 / 60.0);
        // A full predict and update after the refusal shows that the kept values still drive the
        // filter to a finite result.
        filter.Update(new Vector3(1f, 0f, 0f));
        Assert.Equal((2.0, 0.005), (filter.ProcessNoise, filter.MeasurementNoise));
        Assert.Contains(measurement ? "MeasurementNoise" : "ProcessNoise", Assert.Single(log.Warnings()));
        Assert.True(float.IsFinite(filter.GetFutureStatePosition(1.0 / 120.0).x));
    }

    [Theory]
    [InlineData(-1.0, 0.0)]
    [InlineData(double.PositiveInfinity, double.PositiveInfinity)]
    public void Constructor_NonPositiveNoise_TakesTheDefaults_WithWarnings(double processNoise, double measurementNoise)
    {
        using var log = EngineLog.Capture();

        var filter = new KalmanWrapper(Vector3.zero, 1.0 / 120.0, processNoise, measurementNoise, true, true);

        Assert.Equal((KalmanWrapper.DefaultProcessNoise, KalmanWrapper.DefaultMeasurementNoise), (filter.ProcessNoise, filter.MeasurementNoise));
        // Each bad argument is replaced and reported separately, hence two warnings.
        Assert.Equal(2, log.Warnings().Length);
        Assert.Equal(0.005, filter.R[4, 4]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void QDiscreteWhiteNoise_BadDim_Fails(int dim)
    {
        var e = Assert.Throws<ArgumentException>(() => KalmanWrapper.QDiscreteWhiteNoise(dim, 0.1, 1, 3));
        // The whole message is compared, so passing a parameter name to the exception would break
        // this, as ArgumentException appends it to the text.
        Assert.Equal("dim must be between 2 and 4", e.Message);
    }

    /// <summary>
    /// Uniform noise from -0.05 up to, but not including, 0.05.
    /// </summary>
    private static float Noise(Random random) => (float)((random.NextDouble() - 0.5) * 0.1);
}
