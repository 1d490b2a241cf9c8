using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// A menu widget the host activity controls. Each time it is enabled it registers with the host (its object's
/// name, its callback's name and <see cref="TestValue"/>); the host answers through the callback: "-1" hides the
/// widget (enabling it again registers it again), any other value is the widget's to use.
/// </summary>
public abstract class HostWidget : Component, IHostCallbackReceiver
{
    public const string HideValue = "-1";
    public const string HiddenLogPrefix = "隐藏";

    public string TestValue = "-1";
    /// <summary>The click listener has been attached.</summary>
    public bool FirstEnable;

    /// <summary>The registration call ("SetPolicy", …) and the callback it names ("setPolicy", …).</summary>
    protected abstract string RegistrationCall { get; }
    protected abstract string CallbackName { get; }

    public Button? WidgetButton => GetComponent<Button>();

    protected override void OnEnable()
    {
        HostBridge.Call(RegistrationCall, Node.Name, CallbackName, TestValue);
        Registered();
    }

    /// <summary>After each registration.</summary>
    protected abstract void Registered();

    public bool OnHostCallback(string method, string? argument)
    {
        if (method != CallbackName) return false;
        Answer(argument ?? "");
        return true;
    }

    /// <summary>The host's answer.</summary>
    protected void Answer(string value)
    {
        if (value == HideValue)
        {
            Log.Info(HiddenLogPrefix + Node.Name);
            Node.SetActive(false);
            return;
        }
        Shown(value);
    }

    /// <summary>An answer other than "-1".</summary>
    protected virtual void Shown(string value) { }

    /// <summary>On the first enabling only: the button asks the host for <paramref name="call"/>.</summary>
    protected void AttachClickOnce(string call)
    {
        if (FirstEnable) return;
        FirstEnable = true;
        WidgetButton?.onClick.AddListener(() => HostBridge.Call(call));
    }
}

/// <summary>The privacy policy button: opens the host's policy page.</summary>
public sealed class PolicyManager : HostWidget
{
    protected override string RegistrationCall => HostCalls.SetPolicy;
    protected override string CallbackName => HostCallbacks.setPolicy;
    protected override void Registered() => AttachClickOnce(HostCalls.Policy);

    public void Policy() => HostBridge.Call(HostCalls.Policy);
    public void SetPolicy(string objectName, string callbackName, string testValue) => HostBridge.Call(HostCalls.SetPolicy, objectName, callbackName, testValue);
    public void setPolicy(string value) => Answer(value);
}

/// <summary>The more-games button: opens the host's list of games.</summary>
public sealed class MoreGameManager : HostWidget
{
    protected override string RegistrationCall => HostCalls.SetMoreGame;
    protected override string CallbackName => HostCallbacks.setMoreGame;
    protected override void Registered() => AttachClickOnce(HostCalls.MoreGame);

    public void MoreGame() => HostBridge.Call(HostCalls.MoreGame);
    public void SetMoreGame(string objectName, string callbackName, string testValue) => HostBridge.Call(HostCalls.SetMoreGame, objectName, callbackName, testValue);
    public void setMoreGame(string value) => Answer(value);
}

/// <summary>The support e-mail label: the host sends the mailbox name, the label shows it with the support domain.</summary>
public sealed class EmailManager : HostWidget
{
    /// <summary>Text key of the label ({0} the address).</summary>
    public const string EmailKey = "menu.host.email";

    public Label? EmailNum;
    /// <summary>Appended to the host's answer.</summary>
    public string mailDomain = "@chainring.example";

    protected override string RegistrationCall => HostCalls.SetEmail;
    protected override string CallbackName => HostCallbacks.setEmail;

    // a label, not a button to press
    protected override void Registered()
    {
        if (WidgetButton is { } b) b.Interactable = false;
    }

    protected override void Shown(string value)
    {
        if (EmailNum != null) EmailNum.Text = GameTexts.Format(Runtime, EmailKey, value + mailDomain);
    }

    public void SetEmail(string objectName, string callbackName, string testValue) => HostBridge.Call(HostCalls.SetEmail, objectName, callbackName, testValue);
    public void setEmail(string value) => Answer(value);
}

/// <summary>The more-games popup's handle: the live one of the menu.</summary>
public sealed class MoreGamesPopupHandler : Component
{
    public static MoreGamesPopupHandler? Instance => Runtime.Current?.Services.Get<MoreGamesPopupHandler>();

    protected override void OnCreate() => Runtime.Services.Set(this);

    protected override void OnDestroy() => Runtime.Services.Remove(this);
}
