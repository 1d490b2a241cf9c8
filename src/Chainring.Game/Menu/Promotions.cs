using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;

namespace Chainring.Game.Menu;

/// <summary>
/// The main screen's promotions: the like, subscribe and follow offers at the lower left, and the widgets the
/// host controls (privacy policy, more games, support e-mail) at the lower right, both just above the screen's
/// bottom strip; a host without those pages hides them by its answer.
/// </summary>
public sealed class Promotions : MenuScreen
{
    public const string PolicyWidgetName = "PolicyButton", MoreGameWidgetName = "MoreGameButton", EmailWidgetName = "EmailLabel";
    /// <summary>Canvas units from the bottom of the main screen to the promotions' lower edge (the level strip is 170 high).</summary>
    public const float PromotionsBottom = 184f;

    public SocialButtonEvents? socialButtonEvents;
    public PolicyManager? policyManager;
    public MoreGameManager? moreGameManager;
    public EmailManager? emailManager;

    /// <summary>Builds the social buttons and host widgets on the main screen (menu creation).</summary>
    internal void Build(Node mainPanel)
    {
        var social = Ui.Group(mainPanel, "SocialButtons");
        social.At(new Vector2(0f, 1f), new Vector2(16f, -PromotionsBottom), new Vector2(3f * 222f, 44f));
        var events = social.Node.AddComponent<SocialButtonEvents>();
        for (int i = 0; i < 3; i++)
        {
            var b = Ui.Button(social.Node, SocialButtonEvents.ButtonNames[i] + "Button", "", 19f);
            b.Rect.At(new Vector2(0f, 0.5f), new Vector2(i * 222f, 0f), new Vector2(212f, 44f));
            b.NormalColor = new Color(40, 64, 110, 225);
            events.socialButtons.Add(b);
        }
        socialButtonEvents = events;

        var host = Ui.Group(mainPanel, "HostWidgets");
        host.At(new Vector2(1f, 1f), new Vector2(-16f, -PromotionsBottom), new Vector2(560f, 44f));
        var policy = Ui.Button(host.Node, PolicyWidgetName, "menu.host.policy", 20f);
        policy.Rect.At(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(180f, 44f));
        policyManager = policy.Node.AddComponent<PolicyManager>();
        var more = Ui.Button(host.Node, MoreGameWidgetName, "menu.host.moregames", 20f);
        more.Rect.At(new Vector2(1f, 0.5f), new Vector2(-192f, 0f), new Vector2(160f, 44f));
        moreGameManager = more.Node.AddComponent<MoreGameManager>();
        // the e-mail widget is a label on a button the host cannot press
        var email = Ui.Button(host.Node, EmailWidgetName, "", 18f);
        email.Rect.At(new Vector2(1f, 0.5f), new Vector2(-364f, 0f), new Vector2(196f, 44f));
        email.NormalColor = email.DisabledColor = new Color(0, 0, 0, 0);
        emailManager = email.Node.AddComponent<EmailManager>();
        emailManager.EmailNum = email.Node.GetComponentInChildren<Label>();

        Scene.CreateNode("MoreGamesPopup", mainPanel).AddComponent<MoreGamesPopupHandler>();
    }
}
