/*
 * Checks the frame loop and scene graph of a headless Runtime: callback order, sequences, time
 * scale, copying, lookup, fault handling and scene switches. Each test builds its own runtime,
 * attaches small components and advances time by Frame or RunFrames. Recorder appends its id and
 * the callback name to a list shared with the test, so order is checked by comparing lists. Holder
 * carries references for the copy test, and Faulty throws on purpose.
 */
using System.Collections;
using Chainring.Engine.Core;
using Xunit;

namespace Chainring.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// The test supplies this list before AddComponent, because OnCreate already writes to it
        /// during that call.
        /// </summary>
        public List<string> Calls = null!;
        public string Id = "";
        private bool _seqStarted;

        protected internal override void OnCreate() => Calls.Add(Id + ":create");
        protected internal override void OnEnable() => Calls.Add(Id + ":enable");
        protected internal override void OnDisable() => Calls.Add(Id + ":disable");
        protected internal override void OnStart() => Calls.Add(Id + ":start");
        protected internal override void OnPhysicsStep() => Calls.Add(Id + ":physics");
        protected internal override void OnFrame()
        {
            Calls.Add(Id + ":frame");
            // The flag starts the sequence once; without it each frame would add another and the
            // expected lists would gain extra entries.
            if (!_seqStarted) { _seqStarted = true; StartSequence(Seq()); }
        }
        protected internal override void OnAnimatorEvaluate() => Calls.Add(Id + ":animate");
        protected internal override void OnLateFrame() => Calls.Add(Id + ":late");
        protected internal override void OnGui() => Calls.Add(Id + ":gui");
        protected internal override void OnDestroy() => Calls.Add(Id + ":destroy");

        private IEnumerator Seq()
        {
            Calls.Add(Id + ":seq0");
            yield return null;
            Calls.Add(Id + ":seq1");
            // Resumes after the GUI callback of the same frame, whereas the null above resumes in
            // the next frame, between OnFrame and the animator.
            yield return EndOfFrame.Instance;
            Calls.Add(Id + ":eof");
        }
    }

    [Fact]
    public void OneFrameRunsTheCallsInTheEngineOrder()
    {
        var rt = new Runtime(headless: true).Seeded();
        var calls = new List<string>();
        var n = rt.Scene.CreateNode("a");
        var r = new Recorder { Calls = calls, Id = "a" };
        n.AddComponent(r);
        // Create and enable run inside AddComponent, while OnStart waits for the first frame.
        Assert.Equal(new[] { "a:create", "a:enable" }, calls);
        calls.Clear();

        rt.Frame(0.02f); // one fixed step due
        // StartSequence runs its body up to the first yield at once, which is why seq0 comes
        // straight after frame and before animate.
        Assert.Equal(new[] { "a:start", "a:physics", "a:frame", "a:seq0", "a:animate", "a:late", "a:gui" }, calls);
        calls.Clear();
        rt.Frame(0.02f);
        Assert.Equal(new[] { "a:physics", "a:frame", "a:seq1", "a:animate", "a:late", "a:gui", "a:eof" }, calls);

        calls.Clear();
        rt.Scene.Destroy(n);
        Assert.Empty(calls); // deferred to the end of the frame
        rt.Frame(0.02f);
        Assert.Equal("a:destroy", calls[^1]);
        Assert.Contains("a:disable", calls);
    }

    [Fact]
    public void TimeScaleZeroFreezesPhysicsStepsAndScaledWaits()
    {
        var rt = new Runtime(headless: true).Seeded();
        var calls = new List<string>();
        var host = rt.Scene.CreateNode("h").AddComponent(new Recorder { Calls = calls, Id = "h" });
        rt.Frame(0.02f);
        bool fired = false;
        // The callback is queued before the scale drops to zero, so the twenty frozen frames must
        // not use up any of its 0.1 s.
        host.Invoke(() => fired = true, 0.1f);
        rt.Time.TimeScale = 0f;
        calls.Clear();
        rt.RunFrames(20);
        Assert.DoesNotContain("h:physics", calls);
        Assert.False(fired);
        rt.Time.TimeScale = 1f;
        // Seven frames together outlast the 0.1 s wait, which counts again once the scale is back
        // at 1.
        rt.RunFrames(7);
        Assert.True(fired);
    }

    [Fact]
    public void SequencesEndWhenTheirNodeIsDeactivated()
    {
        var rt = new Runtime(headless: true).Seeded();
        var n = rt.Scene.CreateNode("n");
        var c = n.AddComponent(new Recorder { Calls = new List<string>(), Id = "n" });
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        c.StartSequence(Loop());
        rt.RunFrames(3);
        // The count is read after the loop has been running, so an equal count later shows that
        // deactivation stopped it.
        int before = ticks;
        n.SetActive(false);
        rt.RunFrames(3);
        Assert.Equal(before, ticks);
    }

    private sealed class Holder : Component
    {
        public Node? child;
        public Holder? peer;
        public Node? outside;
        public List<Node> list = new();
        /// <summary>
        /// The test sets 99 on the source, which tells three outcomes apart: 99 would be a copied
        /// value, 7 a rerun initialiser, and 0 is the cleared value it expects.
        /// </summary>
        [NoClone] public int runtimeState = 7;
        [NoClone] public readonly float[] scratch = new float[4];
    }

    [Fact]
    public void InstantiateRepointsReferencesInsideTheCopy()
    {
        var rt = new Runtime(headless: true).Seeded();
        var s = rt.Scene;
        var outside = s.CreateNode("outside");
        var root = s.CreateNode("root");
        var kid = s.CreateNode("kid", root);
        var h1 = root.AddComponent(new Holder { child = kid, outside = outside });
        var h2 = kid.AddComponent(new Holder { peer = h1 });
        // The two holders now point at each other, so copying has to resolve a cycle as well as a
        // reference from child to parent.
        h1.peer = h2;
        h1.list.Add(kid);
        h1.runtimeState = 99;

        var copy = s.Instantiate(root);
        var c1 = copy.GetComponent<Holder>()!;
        var c2 = copy.Find("kid")!.GetComponent<Holder>()!;
        Assert.NotSame(h1, c1);
        Assert.Same(copy.Find("kid"), c1.child);
        Assert.Same(c2, c1.peer);
        Assert.Same(c1, c2.peer);
        Assert.Same(outside, c1.outside); // outside the tree: kept
        Assert.Same(copy.Find("kid"), c1.list[0]);
        // The list itself must be new too: sharing it would let a change in the copy alter the
        // source.
        Assert.NotSame(h1.list, c1.list);
        Assert.Equal(0, c1.runtimeState);
        // run-time scratch buffers: the copy's own, of the same length (a null one broke the copy's first use)
        Assert.NotSame(h1.scratch, c1.scratch);
        Assert.Equal(4, c1.scratch.Length);
    }

    private sealed class Faulty : Component
    {
        public Node? required = null;
        public int frames;
        protected internal override void OnFrame()
        {
            // Counted before the failing access, so the total shows that the callback is entered
            // again on each frame after a fault.
            frames++;
            _ = required!.Name; // a missing required reference
        }
    }

    [Fact]
    public void AMissingReferenceEndsThatCallOnlyAndIsLoggedOnce()
    {
        var rt = new Runtime(headless: true).Seeded();
        var f = rt.Scene.CreateNode("f").AddComponent<Faulty>();
        using var cap = Log.Capture();
        rt.RunFrames(5);
        Assert.Equal(5, f.frames);
        Assert.Equal(1, cap.Entries.Count(e => e.Line.Contains("NullReferenceException")));
        // Faults are counted per occurrence, five here, while the log holds a single entry for the
        // repeated exception.
        Assert.Equal(5, rt.FaultCount);
    }

    [Fact]
    public void FindsByPathTagAndType()
    {
        var rt = new Runtime(headless: true).Seeded();
        var s = rt.Scene;
        var a = s.CreateNode("a");
        var b = s.CreateNode("b", a);
        var c = s.CreateNode("c", b);
        c.Tag = "Player";
        var h = c.AddComponent<Holder>();
        Assert.Same(c, s.Find("a/b/c"));
        Assert.Same(c, s.FindWithTag("Player"));
        Assert.Same(h, s.FindFirst<Holder>());
        // Only the middle node is switched off; c keeps its own flag but becomes inactive through
        // its parent, so tag and type searches skip it.
        b.SetActive(false);
        Assert.Null(s.FindWithTag("Player"));
        Assert.Null(s.FindFirst<Holder>());
    }

    [Fact]
    public void SceneSwitchKeepsOnlySurvivors()
    {
        var rt = new Runtime(headless: true).Seeded();
        rt.RegisterScene("One", s => s.CreateNode("one"));
        rt.RegisterScene("Two", s => s.CreateNode("two"));
        rt.LoadSceneNow("One");
        // Created after scene One is loaded, so the node belongs to the scene about to be
        // replaced.
        var keep = rt.Scene.CreateNode("keep");
        keep.SurvivesLoad = true;
        rt.LoadScene("Two");
        Assert.Equal("One", rt.Scene.Name); // switches at the end of the frame
        rt.Frame(0.02f);
        Assert.Equal("Two", rt.Scene.Name);
        Assert.NotNull(rt.Scene.Find("keep"));
        Assert.Null(rt.Scene.Find("one"));
        using var cap = Log.Capture();
        // An unknown scene name is reported in the log and does not throw.
        rt.LoadScene("Nowhere");
        Assert.Contains(cap.Lines, l => l.Contains("'Nowhere' is not known"));
    }
}
