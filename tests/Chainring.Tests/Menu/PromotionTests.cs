/*
 * Exercises the main screen's promotions: social buttons that pay coins once, and widgets whose
 * visibility is decided by the host's answer. Rig wraps a SettingsRig with the settings left
 * closed and passes it a RecordingHost, so calls from the menu to the host end up in a list.
 * Answers travel the other way, when a test sends a message through HostBridge to a widget by node
 * name and callback name. Timing matters for the coins, so frames are advanced in small known
 * steps.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Host;
using Chainring.Game.Menu;
using Chainring.Game.Shell;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

public class PromotionTests
{
    /// <summary>The menu scene's main screen with its promotions, and a host that records calls.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly RecordingHost Host = new();
        public readonly SettingsRig S;

        public Rig(Action<Chainring.Engine.Storage.PreferenceStore>? stored = null)
        {
            // The host is handed in here because the widgets register while the menu comes up, and
            // a host installed later would miss those calls.
            S = new SettingsRig(stored, openSettings: false, host: Host);
            S.Runtime.StrictFaults = true;
        }

        public Runtime Runtime => S.Runtime;
        public TempStore Store => S.Store;
        public Scene Scene => S.Scene;
        public MenuManager Menu => S.Menu;
        public Node Main => Menu.mainPanel!;
        /// <summary>
        /// Looked up on each use, so it follows a bridge installed later.
        /// </summary>
        public HostBridge Bridge => Runtime.Services.Get<HostBridge>()!;
        public ScriptedInput Keys => S.Keys;

        public SocialButtonEvents Social => Menu.Promotions.socialButtonEvents!;
        /// <summary>
        /// The index is the action: 0 likes, 1 subscribes, 2 follows.
        /// </summary>
        public Button Button(int action) => Social.socialButtons[action];
        /// <summary>
        /// Read from the store, with a missing key counting as no coins.
        /// </summary>
        public int Coins => Store.Store.GetInt(PrefKeys.Currency, 0);

        /// <summary>
        /// Presses through focus and the Return key, one frame down and one up. This advances the
        /// clock by 0.04 s, which counts towards the coin delay.
        /// </summary>
        public void Press(Button b)
        {
            b.Select();
            Keys.Hold(KeyCode.Return, true);
            Runtime.RunFrames(1, 0.02f);
            Keys.Hold(KeyCode.Return, false);
            Runtime.RunFrames(1, 0.02f);
        }

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Records both forms of call in one list: a plain call as its method name, a registration as
    /// method, object, callback and test value joined by spaces.
    /// </summary>
    internal sealed class RecordingHost : IHostActivity
    {
        public readonly List<string> Calls = new();
        public void Attach(HostBridge bridge) { }
        public void Call(string method) => Calls.Add(method);
        public void Call(string method, string objectName, string callbackName, string testValue) => Calls.Add($"{method} {objectName} {callbackName} {testValue}");
    }

    private static string Label(Button b) => b.Node.GetComponentInChildren<Label>()!.Text;

    [Theory]
    [InlineData(0, "liked")]
    [InlineData(1, "subscribed")]
    [InlineData(2, "followed")]
    public void A_social_action_hides_its_button_and_credits_its_coins_once_after_two_seconds(int action, string key)
    {
        using var rig = new Rig();
        rig.Press(rig.Button(action));
        // The flag is stored at the press, before the coins arrive, so the action counts as done
        // from then on.
        Assert.Equal("True", rig.Store.Store.GetString(key, ""));
        // A reopened store reads the file, which shows that the flag was written out and not just
        // held in memory.
        using (var disk = rig.Store.Reopen()) Assert.Equal("True", disk.GetString(key, ""));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i != action, rig.Button(i).Node.ActiveSelf);
            if (i != action) Assert.Equal(Tx.En(rig.Social.targetTexts[i]) + " for 1000 coins", Label(rig.Button(i)));
        }
        // With the press this makes about 1.84 s, still short of two seconds. The next 0.4 s
        // brings it to about 2.24 s, past the payout.
        rig.Runtime.RunSeconds(1.8f);
        Assert.Equal(0, rig.Coins);
        rig.Runtime.RunSeconds(0.4f);
        Assert.Equal(1000, rig.Coins);
        using (var disk = rig.Store.Reopen()) Assert.Equal(1000, disk.GetInt(PrefKeys.Currency, 0));
        // the same action again (its operation, the button being hidden) pays nothing more
        using (rig.Runtime.Enter())
        {
            if (action == 0) rig.Social.LikeGame();
            else if (action == 1) rig.Social.Subscribe();
            else rig.Social.Follow();
        }
        // Longer than the delay, so a second credit would have arrived by now.
        rig.Runtime.RunSeconds(3f);
        Assert.Equal(1000, rig.Coins);
    }

    [Fact]
    public void Coins_still_waiting_when_the_screen_goes_are_credited_then_and_only_then()
    {
        using var rig = new Rig();
        rig.Press(rig.Button(1));
        rig.Runtime.RunSeconds(1f);
        // About one second in, the coins are still pending. Hiding the screen pays them at once
        // instead of losing them.
        rig.Main.SetActive(false);
        Assert.Equal(1000, rig.Coins);
        rig.Main.SetActive(true);
        // Showing the screen again must not let the old wait pay a second time.
        rig.Runtime.RunSeconds(3f);
        Assert.Equal(1000, rig.Coins);
        rig.Press(rig.Button(2));
        // Destroying the node is the other way a wait can be cut short, and it must pay as well.
        // The frame after it lets the removal take effect.
        rig.Scene.Destroy(rig.Social.Node);
        rig.Runtime.RunFrames(1, 0.02f);
        Assert.Equal(2000, rig.Coins);
    }

    [Fact]
    public void An_action_done_in_an_earlier_run_shows_no_offer_and_pays_nothing()
    {
        using var rig = new Rig(p => p.SetString(PrefKeys.Liked, "True"));
        Assert.False(rig.Button(0).Node.ActiveSelf);
        Assert.True(rig.Button(1).Node.ActiveSelf);
        Assert.Equal("Subscribe for 1000 coins", Label(rig.Button(1)));
        // The button is hidden, so the operation is called directly to show that the stored flag
        // alone blocks the payment.
        using (rig.Runtime.Enter()) rig.Social.LikeGame();
        rig.Runtime.RunSeconds(3f);
        Assert.Equal(0, rig.Coins);
    }

    /// <summary>
    /// Each row holds the widget's node name, the host method that registers it, the callback the
    /// host answers to, and the host method a press calls. The e-mail row has no press call.
    /// </summary>
    public static IEnumerable<object[]> Widgets => new[]
    {
        new object[] { Promotions.PolicyWidgetName, "SetPolicy", "setPolicy", "Policy" },
        new object[] { Promotions.MoreGameWidgetName, "SetMoreGame", "setMoreGame", "MoreGame" },
        new object[] { Promotions.EmailWidgetName, "SetEmail", "setEmail", "" },
    };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void A_host_widget_registers_on_every_enabling_and_hides_on_the_hosts_minus_one(string name, string register, string callback, string click)
    {
        // Capturing starts before the rig so that no line logged during start-up is missed.
        using var cap = Log.Capture();
        using var rig = new Rig();
        var node = rig.Main.FindDeep(name)!;
        string registration = $"{register} {name} {callback} -1";
        Assert.Equal(1, rig.Host.Calls.Count(c => c == registration));
        var button = node.GetComponent<Button>()!;
        // the e-mail label takes no press (and so no focus: Enter would go to the screen's first button)
        if (click != "") { rig.Press(button); Assert.Equal(1, rig.Host.Calls.Count(c => c == click)); }
        else Assert.False(button.Interactable);

        Assert.True(rig.Bridge.SendMessage(name, callback, "-1"));
        Assert.False(node.ActiveSelf);
        Assert.Contains("隐藏" + name, cap.Lines);
        // Enabling again has to register again, since the host's answer decides anew whether the
        // widget stays. The count therefore goes from 1 to 2.
        node.SetActive(true);
        rig.Runtime.RunFrames(1, 0.02f);
        Assert.Equal(2, rig.Host.Calls.Count(c => c == registration));
        // one listener however often it was enabled
        if (click != "") { rig.Press(button); Assert.Equal(2, rig.Host.Calls.Count(c => c == click)); }
    }

    [Fact]
    public void The_email_widget_shows_the_hosts_mailbox_with_the_support_domain()
    {
        using var rig = new Rig();
        var email = rig.Menu.Promotions.emailManager!;
        email.mailDomain = "@example.org";
        Assert.True(rig.Bridge.SendMessage(Promotions.EmailWidgetName, "setEmail", "help"));
        Assert.Equal("Support e-mail: help@example.org", email.EmailNum!.Text);
        GameTexts.For(rig.Runtime).SetLanguage(GameTexts.Chinese);
        // The mailbox is sent again so that the label is written in the new language.
        Assert.True(rig.Bridge.SendMessage(Promotions.EmailWidgetName, "setEmail", "help"));
        Assert.Equal("客服邮箱：help@example.org", email.EmailNum!.Text);
        Assert.True(email.Node.ActiveSelf);
        // other widgets ignore any answer but "-1"
        Assert.True(rig.Bridge.SendMessage(Promotions.PolicyWidgetName, "setPolicy", "1"));
        Assert.True(rig.Menu.Promotions.policyManager!.Node.ActiveSelf);
    }

    [Fact]
    public void The_desktop_host_hides_every_host_widget_on_the_next_frame()
    {
        using var rig = new Rig();
        // the same menu with the desktop's own host
        using (rig.Runtime.Enter())
        {
            // The widgets have already registered with the recording host. Switching each one off
            // and on makes it register again, this time with the desktop host, whose answer hides
            // it.
            HostBridge.Install(rig.Runtime, new DesktopHost());
            foreach (var w in new HostWidget[] { rig.Menu.Promotions.policyManager!, rig.Menu.Promotions.moreGameManager!, rig.Menu.Promotions.emailManager! })
            {
                w.Node.SetActive(false);
                w.Node.SetActive(true);
            }
        }
        rig.Runtime.RunFrames(3, 0.02f);
        Assert.False(rig.Menu.Promotions.policyManager!.Node.ActiveSelf);
        Assert.False(rig.Menu.Promotions.moreGameManager!.Node.ActiveSelf);
        Assert.False(rig.Menu.Promotions.emailManager!.Node.ActiveSelf);
        Assert.Same(rig.Scene.FindFirst<MoreGamesPopupHandler>(), MoreGamesPopupHandlerFor(rig.Runtime));
    }

    private static MoreGamesPopupHandler? MoreGamesPopupHandlerFor(Runtime rt)
    {
        // The static Instance is read with the runtime entered, so that the answer belongs to this
        // runtime.
        using (rt.Enter()) return MoreGamesPopupHandler.Instance;
    }
}
