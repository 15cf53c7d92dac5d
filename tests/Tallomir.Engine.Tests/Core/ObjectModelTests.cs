/*
 * Tests objects, their hierarchy and component lifecycles on a bare World, without the host.
 * NewWorld installs a fresh current world, which new objects join, and Frame then drives its
 * phases by hand. Probe components write label:step entries to one static log, which NewWorld
 * empties, so a test has to call NewWorld before it creates anything.
 */
namespace Tallomir.Engine.Tests.Core;

public class ObjectModelTests
{
    private sealed class Probe : MonoBehaviour
    {
        public static readonly List<string> Log = new();
        public string label = "";
        public GameObject? target;
        public List<int> numbers = new();

        private void Note(string step) => Log.Add($"{label}:{step}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    private static World NewWorld()
    {
        Probe.Log.Clear();
        return World.Current = new World();
    }

    /// <summary>
    /// Flushing last lets an object destroyed during the updates finish the frame. GameTime is not
    /// set here, so the test of delays sets it directly.
    /// </summary>
    private static void Frame(World world)
    {
        world.RunStarts();
        world.RunUpdates();
        world.RunLateUpdates();
        world.FlushDestroys();
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_waits_for_activation()
    {
        var world = NewWorld();
        var parent = new GameObject("parent");
        // With the branch inactive, AddComponent does not run Awake, which leaves time to set the
        // label before the first entry is logged.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        probe.label = "p";
        Assert.Empty(Probe.Log); // an inactive branch wakes nothing

        parent.SetActive(true);
        Frame(world);
        Frame(world);
        // Disabling logs OnDisable, and the next frame adds no Update. As the probe is already
        // disabled, destroying it later logs OnDestroy alone.
        probe.Enabled = false;
        Frame(world);
        EngineObject.Destroy(parent);
        Assert.False(parent.IsDestroyed); // takes effect at the end of the step
        world.FlushDestroys();

        Assert.Equal(["p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:Update", "p:OnDisable", "p:OnDestroy"], Probe.Log);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.FindIncludingInactive("child"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var world = NewWorld();
        var go = new GameObject("x");
        EngineObject.Destroy(go, 2f);
        world.GameTime = 1.9;
        world.FlushDestroys();
        Assert.False(go.IsDestroyed);
        // A delay is over as soon as GameTime equals it; it need not be exceeded.
        world.GameTime = 2.0;
        world.FlushDestroys();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Children_by_index_and_path_and_find_by_name_and_tag()
    {
        NewWorld();
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Image");
        panel.Transform.SetParent(canvas.Transform);
        var rank = new GameObject("rank") { Tag = "GameController" };
        rank.Transform.SetParent(panel.Transform);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(canvas.Transform);
        // GameObject.Find passes over inactive objects, whereas GetChild and FindIncludingInactive
        // still reach them.
        hidden.SetActive(false);

        Assert.Same(rank.Transform, canvas.Transform.Find("Image/rank"));
        Assert.Same(hidden.Transform, canvas.Transform.GetChild(1));
        Assert.Null(canvas.Transform.Find("Image/missing"));
        Assert.Same(rank, GameObject.Find("rank"));
        Assert.Same(rank, GameObject.Find("Canvas/Image/rank"));
        Assert.Same(rank, GameObject.FindWithTag("GameController"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(hidden, GameObject.FindIncludingInactive("hidden"));

        rank.Transform.SetSiblingIndex(0);
        // Moves hidden from index 1 to 0, ahead of the panel; the line before changes nothing, as
        // rank is an only child.
        hidden.Transform.SetSiblingIndex(0);
        Assert.Equal(0, hidden.Transform.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.Transform.GetChild(5));
    }

    [Fact]
    public void A_clone_copies_the_tree_and_remaps_references_inside_it()
    {
        var world = NewWorld();
        var template = new GameObject("Card");
        var face = new GameObject("Face");
        face.Transform.SetParent(template.Transform);
        var probe = template.AddComponent<Probe>();
        probe.label = "t";
        probe.target = face;
        probe.numbers.Add(7);
        var outside = new GameObject("outside");
        var other = face.AddComponent<Probe>();
        other.label = "f";
        other.target = outside;
        // Labels are set after AddComponent, so the template's own Awake entries carry an empty
        // label; clearing leaves just what the clone logs.
        Probe.Log.Clear();

        // Instantiating a component copies its whole object tree under the given parent and
        // returns the matching component of the copy.
        var copy = EngineObject.Instantiate(probe, outside.Transform);

        Assert.NotSame(probe, copy);
        Assert.Equal("t", copy.label);
        Assert.Same(copy.Transform.GetChild(0).GameObject, copy.target); // inside the tree: the copy's own child
        Assert.Same(outside, copy.Transform.GetChild(0).GetComponent<Probe>()!.target); // outside: shared
        Assert.NotSame(probe.numbers, copy.numbers);
        Assert.Equal([7], copy.numbers);
        Assert.Same(outside.Transform, copy.Transform.Parent);
        // Fields are copied before Awake, as the labels show. The root wakes before its child, and
        // Start waits for the next frame.
        Assert.Equal(["t:Awake", "t:OnEnable", "f:Awake", "f:OnEnable"], Probe.Log);
        Frame(world);
        Assert.Contains("t:Start", Probe.Log);
    }
}
