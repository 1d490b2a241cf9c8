using System.Globalization;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Game.Race;

/// <summary>
/// A lap timer and wrong-way warning of its own for one vehicle of the car kit followed by a waypoint progress
/// tracker: counts laps from the tracker's progress index (0 arms the lap end, 1 completes it), keeps the
/// total, last and best lap times, fades the wrong-way text in and out and stops the vehicle after the set
/// number of laps. It does not use the race manager.
/// </summary>
public sealed class LapTracker : Component
{
    private WaypointProgressTracker? TrackProgress;
    private IDrivenVehicle? m_CarControl;
    private int Lapcount;
    private int currentLap;
    public int TotalLaps = 3;
    private bool isFinishingLap;
    private bool AllLapsComplete;
    private bool isCarOnWrongWay;
    public RaceLabel? WrongWayText, LapText, LapTimesText;
    private float BestLapTime = 9999f;
    private float TotalTime;
    private float StartTime, LapStartTime;
    private float CurrentTime, LastLapTime;
    private string TotalTimeText = "", LastLapTimeText = "", BestTimeText = "";
    private int _shownLap = -1;

    public int lapsCompleted => Lapcount;
    public int lap => currentLap;
    public bool allLapsComplete => AllLapsComplete;
    public bool wrongWay => isCarOnWrongWay;
    public float totalTime => TotalTime;
    public float bestLapTime => BestLapTime;
    public string lastLapTimeText => LastLapTimeText;
    public string bestTimeText => BestTimeText;

    protected override void OnStart()
    {
        Lapcount = 0;
        m_CarControl = (IDrivenVehicle?)Node.GetComponent<MotorbikeController>() ?? Node.GetComponent<CarController>();
        TrackProgress = Node.GetComponent<WaypointProgressTracker>();
        isFinishingLap = false;
        if (WrongWayText != null)
        {
            WrongWayText.enabled = false;
            WrongWayText.CrossFadeAlpha(0f, 0.1f, true);
        }
        InvokeRepeating(WrongWayDetection, 3f, 1.5f);
    }

    /// <summary>Against the route when the vehicle faces away from the route's direction at its progress point.</summary>
    public void WrongWayDetection()
    {
        if (WrongWayText != null) WrongWayText.enabled = true;
        if (TrackProgress == null) return;
        isCarOnWrongWay = Vector3.Dot(TrackProgress.progressDirection, Node.Forward) < 0f;
    }

    protected override void OnFrame()
    {
        Tick();
        if (AllLapsComplete)
        {
            StopVehicle();
            return;
        }
        float now = Time.Time;
        int p = TrackProgress?.progressNum ?? -1;
        if (p == 0 && currentLap >= 1) isFinishingLap = true;
        if (p == 1)
        {
            LapStartTime = now;
            currentLap = Lapcount + 1;
            if (LapText != null && _shownLap != currentLap)
            {
                _shownLap = currentLap;
                LapText.text = "Lap: " + currentLap.ToString(CultureInfo.InvariantCulture);
            }
            if (isFinishingLap)
            {
                Lapcount++;
                isFinishingLap = false;
                if (Lapcount == TotalLaps)
                {
                    AllLapsComplete = true;
                    TotalTime = CurrentTime;
                    LapText?.CrossFadeAlpha(0f, 0.5f, false);
                }
                else
                {
                    LastLapTimeText = "Last Lap Time: " + GetTimeFormat(LastLapTime);
                    if (LastLapTime < BestLapTime) BestLapTime = LastLapTime;
                    BestTimeText = "Best Lap Time: " + GetTimeFormat(BestLapTime);
                }
            }
            else
            {
                if (Lapcount == 0) StartTime = now;
                LapText?.CrossFadeAlpha(1f, 0.5f, false);
            }
        }
        CurrentTime = now - StartTime;
        LastLapTime = now - LapStartTime;
        if (LapTimesText != null)
        {
            // composed only for a tracker whose lines are shown
            TotalTimeText = "Total Time: " + GetTimeFormat(CurrentTime);
            LapTimesText.text = TotalTimeText + "\n" + LastLapTimeText + "\n" + BestTimeText;
        }
        WrongWayText?.CrossFadeAlpha(isCarOnWrongWay ? 1f : 0f, 0.5f, false);
    }

    private void Tick()
    {
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        WrongWayText?.Tick(dt, udt);
        LapText?.Tick(dt, udt);
        LapTimesText?.Tick(dt, udt);
    }

    private void StopVehicle()
    {
        if (m_CarControl == null) return;
        // on a racer of a race the race's own record decides when it is done: this count, taken from the
        // progress index alone, runs ahead after a respawn puts the racer back across the line, and stopping
        // the vehicle then left it standing for the rest of the race
        // and once it has finished, the race decides whether it rides on (continueAfterFinish) or is stopped
        if (GetComponent<Framework.Progress.RacerStatistics>() != null) return;
        m_CarControl.ThrottleInput = 0f;
        m_CarControl.SteerInput = 0f;
        m_CarControl.Controllable = false;
        if (Node.GetComponent<Framework.AI.OpponentControl>() is { Enabled: true } driver) driver.Enabled = false;
    }

    /// <summary>"{0:00}:{1:00}": whole minutes and the rest of the seconds rounded up (59.2 s reads 00:60).</summary>
    public static string GetTimeFormat(float time)
    {
        int minutes = (int)MathF.Floor(time / 60f);
        int seconds = (int)MathF.Ceiling(time % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
