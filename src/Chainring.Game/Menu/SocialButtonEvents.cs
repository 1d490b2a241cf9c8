using Chainring.Engine.Storage;
using System.Collections;
using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// The like, subscribe and follow buttons of the main screen, each offering coins. A press stores the action as
/// done and hides its button; its coins are credited two seconds later, once: an action already stored pays
/// nothing again, and coins still waiting when the buttons go away (the screen changes, the scene unloads) are
/// credited then, so a promise shown on a button is never lost. Opening the pages themselves is the host's part.
/// </summary>
public sealed class SocialButtonEvents : Component
{
    public const float BonusDelay = 2f;
    public const int LikeAction = 0, SubscribeAction = 1, FollowAction = 2;

    /// <summary>Store keys of the actions, in button order.</summary>
    public static readonly IReadOnlyList<string> socialButtonStatus = new[] { PrefKeys.Liked, PrefKeys.Subscribed, PrefKeys.Followed };
    /// <summary>Coins offered per action, in button order.</summary>
    public static readonly IReadOnlyList<int> socialBonus = new[] { 1000, 1000, 1000 };

    /// <summary>Like, subscribe and follow, in this order.</summary>
    public List<Button> socialButtons = new();
    /// <summary>Text key of a button's offer ({0} the action, {1} the coins).</summary>
    public string socailText = "social.offer";
    /// <summary>Text keys of the actions, in button order.</summary>
    public List<string> targetTexts = new() { "social.like", "social.subscribe", "social.follow" };
    /// <summary>The buttons' node names, in button order.</summary>
    public static readonly IReadOnlyList<string> ButtonNames = new[] { "Like", "Subscribe", "Follow" };

    // one flag per action: pressed, coins not yet credited
    [NoClone] private readonly bool[] _owed = new bool[3];

    /// <summary>The live one of the current game.</summary>
    public static SocialButtonEvents? Instance => Runtime.Current?.Services.Get<SocialButtonEvents>();

    // this game's store and coins, found on first use
    private PreferenceStore Store => GameStore.For(Runtime);

    protected override void OnCreate() => Runtime.Services.Set(this);

    protected override void OnDestroy()
    {
        PayOwed();
        Runtime.Services.Remove(this);
    }

    protected override void OnStart()
    {
        for (int i = 0; i < socialButtons.Count && i < 3; i++)
        {
            int action = i;
            socialButtons[i].onClick.SetListener(() => Press(action));
        }
        // an action done in an earlier run shows no offer it would not pay
        SetBtnEnableStatus();
    }

    // the wait ends with the node: what it owed is paid now instead
    protected override void OnDisable() => PayOwed();

    public void LikeGame() => Press(LikeAction);
    public void Subscribe() => Press(SubscribeAction);
    public void Follow() => Press(FollowAction);

    private void Press(int action)
    {
        bool done = IsDone(action);
        SetStatus(socialButtonStatus[action], true);
        if (done || _owed[action]) return;
        _owed[action] = true;
        StartSequence(BonusCash(socialBonus[action], action));
    }

    public bool IsDone(int action) =>
        Store.GetString(socialButtonStatus[action], "") == PrefKeys.True;

    /// <summary>Stores the action's status as "True" or "False", then refreshes the buttons.</summary>
    public void SetStatus(string key, bool status)
    {
        Store.SetString(key, status ? PrefKeys.True : PrefKeys.False);
        GameStore.SaveNow(Store);
        SetBtnEnableStatus();
    }

    /// <summary>Hides the buttons of the actions done; labels the others with their offer.</summary>
    [NoClone] private int _textsVersion = -1;

    // the offers read their words again after a language switch
    protected override void OnFrame()
    {
        if (GameTexts.For(Runtime).Version != _textsVersion) SetBtnEnableStatus();
    }

    public void SetBtnEnableStatus()
    {
        for (int i = 0; i < socialButtons.Count && i < socialButtonStatus.Count; i++)
        {
            var b = socialButtons[i];
            if (b == null) continue;
            bool done = IsDone(i);
            b.Node.SetActive(!done);
            if (done) continue;
            var label = b.Node.GetComponentInChildren<Label>();
            if (label == null) continue;
            var texts = GameTexts.For(Runtime);
            _textsVersion = texts.Version;
            string word = i < targetTexts.Count ? texts.Get(targetTexts[i]) : "";
            label.Text = texts.Template(socailText).Format(word, socialBonus[i].ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Waits, then credits the action's coins and saves at once.</summary>
    public IEnumerator BonusCash(int coins, int action)
    {
        yield return new WaitSeconds(BonusDelay);
        Pay(action, coins);
    }

    private void Pay(int action, int coins)
    {
        if (!_owed[action]) return;
        _owed[action] = false;
        Wallet.For(Runtime).Add(coins);
        Log.Info($"Social bonus: {coins} coins for '{socialButtonStatus[action]}'.");
    }

    private void PayOwed()
    {
        // a store already taken down (the game closing) has nowhere to put the coins
        if (Runtime.Services.Get<PreferenceStore>() == null) return;
        for (int i = 0; i < _owed.Length; i++) if (_owed[i]) Pay(i, socialBonus[i]);
    }

    /// <summary>Coins pressed for and not yet credited (tests, and what a screen may show as pending).</summary>
    public bool IsOwed(int action) => _owed[action];
}
