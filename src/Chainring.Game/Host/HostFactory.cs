using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Host;

/// <summary>Picks the host by name: the --host option, else the stored setting, else the desktop host.</summary>
public static class HostFactory
{
    public const string None = "none";
    public const string Desktop = "desktop";
    public const string Default = Desktop;
    /// <summary>Setting of the desktop build (not a game key): "none" or "desktop".</summary>
    public const string SettingKey = "HostActivity";

    /// <summary>The host name to use: the option when given, else the stored setting, else <see cref="Default"/>.</summary>
    public static string Choose(string? option, PreferenceStore? store)
    {
        if (!string.IsNullOrWhiteSpace(option)) return option.Trim();
        var stored = store?.GetString(SettingKey, "");
        return string.IsNullOrWhiteSpace(stored) ? Default : stored.Trim();
    }

    /// <summary>Makes the named host; an unknown name gets the silent host, with a log line.</summary>
    public static IHostActivity Create(string? name)
    {
        switch ((name ?? Default).Trim().ToLowerInvariant())
        {
            case None:
                Log.Info("Host: none (calls to the host are ignored).");
                return new SilentHost();
            case Desktop:
                Log.Info("Host: desktop (rewarded videos show a reward card).");
                return new DesktopHost();
            default:
                Log.Warning($"Unknown host '{name}'; using the silent host (known: none, desktop).");
                return new SilentHost();
        }
    }
}
