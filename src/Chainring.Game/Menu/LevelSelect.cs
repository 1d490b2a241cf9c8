using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>One button of the level carousel: starts its track, or opens a locked one's screen to buy it.</summary>
public sealed class LevelButton : Component
{
    /// <summary>1-based track number.</summary>
    public int LevelNumber = 1;
    public Button? SelectButton;
    public Label? LevelName;
    public Image? LevelImage;
    /// <summary>The best lap of the track under its name.</summary>
    public Label? LevelBest;
    /// <summary>The best medal held on the track (any race type), on the card's corner.</summary>
    public Label? LevelMedal;
    /// <summary>The lock sign over a locked track's button.</summary>
    public Node? Lock;

    /// <summary>The cached level button of the current game; the first in the scene when none is cached.</summary>
    public static LevelButton? Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return null;
            var services = runtime.Services;
            if (services.Get<LevelButton>() is { Destroyed: false } cached) return cached;
            var found = runtime.Scene.FindFirst<LevelButton>();
            if (found != null) services.Set(found);
            return found;
        }
    }

    public bool Destroyed => Node.Destroyed;

    /// <summary>The menu whose tracks the button starts (the scene's, found at the button's start when not handed in).</summary>
    [NoClone] public MenuManager? menu;

    protected override void OnStart()
    {
        menu ??= Runtime.Services.Get<MenuManager>();
        if (menu == null) return;
        for (int i = 0; i < menu.menuTracks.Count && i < menu.levelImages.Count; i++)
            if (menu.menuTracks[i].image is { } img) menu.levelImages[i].Texture = img;
        SelectButton?.onClick.SetListener(StartSelectedLevel);
        if (LevelNumber <= menu.menuTracks.Count && SelectButton != null)
        {
            var t = menu.menuTracks[LevelNumber - 1];
            LevelBest?.SetText(menu.Store.GetString(PrefKeys.BestTime(t.bestTimeName), PrefKeys.NoBestTime));
        }
        ShowMedal();
    }

    /// <summary>The best medal held on the card's track, in the game's language.</summary>
    public void ShowMedal()
    {
        if (LevelMedal == null) return;
        var best = Medals.MedalBoard.Book(Runtime.Services.Get<Engine.Storage.PreferenceStore>())?.BestOnTrack(LevelNumber) ?? Medals.Medal.None;
        LevelMedal.SetText(best == Medals.Medal.None ? "" : Medals.MedalWords.For(Runtime).Name(best));
        LevelMedal.Color = Medals.MedalBoard.Colour(best);
    }

    protected override void OnFrame()
    {
        if (menu == null || LevelNumber < 1 || LevelNumber > menu.menuTracks.Count) return;
        // the lock stays on a locked track's button (the button itself opens the track's screen to buy it)
        int i = LevelNumber - 1;
        if (i < menu.lockedObject.Count) MenuManager.Show(menu.lockedObject[i], !menu.menuTracks[i].unlocked);
        MenuManager.Show(SelectButton?.Node, true);
    }

    public void StartSelectedLevel()
    {
        if (menu == null || LevelNumber < 1 || LevelNumber > menu.menuTracks.Count) return;
        menu.trackIndex = LevelNumber - 1;
        menu.Play();
    }
}

/// <summary>Makes one level button per track of the menu from its template, numbered in track order.</summary>
public sealed class CreateLevelButtons : Component
{
    public Node? template;
    /// <summary>Distance between neighbouring buttons along the row.</summary>
    public float spacing = 250f;
    public readonly List<LevelButton> made = new();
    /// <summary>The menu whose tracks get a button (the scene's, found at start when not handed in).</summary>
    [NoClone] public MenuManager? menu;

    protected override void OnStart()
    {
        menu ??= Runtime.Services.Get<MenuManager>();
        if (menu == null || template == null) return;
        for (int i = 0; i < menu.menuTracks.Count; i++)
        {
            var copy = Scene.Instantiate(template, Node);
            copy.Name = "Level" + (i + 1).ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            if (copy.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new System.Numerics.Vector2(i * spacing, rt.AnchoredPosition.Y);
            var b = copy.GetComponent<LevelButton>();
            if (b == null) continue;
            b.menu = menu;
            b.LevelNumber = i + 1;
            b.LevelName?.SetText((i + 1).ToString(CultureInfo.InvariantCulture) + ". " + menu.menuTracks[i].name);
            if (b.LevelImage != null) menu.levelImages.Add(b.LevelImage);
            if (b.Lock != null) menu.lockedObject.Add(b.Lock);
            made.Add(b);
        }
    }
}

/// <summary>
/// The level carousel: buttons in a row that slides so the current one sits at the centre marker; the nearer
/// a button is to the centre the larger it is drawn. It starts on the furthest unlocked track.
/// </summary>
public sealed class UIMagnifyScroller : Component
{
    public const string NoCenterError = "Please define the RectTransform for the Center viewport of the scrollable area";

    public RectTransform? _scrollingPanel;
    public List<Node> _arrayOfElements = new();
    public RectTransform? _center;
    public List<float> distReposition = new(), distance = new();
    public int elementLength;
    public int minElementsNum;
    public int currentElementNum;
    public int result;
    public bool isButtonScroll;
    private bool _centerReported;

    public bool IsButtonScroll => isButtonScroll;

    protected override void OnCreate()
    {
        if (_center == null) { Log.Error(NoCenterError); _centerReported = true; }
        if (_arrayOfElements.Count == 0) TakeChildren(rename: true);
    }

    private void TakeChildren(bool rename)
    {
        if (_scrollingPanel == null) return;
        var content = _scrollingPanel.Node;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var c = content.GetChild(i);
            if (!c.ActiveSelf) continue;
            if (rename) c.Name = c.Name + "_" + (i + 1).ToString(CultureInfo.InvariantCulture);
            _arrayOfElements.Add(c);
        }
    }

    protected override void OnStart()
    {
        if (_arrayOfElements.Count == 0) TakeChildren(rename: false);
        elementLength = _arrayOfElements.Count;
        distReposition.Clear();
        distance.Clear();
        for (int i = 0; i < elementLength; i++) { distReposition.Add(0f); distance.Add(0f); }
        isButtonScroll = true;
        currentElementNum = Runtime.Services.Get<MenuManager>()?.LastUnlockedTrack() ?? 0;
        if (currentElementNum >= elementLength) currentElementNum = Math.Max(0, elementLength - 1);
    }

    protected override void OnFrame()
    {
        if (elementLength == 0 || _scrollingPanel == null) return;
        if (_center == null)
        {
            if (!_centerReported) { Log.Error(NoCenterError); _centerReported = true; }
            return;
        }
        FollowFocus();
        float panelX = _scrollingPanel.AnchoredPosition.X;
        float centreX = _center.AnchoredPosition.X;
        float min = float.MaxValue;
        for (int i = 0; i < elementLength; i++)
        {
            var rt = _arrayOfElements[i].GetComponent<RectTransform>();
            if (rt == null) continue;
            distReposition[i] = panelX + rt.AnchoredPosition.X - centreX;
            distance[i] = MathF.Abs(distReposition[i]);
            float s = MathF.Max(0.7f, 1f / (1f + distance[i] / 200f));
            rt.Scale = new System.Numerics.Vector2(s, s);
            if (distance[i] < min) min = distance[i];
        }
        float halfView = HalfViewWidth();
        for (int i = 0; i < elementLength; i++)
        {
            var group = _arrayOfElements[i].GetComponent<CanvasGroup>();
            if (group != null) group.Alpha = 0.5f * EdgeFade(i, halfView);
            if (distance[i] != min) continue;
            if (group != null) { group.Alpha = EdgeFade(i, halfView); group.Interactable = true; }
            minElementsNum = i;
            result = i + 1;
        }
        if (!isButtonScroll) currentElementNum = minElementsNum;
        var current = _arrayOfElements[currentElementNum].GetComponent<RectTransform>();
        var first = _arrayOfElements[0].GetComponent<RectTransform>();
        if (current == null || first == null) return;
        float target = centreX - current.AnchoredPosition.X;
        if (MathF.Abs(panelX - target) < first.SizeDelta.X / 3f) isButtonScroll = false;
        panelX += (target - panelX) * MathF.Min(1f, Time.DeltaTime * 1.5f);
        _scrollingPanel.AnchoredPosition = new System.Numerics.Vector2(panelX, _scrollingPanel.AnchoredPosition.Y);
    }

    /// <summary>Half the width of the window the buttons slide in (the content's parent), in its units; 0 when unknown.</summary>
    private float HalfViewWidth()
    {
        var view = _scrollingPanel?.Node.Parent?.GetComponent<RectTransform>();
        if (view == null || view.PixelScale.X <= 0f) return 0f;
        return view.ScreenRect.Width / view.PixelScale.X * 0.5f;
    }

    /// <summary>
    /// 1 for a button wholly inside the window, fading to 0 as its middle reaches the edge: no sliver of a card
    /// stands cut off beside the arrows.
    /// </summary>
    private float EdgeFade(int i, float halfView)
    {
        if (halfView <= 0f) return 1f;
        var rt = _arrayOfElements[i].GetComponent<RectTransform>();
        if (rt == null) return 1f;
        float half = rt.SizeDelta.X * rt.Scale.X * 0.5f;
        float over = distance[i] + half - halfView;
        return over <= 0f || half <= 0f ? 1f : MathF.Max(0f, 1f - over / half);
    }

    /// <summary>The keyboard focus on one of the buttons brings it to the centre.</summary>
    private void FollowFocus()
    {
        var sel = EventSystem.For(Scene).Selected;
        if (sel == null) return;
        for (int i = 0; i < elementLength; i++)
        {
            if (i == currentElementNum || !sel.Node.IsDescendantOf(_arrayOfElements[i]) && sel.Node != _arrayOfElements[i]) continue;
            currentElementNum = i;
            isButtonScroll = true;
            return;
        }
    }

    public void ScrollNext()
    {
        if (elementLength == 0) return;
        isButtonScroll = true;
        currentElementNum = (currentElementNum + 1) % elementLength;
    }

    public void ScrollPrev()
    {
        if (elementLength == 0) return;
        isButtonScroll = true;
        currentElementNum = (currentElementNum - 1 + elementLength) % elementLength;
    }

    public void SnapToElement(int element)
    {
        if (_scrollingPanel == null || elementLength == 0) return;
        var first = _arrayOfElements[0].GetComponent<RectTransform>();
        if (first == null) return;
        _scrollingPanel.AnchoredPosition = new System.Numerics.Vector2(first.SizeDelta.X * element, _scrollingPanel.AnchoredPosition.Y);
    }

    /// <summary>The 1-based number of the button nearest the centre.</summary>
    public int GetResults() => result;
}
