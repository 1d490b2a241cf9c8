using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;

namespace Chainring.Game.Race.Hud;

/// <summary>Stars for a finishing rank: three for first, two for second, one for third, none below.</summary>
public sealed class StarDisplay : Component
{
    public List<Image> stars = new();
    public Color lit = new(255, 204, 40), unlit = new(70, 74, 86);

    public static int StarsFor(int rank) => rank is >= 1 and <= 3 ? 4 - rank : 0;

    public void SetStars(int rank)
    {
        int n = StarsFor(rank);
        for (int i = 0; i < stars.Count; i++) stars[i].Color = i < n ? lit : unlit;
    }
}
