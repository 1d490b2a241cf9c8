using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Cameras;

namespace Chainring.Game.Framework.Markers;

/// <summary>
/// Draws every name tag of the scene together so they never run into each other: nearest first, a tag that
/// would overlap one already drawn moves up one row, and hides when that row is taken too. Tags fade out
/// towards their range, and none is drawn over the bicycle the camera follows or over the boxes of the screen's
/// own read-outs (<see cref="keepClear"/>: clocks, map, standings, speed), however large the text is set.
/// </summary>
public sealed class NameTagLayer : Component
{
    /// <summary>Fraction of a tag's range at which it starts to fade.</summary>
    public float fadeStart = 0.6f;
    /// <summary>Height of the followed racer's screen box, metres above its origin.</summary>
    public float followedHeight = 1.7f;
    /// <summary>Gap kept between stacked tags, pixels.</summary>
    public float gap = 2f;
    /// <summary>Screen boxes no tag may cover while shown (laid out by their canvas).</summary>
    public readonly List<RectTransform> keepClear = new();

    private readonly List<NameTag> _tags = new();
    private NameTag[] _order = new NameTag[16];
    private BillboardPlacement[] _placed = new BillboardPlacement[16];
    private Rect[] _taken = new Rect[16];
    private int _takenCount;

    private struct Rect
    {
        public float X, Y, W, H;
        public readonly bool Overlaps(in Rect o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    }

    public int DrawnLastFrame { get; private set; }

    internal void Register(NameTag tag)
    {
        if (!_tags.Contains(tag)) _tags.Add(tag);
        if (_order.Length < _tags.Count)
        {
            Array.Resize(ref _order, _tags.Count * 2);
            Array.Resize(ref _placed, _tags.Count * 2);
            Array.Resize(ref _taken, _tags.Count * 2 + 1);
        }
    }

    internal void Unregister(NameTag tag) => _tags.Remove(tag);

    protected override void OnGui()
    {
        DrawnLastFrame = 0;
        var painter = Runtime.Services.Get<IGuiPainter>();
        var cam = Camera.Main(Scene);
        if (painter == null || cam == null) return;

        int n = 0;
        for (int i = 0; i < _tags.Count; i++)
        {
            var tag = _tags[i];
            tag.MarkHidden();
            if (!tag.Enabled || !tag.Node.ActiveInHierarchy || !tag.TryPlace(cam, painter, out var p)) continue;
            // insertion by distance: a handful of racers, no allocation
            int j = n++;
            while (j > 0 && _placed[j - 1].Distance > p.Distance)
            {
                _placed[j] = _placed[j - 1];
                _order[j] = _order[j - 1];
                j--;
            }
            _placed[j] = p;
            _order[j] = tag;
        }

        _takenCount = 0;
        if (_taken.Length < _tags.Count * 2 + 1 + keepClear.Count) Array.Resize(ref _taken, _tags.Count * 2 + 1 + keepClear.Count);
        AddFollowedBox(cam, painter);
        for (int i = 0; i < keepClear.Count; i++)
        {
            var rt = keepClear[i];
            var r = rt.ScreenRect;
            if (rt.Node.ActiveInHierarchy && r.Width > 0f && r.Height > 0f)
                _taken[_takenCount++] = new Rect { X = r.X, Y = r.Y, W = r.Width, H = r.Height };
        }
        for (int i = 0; i < n; i++)
        {
            var tag = _order[i];
            ref var p = ref _placed[i];
            float bottom = p.Screen.Y;
            var box = ToRect(tag.Box(painter, p, bottom));
            int blocker = Blocker(box);
            if (blocker >= 0)
            {
                // one row up, just over the tag in the way; past that the crowd is too thick to read anyway
                bottom -= box.Y + box.H - _taken[blocker].Y + gap;
                box = ToRect(tag.Box(painter, p, bottom));
                if (Blocker(box) >= 0) continue;
            }
            // a tag cut by the window's edge (a rider right beside the camera) reads as nothing
            var screen = painter.ScreenSize;
            if (box.Y < 0f || box.X < 0f || box.X + box.W > screen.X) continue;
            _taken[_takenCount++] = box;
            tag.Draw(painter, p, bottom, Fade(tag, p.Distance));
            DrawnLastFrame++;
        }
    }

    private float Fade(NameTag tag, float distance)
    {
        float start = tag.maxDistance * fadeStart;
        if (distance <= start) return 1f;
        return Math.Clamp((tag.maxDistance - distance) / MathF.Max(tag.maxDistance - start, 1e-3f), 0f, 1f);
    }

    /// <summary>The followed bicycle and rider as a screen box, so no tag covers the player.</summary>
    private void AddFollowedBox(Camera cam, IGuiPainter painter)
    {
        var followed = cam.GetComponent<PlayerCamera>()?.target;
        if (followed == null) return;
        var screen = painter.ScreenSize;
        if (!cam.WorldToScreen(followed.Position, screen, out var foot)) return;
        if (!cam.WorldToScreen(followed.Position + Vector3.UnitY * followedHeight, screen, out var head)) return;
        float h = MathF.Abs(foot.Y - head.Y);
        float w = h * 0.55f;
        _taken[_takenCount++] = new Rect { X = foot.X - w * 0.5f, Y = MathF.Min(foot.Y, head.Y), W = w, H = h };
    }

    private int Blocker(in Rect box)
    {
        for (int k = 0; k < _takenCount; k++)
            if (_taken[k].Overlaps(box)) return k;
        return -1;
    }

    private static Rect ToRect((float X, float Y, float W, float H) b) => new() { X = b.X, Y = b.Y, W = b.W, H = b.H };
}
