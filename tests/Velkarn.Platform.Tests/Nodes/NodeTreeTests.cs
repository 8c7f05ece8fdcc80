/*
 * Exercises the node tree: cloning, lookup by tag and path, sibling order, reparenting, and the
 * arithmetic of rectangles and positions. Each test builds a small tree inside a fresh TestHost
 * and reads the result back through the nodes. Panel is the specimen for cloning, with one
 * reference inside the subtree, one outside it, a list and a counter. The rows of Layouts feed the
 * rectangle theory, one run per row.
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Nodes;

[Collection("engine")]
public class NodeTreeTests
{
    sealed class Panel : Behaviour
    {
        public Text? title;
        public Node? outside;
        public List<int> scores = new();
        public int awakes;
        public override void Awake() => awakes++;
        protected internal override void OnCloned(Component source)
        {
            base.OnCloned(source);
            // The clone starts with the template's field values, so it would share this list; a
            // new one keeps its later Add out of the template's scores.
            scores = new List<int>(scores);
        }
    }

    [Fact]
    public void InstantiateCopiesTheSubtreeAndRepointsInnerReferences()
    {
        using var t = TestHost.Start();
        var other = new Node("Elsewhere");
        var template = new Node("Row") { sizeDelta = new Vector2(300, 40), localRotation = 15, tag = "row" };
        var title = new Node("Title", template).AddComponent<Text>();
        title.text = "Player";
        new Node("Deep", title.node).AddComponent<Button>().onClick.AddListener(() => { });
        var panel = template.AddComponent<Panel>();
        panel.title = title;
        panel.outside = other;
        panel.scores.Add(1);
        // Made inactive before cloning, so the copy is inactive too and does not wake. The
        // template had already woken when Panel was added, which is the 1 that its copy inherits.
        template.SetActive(false);

        var list = new Node("List");
        var copy = Node.Instantiate(template, list);

        Assert.Same(list, copy.parent);
        Assert.False(copy.activeSelf);
        Assert.Equal(new Vector2(300, 40), copy.sizeDelta);
        Assert.Equal(15, copy.localRotation);
        Assert.Equal("row", copy.tag);
        var copiedTitle = copy.Find("Title")!.GetComponent<Text>()!;
        Assert.NotSame(title, copiedTitle);
        Assert.Equal("Player", copiedTitle.text);
        var copiedPanel = copy.GetComponent<Panel>()!;
        // A reference into the cloned subtree moves to the matching copy, while one to a node
        // outside it stays as it was.
        Assert.Same(copiedTitle, copiedPanel.title);
        Assert.Same(other, copiedPanel.outside);
        Assert.Same(copy, copiedPanel.node);
        copiedPanel.scores.Add(2);
        Assert.Equal(new[] { 1 }, panel.scores);
        // Listeners added in code are not carried over, so the copied button has none.
        Assert.Equal(0, copy.Find("Title/Deep")!.GetComponent<Button>()!.onClick.listenerCount);
        Assert.Same(copy.Find("Title/Deep"), Node.Find("List/Row/Title/Deep"));

        Assert.Equal(1, copiedPanel.awakes); // the count was copied; the inactive copy has not woken
        copy.SetActive(true);
        Assert.Equal(2, copiedPanel.awakes);
        copiedTitle.text = "Changed";
        Assert.Equal("Player", title.text);
    }

    [Fact]
    public void FindWithTagSkipsInactiveNodes()
    {
        using var t = TestHost.Start();
        var a = new Node("A") { tag = "canvas" };
        var b = new Node("B") { tag = "canvas" };
        a.SetActive(false);
        // A was created first and has the same tag, so getting B shows that inactivity rules A
        // out.
        Assert.Same(b, Node.FindWithTag("canvas"));
        Assert.Null(Node.FindWithTag("none"));
    }

    [Fact]
    public void SiblingOrderAndReparenting()
    {
        using var t = TestHost.Start();
        var root = new Node("Root");
        var a = new Node("A", root);
        var b = new Node("B", root);
        var c = new Node("C", root);
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, root.children);
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { c, b, a }, root.children);
        Assert.Equal(2, a.GetSiblingIndex());
        b.SetParent(a);
        Assert.Same(a, b.parent);
        // B is already under A, so this would close a loop; the refusal leaves B where it was, as
        // the "A/B" lookup below needs.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        a.SetParent(null);
        Assert.Null(a.parent);
        Assert.Same(a, Node.Find("A"));
        Assert.Same(b, Node.Find("A/B"));
        Assert.Same(b, Node.Find("B")); // a bare name is searched for anywhere
    }

    /// <summary>
    /// Size is the anchor span times the parent's size, plus sizeDelta; the pivot point sits at the
    /// anchor plus anchoredPosition. Third row: 1000 - 20 = 980 wide. Fourth row: the anchor (1100,
    /// 550) less 5 is (1095, 545), and pivot (1, 1) takes off the whole 100 x 40, giving (995,
    /// 505).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → rect inside a 1000 x 500 parent at (100, 50)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 40), Vector2.Zero, new RectF(550, 280, 100, 40) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 40), new(10, 20), new RectF(110, 70, 100, 40) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -20), Vector2.Zero, new RectF(110, 60, 980, 480) },
        { new(1, 1), new(1, 1), new(1, 1), new(100, 40), new(-5, -5), new RectF(995, 505, 100, 40) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 60), Vector2.Zero, new RectF(100, 300, 1000, 60) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RectFollowsAnchorsPivotAndSize(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, RectF expected)
    {
        using var t = TestHost.Start();
        var parent = new Node("P") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero, sizeDelta = new(1000, 500), anchoredPosition = new(100, 50) };
        var child = new Node("C", parent) { anchorMin = aMin, anchorMax = aMax, pivot = pivot, sizeDelta = size, anchoredPosition = pos };
        Assert.Equal(expected, child.worldRect);
    }

    [Fact]
    public void PositionsAgreeWithTheRect()
    {
        using var t = TestHost.Start();
        var parent = new Node("P") { sizeDelta = new(400, 400), localScale = new Vector3(2, 2, 1) }; // centred at (960, 540)
        var child = new Node("C", parent) { sizeDelta = new(50, 50) };
        child.localPosition = new Vector3(100, -50, 0);
        Assert.Equal(new Vector2(100, -50), child.anchoredPosition);
        Assert.Equal(new Vector3(960 + 200, 540 - 100, 0), child.position);
        child.position = new Vector3(960, 540, 0);
        Assert.Equal(Vector2.Zero, child.anchoredPosition);
        // 50 units at the parent's scale of 2 are 100 wide, so the centred rect starts at 960 - 50
        // = 910 and 540 - 50 = 490.
        Assert.Equal(new RectF(910, 490, 100, 100), child.worldRect);
    }
}
