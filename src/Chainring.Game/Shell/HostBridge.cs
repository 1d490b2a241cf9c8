using System.Text;
using Chainring.Engine.Core;
using Chainring.Game.Host;

namespace Chainring.Game.Shell;

/// <summary>Method names of the calls the game makes to the host activity.</summary>
public static class HostCalls
{
    public const string ShowStart = "ShowStart";
    public const string ShowVIVO = "ShowVIVO";
    public const string CoinVideo = "CoinVideo";
    public const string ShowPause = "ShowPause";
    public const string ShowWinLose = "ShowWinLose";
    public const string ReviveVideo = "ReviveVideo";
    public const string Policy = "Policy";
    public const string MoreGame = "MoreGame";
    /// <summary>Widget registrations: object name, callback name, test value.</summary>
    public const string SetPolicy = "SetPolicy";
    public const string SetMoreGame = "SetMoreGame";
    public const string SetEmail = "SetEmail";

    /// <summary>
    /// Rewarded video for the pending coin reward (the race result's double reward), answered with
    /// GameManager.WatchVideoUnlockCoins. The phone host rewards this on its own; on the desktop the game asks with this name.
    /// A host that does not know it ignores it like any other unknown call.
    /// </summary>
    public const string DoubleRewardVideo = "DoubleRewardVideo";
    /// <summary>
    /// Rewarded video toward unlocking the shown vehicle, answered with GameManager.CallWatchVideoToUnlockCycles.
    /// Same status as <see cref="DoubleRewardVideo"/>.
    /// </summary>
    public const string VehicleVideo = "VehicleVideo";
}

/// <summary>Object and method names through which the host calls back into the game.</summary>
public static class HostCallbacks
{
    public const string MenuManager = "MenuManager";
    public const string Coin_CallBack = "Coin_CallBack";
    public const string RevivePanelHandler = "RevivePanelHandler";
    public const string ReviveVideo_CallBack = "ReviveVideo_CallBack";
    public const string GameManager = "GameManager";
    public const string WatchVideoUnlockCoins = "WatchVideoUnlockCoins";
    public const string CallWatchVideoToUnlockCycles = "CallWatchVideoToUnlockCycles";
    public const string CallWatchVideoToResume = "CallWatchVideoToResume";
    public const string setPolicy = "setPolicy";
    public const string setMoreGame = "setMoreGame";
    public const string setEmail = "setEmail";
}

/// <summary>
/// A component that takes host callbacks. The bridge calls it only for the (object, method) pairs it allows,
/// on the scene object the host named; return false for a method the component does not handle.
/// </summary>
public interface IHostCallbackReceiver
{
    bool OnHostCallback(string method, string? argument);
}

/// <summary>
/// The game's side of the host activity. Outbound: <see cref="Call(string)"/> by method name; every call is guarded,
/// so a missing host or a host call that throws is swallowed and the caller goes on; nothing waits for an answer.
/// Inbound: <see cref="SendMessage"/> by object and method name, with at most one string argument. Only the pairs of
/// a fixed table reach the game (plus each widget's own answer, once the widget has registered itself);
/// any other name is refused with a log line and never turned into a call of whatever it names.
/// One bridge per game, reached through <see cref="Current"/> (per thread).
/// </summary>
public sealed class HostBridge
{
    public const string AdLogLine = "AD";

    private static readonly (string Object, string Method)[] FixedCallbacks =
    {
        (HostCallbacks.MenuManager, HostCallbacks.Coin_CallBack),
        (HostCallbacks.RevivePanelHandler, HostCallbacks.ReviveVideo_CallBack),
        (HostCallbacks.GameManager, HostCallbacks.WatchVideoUnlockCoins),
        (HostCallbacks.GameManager, HostCallbacks.CallWatchVideoToUnlockCycles),
        (HostCallbacks.GameManager, HostCallbacks.CallWatchVideoToResume),
    };

    private static readonly (string Registration, string Callback)[] WidgetCallbacks =
    {
        (HostCalls.SetPolicy, HostCallbacks.setPolicy),
        (HostCalls.SetMoreGame, HostCallbacks.setMoreGame),
        (HostCalls.SetEmail, HostCallbacks.setEmail),
    };

    private readonly HashSet<(string Object, string Method)> _widgetAnswers = new();
    // call names whose first failure has been logged
    private readonly HashSet<string> _failedNames = new(StringComparer.Ordinal);

    public Runtime Runtime { get; }
    public IHostActivity? Host { get; }
    /// <summary>Host calls that threw (and were swallowed); the first failure of each call name is also logged.</summary>
    public int FailedCalls { get; private set; }

    public HostBridge(Runtime runtime, IHostActivity? host)
    {
        Runtime = runtime;
        Host = host;
    }

    /// <summary>The current game's bridge (kept in its runtime's services).</summary>
    public static HostBridge? Current => CurrentGame.Get<HostBridge>();

    /// <summary>The bridge of a given running game, or null.</summary>
    public static HostBridge? For(Runtime runtime) => runtime.Services.Get<HostBridge>();

    /// <summary>Makes a bridge to <paramref name="host"/> this game's bridge and attaches the host to it.</summary>
    public static HostBridge Install(Runtime runtime, IHostActivity? host)
    {
        var bridge = new HostBridge(runtime, host);
        runtime.Services.Set(bridge);
        if (host != null)
        {
            try { host.Attach(bridge); }
            catch (Exception e) { bridge.Failed(null, e); }
        }
        return bridge;
    }

    /// <summary>Removes the current game's bridge (tests).</summary>
    public static void Uninstall() => CurrentGame.ServicesOrNull?.Remove<HostBridge>();

    // ---- outbound ----
    /// <summary>A call without arguments: writes "AD", then asks the host. Callers do not write "AD" themselves.</summary>
    public static void Call(string method) => Send(Current, method);

    /// <summary><see cref="Call(string)"/> through the bridge of <paramref name="runtime"/>'s game.</summary>
    public static void Call(Runtime runtime, string method) => Send(For(runtime), method);

    private static void Send(HostBridge? bridge, string method)
    {
        Log.Info(AdLogLine);
        bridge?.Forward(method);
    }

    /// <summary>A widget registration: the widget object's name, its callback's name and its test value.</summary>
    public static void Call(string method, string objectName, string callbackName, string testValue) =>
        Current?.Forward(method, objectName, callbackName, testValue);

    /// <summary>A widget registration through the bridge of <paramref name="runtime"/>'s game.</summary>
    public static void Call(Runtime runtime, string method, string objectName, string callbackName, string testValue) =>
        For(runtime)?.Forward(method, objectName, callbackName, testValue);

    private void Forward(string method)
    {
        var host = Host;
        if (host == null) return;
        try { host.Call(method); }
        catch (Exception e) { Failed(method, e); }
    }

    private void Forward(string method, string objectName, string callbackName, string testValue)
    {
        for (int i = 0; i < WidgetCallbacks.Length; i++)
        {
            if (WidgetCallbacks[i].Registration != method) continue;
            if (WidgetCallbacks[i].Callback == callbackName && !string.IsNullOrEmpty(objectName))
                _widgetAnswers.Add((objectName, callbackName));
            else
                Log.Warning($"Host registration {method} names the callback '{Clean(callbackName)}' on '{Clean(objectName)}'; answers to it will be refused.");
        }
        var host = Host;
        if (host == null) return;
        try { host.Call(method, objectName, callbackName, testValue); }
        catch (Exception e) { Failed(method, e); }
    }

    /// <summary>The caller goes on as if the host had answered; the first failure per call name says why.</summary>
    /// <param name="method">The call's name; null for attaching the host.</param>
    private void Failed(string? method, Exception e)
    {
        FailedCalls++;
        if (method == null)
        {
            Log.Error($"Host attach failed: {e.GetType().Name}: {Clean(e.Message)}");
            return;
        }
        if (!_failedNames.Add(method)) return;
        Log.Error($"Host call {Clean(method)} failed: {e.GetType().Name}: {Clean(e.Message)} (later failures of {Clean(method)} are only counted)");
    }

    // ---- inbound ----
    /// <summary>True when the host may call <paramref name="methodName"/> on the object <paramref name="objectName"/>.</summary>
    public bool IsAllowed(string objectName, string methodName)
    {
        for (int i = 0; i < FixedCallbacks.Length; i++)
            if (FixedCallbacks[i].Object == objectName && FixedCallbacks[i].Method == methodName) return true;
        return _widgetAnswers.Contains((objectName, methodName));
    }

    /// <summary>
    /// The host calls back: delivers an allowed callback to the receivers on the named active scene object.
    /// Returns true when a component handled it. Refusals and misses are logged; a receiver that throws is logged and contained.
    /// </summary>
    public bool SendMessage(string? objectName, string? methodName, string? argument = null)
    {
        if (objectName == null || methodName == null || !IsAllowed(objectName, methodName))
        {
            Log.Warning($"Host callback refused: {Clean(objectName)}.{Clean(methodName)} is not a host callback.");
            return false;
        }
        var node = FindReceiverNode(objectName);
        if (node == null)
        {
            Log.Warning($"Host callback {objectName}.{methodName} dropped: no active object '{objectName}' takes host callbacks.");
            return false;
        }
        bool widget = !IsFixed(methodName);
        var arg = widget ? argument ?? "" : null;
        // a copy: a receiver may add components or call back into the bridge
        var receivers = new List<IHostCallbackReceiver>(2);
        foreach (var c in node.Components)
            if (c is IHostCallbackReceiver r) receivers.Add(r);
        bool handled = false;
        foreach (var r in receivers)
        {
            try { handled |= r.OnHostCallback(methodName, arg); }
            catch (Exception ex)
            {
                Log.Error($"Host callback {objectName}.{methodName} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (!handled) Log.Warning($"Host callback {objectName}.{methodName} was not handled.");
        return handled;
    }

    private static bool IsFixed(string methodName)
    {
        for (int i = 0; i < FixedCallbacks.Length; i++)
            if (FixedCallbacks[i].Method == methodName) return true;
        return false;
    }

    /// <summary>An active object of that name takes host callbacks now.</summary>
    public bool HasReceiver(string name) => FindReceiverNode(name) != null;

    private Node? FindReceiverNode(string name)
    {
        foreach (var n in Runtime.Scene.AllNodes())
        {
            if (n.Destroyed || !n.ActiveInHierarchy || n.Name != name) continue;
            foreach (var c in n.Components)
                if (c is IHostCallbackReceiver) return n;
        }
        return null;
    }

    // names come from outside: keep log lines to one short line
    private static string Clean(string? s)
    {
        if (s == null) return "(null)";
        var sb = new StringBuilder(Math.Min(s.Length, 64));
        foreach (var ch in s)
        {
            if (sb.Length == 64) { sb.Append('…'); break; }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}
