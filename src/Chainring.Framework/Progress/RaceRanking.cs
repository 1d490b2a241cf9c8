using Chainring.Engine.Core;

namespace Chainring.Game.Framework.Progress;

/// <summary>
/// The race order. Racers still in the race come first: those that finished, in finishing order, then the
/// rest by lap, path nodes passed this lap and metres past the last passed node. Knocked-out racers follow,
/// the latest knock-out first. Each record's <c>rank</c> is its place in this list (1 = leader).
/// </summary>
public sealed class RaceRanking : Component
{
    [NoClone] private readonly List<RacerStatistics> _racers = new();

    /// <summary>Racers in race order.</summary>
    public IReadOnlyList<RacerStatistics> racers => _racers;
    /// <summary>Every racer of the race, knocked out or not.</summary>
    public int totalRacers { get; private set; }
    /// <summary>Racers still counted (not knocked out).</summary>
    public int currentRacers { get; private set; }

    protected override void OnStart() => Recount();

    /// <summary>Collects the scene's statistics records again (after spawning, after a knock-out) and reorders.</summary>
    public void Recount()
    {
        _racers.Clear();
        var all = Scene.FindAll<RacerStatistics>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].Enabled && !all[i].Node.Destroyed && all[i].Node.ActiveInHierarchy) _racers.Add(all[i]);
        totalRacers = _racers.Count;
        Order();
    }

    /// <summary>Adds one racer without searching the scene (tests, late spawns).</summary>
    public void Register(RacerStatistics racer)
    {
        if (_racers.Contains(racer)) return;
        _racers.Add(racer);
        totalRacers = _racers.Count;
        Order();
    }

    /// <summary>The last racer still counted, or null.</summary>
    public RacerStatistics? GetLastPlace() => currentRacers > 0 ? _racers[currentRacers - 1] : null;

    /// <summary>The racer at a position (0 = leader), or null.</summary>
    public RacerStatistics? GetRacer(int position) => position >= 0 && position < _racers.Count ? _racers[position] : null;

    protected override void OnPhysicsStep() => Order();

    /// <summary>A speed-trap race: the racers rank by the speeds their traps recorded, not by who crossed the line first.</summary>
    public bool bySpeedRecord;

    /// <summary>Sorts in place (insertion sort: the order barely changes between steps) and writes the ranks back.</summary>
    public void Order()
    {
        for (int i = 1; i < _racers.Count; i++)
        {
            var x = _racers[i];
            int j = i - 1;
            while (j >= 0 && (bySpeedRecord ? CompareBySpeed(_racers[j], x) : Compare(_racers[j], x)) > 0)
            {
                _racers[j + 1] = _racers[j];
                j--;
            }
            _racers[j + 1] = x;
        }
        int counted = 0;
        for (int i = 0; i < _racers.Count; i++)
        {
            _racers[i].rank = i + 1;
            if (!_racers[i].knockedOut) counted++;
        }
        currentRacers = counted;
    }

    /// <summary>
    /// The speed trap's order: the higher mean speed through the traps passed first (a racer behind has passed
    /// fewer traps, so totals would favour the leaders); equal means go by the race's order.
    /// </summary>
    public static int CompareBySpeed(RacerStatistics a, RacerStatistics b)
    {
        if (a.knockedOut != b.knockedOut) return Compare(a, b);
        float ma = TrapMean(a), mb = TrapMean(b);
        return ma != mb ? mb.CompareTo(ma) : Compare(a, b);
    }

    private static float TrapMean(RacerStatistics r) => r.checkpoint > 0 ? r.speedRecord / r.checkpoint : 0f;

    /// <summary>Negative when <paramref name="a"/> is ahead of <paramref name="b"/>.</summary>
    public static int Compare(RacerStatistics a, RacerStatistics b)
    {
        if (a.knockedOut != b.knockedOut) return a.knockedOut ? 1 : -1;
        if (a.knockedOut) return b.knockoutOrder.CompareTo(a.knockoutOrder);
        bool ah = a.finished && !a.retired, bh = b.finished && !b.retired;
        if (ah != bh) return ah ? -1 : 1;
        if (ah)
        {
            // home in the same step: the one further past the line was first across it, the same in every run
            if (a.finishClock != b.finishClock) return a.finishClock.CompareTo(b.finishClock);
            if (a.finishAhead != b.finishAhead) return b.finishAhead.CompareTo(a.finishAhead);
            return a.finishOrder.CompareTo(b.finishOrder);
        }
        if (a.lap != b.lap) return b.lap.CompareTo(a.lap);
        if (a.nodesPassed != b.nodesPassed) return b.nodesPassed.CompareTo(a.nodesPassed);
        return b.raceDistance.CompareTo(a.raceDistance);
    }
}
