/*
 * Runs ReplayScenario's whole race with eight racers, then checks that the recording matches the
 * live poses and that playback retraces them and stops unaided.
 */
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Framework;

public class ReplayScenarioTests
{
    [Fact]
    public void ARecordedRacePlaysBackWhereItWasRecordedAndEndsByItself()
    {
        // 12 s give 600 frames, 50 a second. Playback is allowed up to 0.1 s over the recorded
        // duration, as it can only end on a frame.
        var r = ReplayScenario.Run(recordSeconds: 12f, racers: 8);
        Assert.Equal(0, r.faults);
        Assert.Equal(600, r.framesRecorded);
        // the recording is the live race, frame for frame
        Assert.True(r.maxRecordErrorM < 1e-4, $"recording off the live poses by {r.maxRecordErrorM} m");
        Assert.True(r.framesCompared >= r.framesRecorded - 1, $"compared {r.framesCompared} of {r.framesRecorded} frames");
        Assert.True(r.maxPositionErrorM < 0.05, $"playback off by {r.maxPositionErrorM} m");
        Assert.True(r.maxRotationErrorDeg < 1.0, $"playback off by {r.maxRotationErrorDeg}°");
        Assert.True(r.playbackEnded, "playback did not end by itself");
        Assert.InRange(r.playbackSeconds, r.durationSeconds - 0.05, r.durationSeconds + 0.1);
    }
}
