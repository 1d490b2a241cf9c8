using Chainring.Engine.Core;

namespace Chainring.Game.Framework;

/// <summary>
/// The services of the game whose code runs on this thread (<see cref="Runtime.Current"/>). The class-wide
/// facades the game names (<see cref="PlayerData"/>, <see cref="StaticVariables"/>, the `instance` pointers)
/// read and write through here, so every runtime keeps its own state.
/// </summary>
public static class CurrentGame
{
    public const string NoGameMessage =
        "No game runs on this thread: make a Runtime (or enter one with runtime.Enter()) before using the game's state.";

    /// <summary>The current game's services, or null when no runtime was made on this thread.</summary>
    public static Services? ServicesOrNull => Runtime.Current?.Services;

    /// <summary>The current game's services; a write without a game is a caller fault and says so.</summary>
    public static Services Services => Runtime.Current?.Services ?? throw new InvalidOperationException(NoGameMessage);

    /// <summary>The current game's service of type T, or null (no game, or none registered).</summary>
    public static T? Get<T>() where T : class => Runtime.Current?.Services.Get<T>();

    /// <summary>Makes <paramref name="value"/> the current game's T, or removes it when null.</summary>
    public static void Set<T>(T? value) where T : class
    {
        if (value != null) Services.Set(value);
        else ServicesOrNull?.Remove<T>();
    }
}
