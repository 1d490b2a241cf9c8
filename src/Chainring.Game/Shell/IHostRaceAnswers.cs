namespace Chainring.Game.Shell;

/// <summary>
/// What the host's rewarded-video and coin callbacks ask of the race running in this game. The race's flow puts
/// itself in the game's services; the game manager finds it there, so the shell never names the race.
/// </summary>
public interface IHostRaceAnswers
{
    /// <summary>The revive prompt's coin answer: pays and rides on, or says the balance is short.</summary>
    bool ReviveWithCoins() => false;
    /// <summary>The host's revive-video callback (acts only while the prompt is up).</summary>
    void ReviveVideoWatched() { }
    /// <summary>The host's double-reward callback; false when the race asked for none (the coins are someone else's).</summary>
    bool DoubleRewardWatched() => false;
}
