using Chainring.Headless;

// race [racers] [seconds]: a computer field racing headless on Meadow Loop
if (args.Length > 0 && args[0] == "race")
{
    int racers = args.Length > 1 ? int.Parse(args[1]) : 8;
    float seconds = args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 120f;
    var (simPerWall, mean, p99, bytes) = RaceBench.Run(racers, seconds);
    Console.WriteLine($"race: {racers} racers, {seconds:0} s: {simPerWall:0.0}x real time, step mean {mean:0.000} ms, p99 {p99:0.000} ms, {bytes} bytes/step");
    return;
}
Console.WriteLine("benches: race [racers] [seconds]");
