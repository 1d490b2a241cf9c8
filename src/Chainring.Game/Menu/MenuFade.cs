using System.Collections;
using Chainring.Engine.Core;
using Chainring.Engine.UI;

namespace Chainring.Game.Menu;

/// <summary>The black over the menu: faded out as the menu opens, and a short dip when another bicycle is shown.</summary>
public sealed class MenuFade : MenuScreen
{
    public Image? screenFade;
    public float fadeSpeed = 0.5f;
    public bool fadeOnStart = true;

    /// <summary>The menu's first frame: from black to the showroom.</summary>
    internal void Opening()
    {
        if (fadeOnStart && screenFade != null) StartSequence(ScreenFadeOut(fadeSpeed));
    }

    /// <summary>The short dip of its tween (another bicycle on show outside its own screen).</summary>
    internal void Dip()
    {
        if (screenFade?.GetComponent<Tweener>() is { } fade) fade.Restart(MenuManager.FadeTweenId);
    }

    private IEnumerator ScreenFadeOut(float speed)
    {
        var fade = screenFade!;
        var c = fade.Color;
        if (c.A > 0) yield break;
        float alpha = 1f;
        fade.SetAlpha(alpha);
        Show(fade.Node, true);
        while (alpha > 0f)
        {
            alpha -= Time.DeltaTime * speed;
            fade.SetAlpha(MathF.Max(alpha, 0f));
            yield return NextFrame.Instance;
        }
        Show(fade.Node, false);
    }
}
