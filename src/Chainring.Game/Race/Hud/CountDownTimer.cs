using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// The checkpoint ring of a checkpoints race: it empties with the player's checkpoint clock, takes the colour
/// of the allowances left, and counts the last ten seconds of the last allowance in a popping number.
/// </summary>
public sealed class CountDownTimer : Component
{
    public Image? CountDownCircle;
    public Label? FinalCountDown;
    /// <summary>Ring colour per allowance left (entry k − 1 for k left).</summary>
    public List<Color> colors = new();

    private static readonly Color[] SafeColors = { RacerPalette.SafeStop, RacerPalette.SafeReady, RacerPalette.SafeGo };
    private RacerStatistics? player;
    private int Counter = -1;

    protected override void OnStart() => FinalCountDown?.Clear();

    protected override void OnFrame()
    {
        if (player == null)
        {
            player = Scene.FindWithTag(Tags.Player)?.GetComponent<RacerStatistics>();
            return;
        }
        var d = Runtime.Services.Get<IRaceDirector>();
        if (d == null) return;
        int k = d.CountDownIndex;
        if (CountDownCircle != null)
        {
            if (k >= 1 && colors.Count > k - 1)
                CountDownCircle.Color = RacerPalette.For(Runtime).Pick(colors[k - 1], SafeColors[Math.Min(k - 1, SafeColors.Length - 1)]);
            CountDownCircle.FillAmount = d.initialCheckpointTime > 0f ? player.lapTime / d.initialCheckpointTime : 0f;
        }
        if (k == 1 && player.lapTime < 11f)
        {
            int n = (int)MathF.Floor(player.lapTime);
            if (n == Counter) return;
            Counter = n;
            if (FinalCountDown == null) return;
            FinalCountDown.Compose().Add(n).Commit();
            FinalCountDown.GetComponent<Tweener>()?.Restart(RaceUI.AnimationId);
        }
    }
}
