/*
 * Checks that a retained quad list redraws only the nodes that changed yet still lists its quads
 * in hierarchy order. A small tree is built and drawn once before each test; the test then changes
 * a node, calls Build again and compares two things: which nodes were emitted anew, and the full
 * list with world positions. The list carries its state from one build to the next, so the steps
 * within a test depend on their order.
 */
using System.Numerics;
using Marbleflume.Platform;
using Marbleflume.Presentation;

namespace Marbleflume.Tests.Presentation;

public class RetainedQuadsTests
{
    /// <summary>One quad per sprite: which node, where it is in the world, its colour's red.</summary>
    private readonly record struct Q(string Node, float X, float Red);

    private sealed class Emitter : IQuadEmitter<Q>
    {
        /// <summary>
        /// Names are noted before the renderer is looked up, so a node without one, such as root,
        /// appears here though it adds no quad.
        /// </summary>
        public readonly List<string> Emitted = new();
        public bool Enter(SceneObject node) => true;
        public void Leave(SceneObject node) { }
        public void Emit(SceneObject node, RetainedQuads<Q> into)
        {
            Emitted.Add(node.Name);
            var sr = node.GetComponent<SpriteRenderer>();
            if (sr != null) into.Add(new Q(node.Name, node.Position.X, sr.color.r));
        }
    }

    // root
    // ├─ a (x 1)
    // │  ├─ a1 (x +10)
    // │  └─ a2 (x +20)
    // └─ b (x 2)
    private readonly Scene scene = new("t");
    private readonly SceneObject root, a, a1, a2, b;
    private readonly RetainedQuads<Q> list = new();
    private readonly Emitter emitter = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this first build is the fresh baseline the
    /// changes are measured against.
    /// </summary>
    public RetainedQuadsTests()
    {
        root = scene.CreateObject("root");
        a = Node("a", root, 1);
        a1 = Node("a1", a, 10);
        a2 = Node("a2", a, 20);
        b = Node("b", root, 2);
        Build();
    }

    private SceneObject Node(string name, SceneObject parent, float x)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, 0, 0);
        o.AddComponent<SpriteRenderer>().sprite = new Sprite(name);
        return o;
    }

    private void Build()
    {
        // Cleared first, so the names afterwards belong to the latest build alone.
        emitter.Emitted.Clear();
        list.Build(scene, null, null, emitter, everything: false);
    }

    private string Drawn => string.Join(" ", list.Quads.ToArray().Select(q => $"{q.Node}@{q.X}"));

    [Fact]
    public void AFrameWithNothingChangedWalksNoSubtreeAndKeepsItsQuads()
    {
        Assert.Equal("a@1 a1@11 a2@21 b@2", Drawn);
        Build();
        Assert.Equal(0, list.Visited);
        Assert.Empty(emitter.Emitted);
        Assert.Equal("a@1 a1@11 a2@21 b@2", Drawn);
    }

    [Fact]
    public void AMovedChildRedrawsItselfAloneAndAMovedParentItsWholeBranch()
    {
        // Positions are local: a2 lands at 1 + 30 = 31, and moving a to 5 below carries its
        // children to 5 + 10 = 15 and 5 + 30 = 35.
        a2.LocalPosition = new Vector3(30, 0, 0);
        Build();
        Assert.Equal(new[] { "a2" }, emitter.Emitted);
        Assert.Equal("a@1 a1@11 a2@31 b@2", Drawn);

        a.LocalPosition = new Vector3(5, 0, 0);
        Build();
        Assert.Equal(new[] { "a", "a1", "a2" }, emitter.Emitted);
        Assert.Equal("a@5 a1@15 a2@35 b@2", Drawn);
        Build();
        Assert.Equal(0, list.Visited);
    }

    [Fact]
    public void ARecolouredNodeKeepsItsChildrenAndAnUnchangedValueMarksNothing()
    {
        a.GetComponent<SpriteRenderer>()!.color = new Color(0.5f, 0, 0);
        // White is the colour the sprite already has, so this assignment must not mark a1.
        a1.GetComponent<SpriteRenderer>()!.color = Color.white;
        Build();
        Assert.Equal(new[] { "a" }, emitter.Emitted);
        Assert.Equal(0.5f, list.Quads[0].Red);
    }

    [Fact]
    public void HidingShowingReorderingAndReparentingKeepTheHierarchyOrder()
    {
        a1.SetActive(false);
        Build();
        Assert.Equal("a@1 a2@21 b@2", Drawn);
        // Hiding only takes quads out, so nothing is emitted; showing the node again needs a new
        // emit.
        Assert.Empty(emitter.Emitted);

        a1.SetActive(true);
        Build();
        Assert.Equal(new[] { "a1" }, emitter.Emitted);
        Assert.Equal("a@1 a1@11 a2@21 b@2", Drawn);

        // Sibling order changes what is drawn first without drawing anything again.
        a1.SetAsLastSibling();
        Build();
        Assert.Empty(emitter.Emitted);
        Assert.Equal("a@1 a2@21 a1@11 b@2", Drawn);

        // The local x of 20 is kept, so under b the world x becomes 2 + 20 = 22 and the quad must
        // be made again.
        a2.SetParent(b, worldPositionStays: false);
        Build();
        Assert.Equal(new[] { "a2" }, emitter.Emitted);
        Assert.Equal("a@1 a1@11 b@2 a2@22", Drawn);

        a1.Destroy();
        // The new node has a renderer but no sprite, and still gets its quad, at x 0.
        scene.CreateObject("c", root).AddComponent<SpriteRenderer>();
        Build();
        Assert.Equal(new[] { "c" }, emitter.Emitted);
        Assert.Equal("a@1 b@2 a2@22 c@0", Drawn);
    }

    [Fact]
    public void ASkippedBranchIsLeftOutAndEverythingEmitsAll()
    {
        // The third argument names the branch to leave out; root has no renderer, which leaves b
        // as the only quad.
        list.Build(scene, null, a, emitter, everything: true);
        Assert.Equal("b@2", Drawn);
        emitter.Emitted.Clear();
        // Nothing has changed since the last build, so only the everything flag can account for
        // the full list of names.
        list.Build(scene, root, null, emitter, everything: true);
        Assert.Equal(new[] { "root", "a", "a1", "a2", "b" }, emitter.Emitted);
    }
}
