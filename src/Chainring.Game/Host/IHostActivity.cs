using Chainring.Game.Shell;

namespace Chainring.Game.Host;

/// <summary>
/// The host activity: takes the game's calls by method name and answers through the bridge's
/// <see cref="HostBridge.SendMessage"/>. It may throw or ignore anything; the bridge guards every call.
/// </summary>
public interface IHostActivity
{
    /// <summary>Called once when the bridge is installed; callbacks go to <paramref name="bridge"/>.</summary>
    void Attach(HostBridge bridge);
    void Call(string method);
    void Call(string method, string objectName, string callbackName, string testValue);
}

/// <summary>No host: every call is a no-op and nothing ever calls back.</summary>
public sealed class SilentHost : IHostActivity
{
    public void Attach(HostBridge bridge) { }
    public void Call(string method) { }
    public void Call(string method, string objectName, string callbackName, string testValue) { }
}
