using Chainring.Engine.Rendering;
using Chainring.Engine.UI;

namespace Chainring.Game.Race.Hud;

/// <summary>The race HUD's labels; every one is optional.</summary>
public sealed class RacingUI
{
    public Label? rank, lap, currentLapTime, previousLapTime, bestLapTime, totalTime, countdown, raceInfo, finishedText;
    /// <summary>Standings rows, in position order.</summary>
    public List<RacerInfoUI> inRaceStandings = new();
    /// <summary>The box behind the standings: as tall as the rows shown, and away when there is no one to rank
    /// against (a time trial, a drift alone).</summary>
    public RectTransform? standingsPanel;
    public float standingsRowPitch = 28f, standingsPadding = 12f;
    /// <summary>The read-out boxes over the picture (clocks, map, standings, speed): name tags keep off them.</summary>
    public List<RectTransform> boxes = new();
    public Color playerColor = new(0, 255, 0);
    public Color normalColor = Color.White;
    public Label? wrongwayText;
    public Image? wrongwayImage;
}

/// <summary>One row of the standings or the starting grid.</summary>
public sealed class RacerInfoUI
{
    public Label? position, name, vehicleName, bestLapTime, totalTime;
}

/// <summary>The speed readout (and the gauge of the framework's cars and motorbikes).</summary>
public sealed class VehicleUI
{
    public Label? currentSpeed, currentGear;
    public Image? nitroBar;
    /// <summary>The speedometer needle, turned about its pivot.</summary>
    public RectTransform? needle;
    public float minNeedleAngle = -20f;
    public float maxNeedleAngle = 220f;
    public float rotationMultiplier = 0.85f;
    public float needleRotation;
}

/// <summary>The drift race's panel.</summary>
public sealed class DriftingUI
{
    public Engine.Core.Node? driftPanel;
    public Label? totalDriftPoints, currentDriftPoints, driftMultiplier, driftStatus, goldPoints, silverPoints, bronzePoints;
}

/// <summary>Race time texts written straight into labels ("00:12:34"), without making strings.</summary>
public static class RaceHudText
{
    public static Label AddTime(this Label l, float seconds)
    {
        Span<char> buffer = stackalloc char[16];
        int n = RaceTimeText.Write(seconds, buffer);
        return l.Add(buffer[..n]);
    }

    /// <summary>A template of the text table with its slot {0} filled by a race time.</summary>
    public static Label AddTime(this Label l, TextTemplate t, float seconds)
    {
        Span<char> buffer = stackalloc char[16];
        int n = RaceTimeText.Write(seconds, buffer);
        return l.Add(t, buffer[..n]);
    }

    /// <summary>A template with its slot {0} filled by a float in its default decimal text.</summary>
    public static Label AddDecimal(this Label l, TextTemplate t, float value)
    {
        Span<char> buffer = stackalloc char[32];
        if (!value.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.CurrentCulture)) n = 0;
        return l.Add(t, buffer[..n]);
    }

    /// <summary>A template with {0} a name and {1} a float in its default decimal text.</summary>
    public static Label AddDecimal(this Label l, TextTemplate t, string name, float value)
    {
        Span<char> buffer = stackalloc char[32];
        if (!value.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.CurrentCulture)) n = 0;
        return l.Add(t, name.AsSpan(), buffer[..n]);
    }

    /// <summary>A template with its slot {0} filled by a number with thousands separators ("N0").</summary>
    public static Label AddNumber(this Label l, TextTemplate t, double value)
    {
        Span<char> buffer = stackalloc char[40];
        if (!value.TryFormat(buffer, out int n, "N0", System.Globalization.CultureInfo.CurrentCulture)) n = 0;
        return l.Add(t, buffer[..n]);
    }

    /// <summary>A float in its default decimal text ("23.4"), as the speed readouts show it.</summary>
    public static Label AddDecimal(this Label l, float value)
    {
        Span<char> buffer = stackalloc char[32];
        return value.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.CurrentCulture) ? l.Add(buffer[..n]) : l;
    }
}
