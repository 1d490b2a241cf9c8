/*
 * Builds the five smaller race panels, each along the same path: box and show animation, texts and
 * buttons, the component that gets the buttons, the starting focus, then hidden. Every method
 * returns a Built pair, whose Back button RacePanels.Build lists for the Escape key. Most panels
 * are also stored in RaceUI, which must exist first, while the rating panel is handed on only
 * through its return value. Box, label and button helpers come from the other half of this partial
 * class.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Input;
using Chainring.Game.Options;
using Chainring.Game.Race.Panels;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;

namespace Chainring.Content.UI;

/// <summary>The smaller race panels: knock-out, revive, pause with its settings, rating and tutorial.</summary>
public static partial class RacePanels
{
    private static Built BuildFail(Node root, RaceUI ui)
    {
        // The three buttons fill the width evenly: 24 margin, 184 wide, 20 apart, so the last ends
        // at 432 + 184 = 616, 24 short of 640.
        var panel = Panel(root, "FailRacePanel", Centre, Vector2.Zero, new Vector2(640, 330));
        AddShowAnimation(panel);
        ui.failTitle = Text(panel, "Title", new Vector2(20, 20), new Vector2(600, 70), 50f, "panel.knockedout", TextAlign.Center);
        ui.failReason = Text(panel, "Reason", new Vector2(20, 100), new Vector2(600, 80), 26f, "", TextAlign.Center);
        ui.failReason.Color = CaptionColor;
        var replay = PressButton(panel, "b_Replay", RaceAgainText, new Vector2(24, 232), new Vector2(184, 68));
        var ret = PressButton(panel, "b_Return", "panel.tracks", new Vector2(228, 232), new Vector2(184, 68));
        var home = PressButton(panel, "b_Home", "panel.home", new Vector2(432, 232), new Vector2(184, 68));
        // Shares the lose panel's handler but sets only three of its buttons, so the handler has
        // to cope with the others being unset.
        panel.AddComponent(new RaceLosePanelHandler { b_Replay = replay, b_Return = ret, b_Home = home });
        panel.AddComponent(new PanelFocus { first = replay });
        ui.failRacePanel = panel;
        panel.SetActive(false);
        // Escape leads to the track list, while the focus starts on the replay button.
        return new Built(panel, ret);
    }

    private static Built BuildRevive(Node root, RaceUI ui, RaceFlowPanels flow)
    {
        var panel = Panel(root, "RevivePanel", Centre, Vector2.Zero, new Vector2(660, 360));
        AddShowAnimation(panel);
        Text(panel, "Title", new Vector2(20, 18), new Vector2(620, 64), 50f, "panel.crashed", TextAlign.Center);
        Text(panel, "Offer", new Vector2(20, 88), new Vector2(620, 40), 26f, "panel.revive.offer", TextAlign.Center).Color = CaptionColor;
        // Left empty here and kept in flow, because the balance is known only when the offer is
        // made.
        flow.reviveCoins = Text(panel, "Balance", new Vector2(20, 138), new Vector2(620, 40), 26f, "", TextAlign.Center);
        flow.reviveCoins.Color = RewardColor;
        var coins = PressButton(panel, "spendCoinBtn", "panel.1000coins", new Vector2(24, 214), new Vector2(196, 72));
        // PressButton already gives this button a Tweener with the punch. The rotation added below
        // must remain a separate component after it, not a second tween in the first.
        var video = PressButton(panel, "b_WatchVideo", "panel.watchvideo", new Vector2(232, 214), new Vector2(196, 72));
        video.NormalColor = VideoColor;
        // Enter is the respawn key too: none of these answers the crash by a key alone, the player puts the
        // focus on one first (or clicks it, or answers with the keys the hint names)
        coins.SubmitNeedsMovedFocus = video.SubmitNeedsMovedFocus = true;
        // the second tween component is the one the video waits on
        video.Node.AddComponent<Tweener>().Add(new Tween { Id = PanelWiring.ButtonPress, Kind = TweenKind.Rotate, FromValue = -5f, ToValue = 0f, Duration = 0.3f, Ease = Ease.OutBack, Unscaled = true });
        var close = PressButton(panel, "b_Close", "panel.nothanks", new Vector2(440, 214), new Vector2(196, 72));
        close.SubmitNeedsMovedFocus = true;
        // the free answer holds the focus (never the coins)
        panel.AddComponent(new PanelFocus { first = video });
        Text(panel, "Note", new Vector2(20, 300), new Vector2(620, 40), 20f, "panel.revive.note", TextAlign.Center).Color = CaptionColor;
        // the host calls the video's answer back by this object's name
        var handlerNode = panel.Scene.CreateNode(Game.Shell.HostCallbacks.RevivePanelHandler, panel);
        // CreateNode is used for the exact name, and unlike the Ui helpers it is not given a place
        // in the layout, so the RectTransform is added by hand. As a child of the panel the node
        // is hidden along with it.
        handlerNode.AddComponent<RectTransform>();
        handlerNode.AddComponent(new RevivePanelHandler { spendCoinBtn = coins, b_WatchVideo = video, b_Close = close });
        ui.RevivePanel = panel;
        panel.SetActive(false);
        // Escape declines the offer, so backing out never spends coins or starts a video.
        return new Built(panel, close);
    }

    private static Built BuildPause(Node root, RaceUI ui, CanvasGroup? hud)
    {
        // the HUD's own title-only pause panel gives way to the menu
        if (ui.pausePanel != null) ui.Scene.Destroy(ui.pausePanel);
        var panel = Panel(root, "PausePanel", Centre, Vector2.Zero, new Vector2(520, 572));
        AddShowAnimation(panel);
        Text(panel, "Title", new Vector2(20, 16), new Vector2(480, 70), 54f, "panel.paused", TextAlign.Center);
        var resume = PressButton(panel, "b_Resume", "panel.resume", new Vector2(110, 96), new Vector2(300, 60), 26f);
        var restart = PressButton(panel, "b_Restart", "panel.restart", new Vector2(110, 168), new Vector2(300, 60), 26f);
        var options = PressButton(panel, "b_Options", "panel.options", new Vector2(110, 240), new Vector2(300, 60), 26f);
        var home = PressButton(panel, "b_Home", "panel.home", new Vector2(110, 312), new Vector2(300, 60), 26f);
        Text(panel, "VolumeCaption", new Vector2(40, 402), new Vector2(140, 44), 22f, "panel.volume").Color = CaptionColor;
        // Volume and HUD switch start from the stored settings, read once when the panel is built
        // through the same handler class that receives the controls. The range 0 to 1 with a step
        // of 0.1 gives ten steps.
        var volume = Ui.Slider(panel, "MasterVolume", 0f, 1f, PausePanelHandler.StoredVolume(root.Scene.Runtime));
        volume.Rect.At(Vector2.Zero, new Vector2(190, 404), new Vector2(290, 40));
        volume.Step = 0.1f;
        var showHud = Ui.Toggle(panel, "ShowHud", "panel.showhud", PausePanelHandler.HudShown(root.Scene.Runtime), new Vector2(290, 48), 22f);
        showHud.Rect.At(Vector2.Zero, new Vector2(190, 472), new Vector2(290, 48));
        // The handler must sit on the panel node itself, as RacePanels.Build fetches it from there
        // to set confirm after this method returns. The options panel is built in the scene as
        // part of this initializer. hud is null when RaceUI has no race panel.
        panel.AddComponent(new PausePanelHandler
        {
            b_Home = home, b_Resume = resume, b_Restart = restart, b_Options = options, options = OptionsPanel.Build(ui.Scene),
            masterVolume = volume, showHud = showHud, hud = hud,
        });
        panel.AddComponent(new PanelFocus { first = resume });
        ui.pausePanel = panel;
        panel.SetActive(false);
        // Resume is both the first focus and the back button, so Escape returns to the race just
        // as confirming at once does.
        return new Built(panel, resume);
    }

    private static Built BuildRate(Node root, RaceUI ui)
    {
        var panel = Panel(root, "RateFeedPanel", Centre, Vector2.Zero, new Vector2(560, 300));
        AddShowAnimation(panel);
        Text(panel, "Title", new Vector2(20, 20), new Vector2(520, 60), 40f, "panel.rate.question", TextAlign.Center);
        var yes = PressButton(panel, "b_Yes", "panel.yes", new Vector2(60, 110), new Vector2(200, 64));
        var no = PressButton(panel, "b_No", "panel.no", new Vector2(300, 110), new Vector2(200, 64));
        var submit = PressButton(panel, "b_Submit", "panel.submit", new Vector2(130, 204), new Vector2(300, 64));
        panel.AddComponent(new RateFeedPanelHandler { b_Yes = yes, b_No = no, b_Submit = submit });
        panel.AddComponent(new PanelFocus { first = yes });
        panel.SetActive(false);
        // There is no close button, so submit serves as the way out for Escape. The caller stores
        // the panel in flow.ratePanel.
        return new Built(panel, submit);
    }

    private static Built BuildTutorial(Node root, RaceUI ui)
    {
        // Moved 120 below the centre: at 720 high it covers y 355 to 605, leaving the upper part
        // of the picture free while the rider reads.
        var panel = Panel(root, "TutorialPanel", Centre, new Vector2(0, 120), new Vector2(760, 250));
        AddShowAnimation(panel);
        Text(panel, "Title", new Vector2(20, 14), new Vector2(720, 50), 36f, "panel.howtoride", TextAlign.Center);
        // Starts empty; its wording comes from the TutorialMessages list filled below, whereas the
        // goal line under it is fixed.
        ui.TutorialMessage = Text(panel, "Message", new Vector2(24, 66), new Vector2(712, 44), 26f, "", TextAlign.Center);
        Text(panel, "Goal", new Vector2(24, 110), new Vector2(712, 40), 24f, "panel.tutorial.goal", TextAlign.Center).Color = RewardColor;
        // the keys bound when the race scene is built (the text is the default one with the default keys)
        ui.TutorialMessages.Add(KeyNames.HowToRide(GameActions.For(ui.Input), GameTexts.For(root.Scene.Runtime)));
        var ok = PressButton(panel, "b_OK", "panel.ok", new Vector2(260, 164), new Vector2(240, 64), 28f);
        // No handler component is added for this panel: RaceUI gets the button itself. It is also
        // the only button, so it takes both the focus and Escape.
        ui.b_OK = ok;
        panel.AddComponent(new PanelFocus { first = ok });
        ui.TutorialPanel = panel;
        panel.SetActive(false);
        return new Built(panel, ok);
    }
}
