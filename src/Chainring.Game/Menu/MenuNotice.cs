using Chainring.Engine.Core;
using Chainring.Engine.UI;

namespace Chainring.Game.Menu;

/// <summary>One line at the foot of the menu for what went wrong or what is missing ("Not enough coins: ..."), shown for a few seconds.</summary>
public sealed class MenuNotice : MenuScreen
{
    public Label? notice;
    /// <summary>The box the line sits in (shown and hidden with it).</summary>
    public Node? noticeBox;

    private float _left;

    /// <summary>The last line shown (tests and the career run read it).</summary>
    public string Last { get; private set; } = "";

    /// <summary>Shows <paramref name="text"/> for <see cref="MenuManager.NoticeSeconds"/> and logs it.</summary>
    public void Show(string text)
    {
        Last = text;
        Log.Info("Menu notice: " + text);
        if (notice == null) return;
        notice.Text = text;
        Show(noticeBox ?? notice.Node, true);
        _left = MenuManager.NoticeSeconds;
    }

    /// <summary>Every frame: the line goes when its time is up (unscaled: a paused game still clears it).</summary>
    internal void Tick(float unscaledDelta)
    {
        if (_left <= 0f) return;
        _left -= unscaledDelta;
        if (_left <= 0f) Show(noticeBox ?? notice?.Node, false);
    }
}
