using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Game.Shell;

namespace Chainring.Game.Host;

/// <summary>
/// The desktop stand-in for the phone's host activity. Interstitials and the policy and more-games pages do nothing.
/// Rewarded videos show a reward card over the game, skippable with Enter, Space, Escape or a click, or gone after
/// <see cref="RewardCard.CardSeconds"/> unscaled seconds (it runs while the game is paused); when it closes, the
/// matching callback pays:
/// <list type="bullet">
/// <item>"CoinVideo" → MenuManager.Coin_CallBack</item>
/// <item>"ReviveVideo" → RevivePanelHandler.ReviveVideo_CallBack</item>
/// <item>"DoubleRewardVideo" → GameManager.WatchVideoUnlockCoins (the double reward: the result panel sets the
/// pending coins, then asks for this video)</item>
/// <item>"VehicleVideo" → GameManager.CallWatchVideoToUnlockCycles (one video toward the shown vehicle)</item>
/// </list>
/// The widget registrations ("SetPolicy", "SetMoreGame", "SetEmail") are answered "-1" on the next frame,
/// which hides the widgets: the desktop has no such pages. Requests made while a card shows queue up; each pays once.
/// </summary>
public sealed class DesktopHost : IHostActivity
{
    public const string NoWidgetAnswer = "-1";
    private HostBridge? _bridge;
    private RewardCard? _card;

    public HostBridge? Bridge => _bridge;
    /// <summary>The card component, once a call needed it.</summary>
    public RewardCard? Card => _card;

    public void Attach(HostBridge bridge)
    {
        _bridge = bridge;
        EnsureCard();
    }

    public void Call(string method)
    {
        switch (method)
        {
            case HostCalls.CoinVideo:
                Enqueue(RewardCard.CoinsText, HostCallbacks.MenuManager, HostCallbacks.Coin_CallBack);
                break;
            case HostCalls.ReviveVideo:
                Enqueue(RewardCard.ReviveText, HostCallbacks.RevivePanelHandler, HostCallbacks.ReviveVideo_CallBack);
                break;
            case HostCalls.DoubleRewardVideo:
                Enqueue(RewardCard.DoubleText, HostCallbacks.GameManager, HostCallbacks.WatchVideoUnlockCoins);
                break;
            case HostCalls.VehicleVideo:
                Enqueue(RewardCard.VehicleText, HostCallbacks.GameManager, HostCallbacks.CallWatchVideoToUnlockCycles);
                break;
        }
    }

    public void Call(string method, string objectName, string callbackName, string testValue)
    {
        if (method is HostCalls.SetPolicy or HostCalls.SetMoreGame or HostCalls.SetEmail)
            EnsureCard()?.Answer(objectName, callbackName, NoWidgetAnswer);
    }

    private void Enqueue(string rewardText, string objectName, string methodName) =>
        EnsureCard()?.Enqueue(rewardText, objectName, methodName);

    private RewardCard? EnsureCard()
    {
        if (_bridge == null) return null;
        if (_card != null && !_card.Node.Destroyed) return _card;
        var node = _bridge.Runtime.Scene.CreateNode("DesktopHost");
        node.SurvivesLoad = true;
        _card = node.AddComponent<RewardCard>();
        _card.Bridge = _bridge;
        return _card;
    }
}

/// <summary>Draws the desktop host's reward card and delivers the callbacks when a card closes.</summary>
public sealed class RewardCard : Component
{
    public const float CardSeconds = 3f;
    public const string TitleKey = "host.card.title";
    public const string HintKey = "host.card.hint";
    public const string CoinsText = "host.card.coins";
    public const string ReviveText = "host.card.revive";
    public const string DoubleText = "host.card.double";
    public const string VehicleText = "host.card.vehicle";
    private static readonly string[] CountdownTexts = { "0", "1", "2", "3", "4", "5" };

    private readonly struct Pending(string text, string obj, string method, string? arg, float since = 0f)
    {
        public readonly string Text = text, Object = obj, Method = method;
        public readonly string? Argument = arg;
        /// <summary>When the answer was given (unscaled seconds of the card's clock).</summary>
        public readonly float Since = since;
    }

    private readonly Queue<Pending> _videos = new();
    private readonly Queue<Pending> _answers = new();
    private Pending _showing;
    private bool _open;
    private long _openedFrame;
    private float _elapsed;

    public HostBridge? Bridge;

    /// <summary>A card is on screen.</summary>
    public bool IsShowing => _open;
    public int QueuedVideos => _videos.Count;
    public string? ShowingReward => _open ? _showing.Text : null;
    /// <summary>A card is up, or closed this frame: the key or click that closed it must not reach the game's widgets.</summary>
    public bool BlocksInput => _open || _closedFrame == Time.FrameCount;
    private long _closedFrame = -1;

    internal void Enqueue(string text, string obj, string method) => _videos.Enqueue(new Pending(text, obj, method, null));
    /// <summary>How long an answer waits for its widget: a scene loading in the background shows it only when done.</summary>
    public const float AnswerPatience = 10f;
    private float _clock;

    internal void Answer(string obj, string method, string arg) => _answers.Enqueue(new Pending("", obj, method, arg, _clock));

    protected override void OnFrame()
    {
        _clock += Time.UnscaledDeltaTime;
        // a widget registered while its scene was still loading is not reachable yet: its answer waits for it
        for (int n = _answers.Count; n > 0; n--)
        {
            var a = _answers.Dequeue();
            if (Bridge == null) continue;
            if (Bridge.HasReceiver(a.Object) || _clock - a.Since > AnswerPatience) Bridge.SendMessage(a.Object, a.Method, a.Argument);
            else _answers.Enqueue(a);
        }
        if (!_open)
        {
            if (_videos.Count == 0) return;
            _showing = _videos.Dequeue();
            _open = true;
            _openedFrame = Time.FrameCount;
            _elapsed = 0f;
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        // the press that asked for the video must not also close its card
        bool skip = Time.FrameCount > _openedFrame &&
                    (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) ||
                     Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(0));
        if (skip || _elapsed >= CardSeconds) Close();
    }

    private void Close()
    {
        var done = _showing;
        _open = false;
        _closedFrame = Time.FrameCount;
        _showing = default;
        Bridge?.SendMessage(done.Object, done.Method, done.Argument);
    }

    protected override void OnGui()
    {
        if (!_open) return;
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null) return;
        var size = painter.ScreenSize;
        painter.FillRect(0, 0, size.X, size.Y, new Color(0, 0, 0, 170));
        float w = MathF.Min(560f, size.X * 0.8f), h = MathF.Min(260f, size.Y * 0.6f);
        float x = (size.X - w) * 0.5f, y = (size.Y - h) * 0.5f;
        painter.FillRect(x, y, w, h, new Color(32, 36, 48, 240));
        painter.FillRect(x, y, w, 6f, new Color(255, 196, 0));
        var texts = GameTexts.For(Runtime);
        Centered(painter, texts.Get(TitleKey), y + 30f, 36f, Color.White);
        Centered(painter, texts.Get(_showing.Text), y + 90f, 26f, new Color(255, 220, 120));
        int left = Math.Clamp((int)MathF.Ceiling(CardSeconds - _elapsed), 0, CountdownTexts.Length - 1);
        Centered(painter, CountdownTexts[left], y + 140f, 40f, Color.White);
        Centered(painter, texts.Get(HintKey), y + h - 40f, 20f, new Color(200, 200, 210));
    }

    private void Centered(IGuiPainter p, string text, float y, float size, Color c)
    {
        var m = p.MeasureText(text, size);
        p.DrawText(text, (p.ScreenSize.X - m.X) * 0.5f, y, size, c);
    }
}
