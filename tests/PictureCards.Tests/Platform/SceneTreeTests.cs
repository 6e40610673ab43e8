using System.Numerics;
using PictureCards.Platform;

namespace PictureCards.Tests.Platform;

/// <summary>How a node keeps its children and components, and what an untouched node reads as.</summary>
public class SceneTreeTests
{
    private sealed class Marker : Component
    {
        public Marker(string tag) => Tag = tag;
        public string Tag { get; }
    }

    private sealed class Other : Component { }

    /// <summary>Counts of items, and how they are added: 'o' one at a time, a digit that many at once.</summary>
    public static TheoryData<string> Additions => new() { "", "o", "1", "oo", "2", "o1", "1o", "3", "oo1o", "o3", "4o", "22" };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Children_and_components_read_back_in_their_order_however_they_were_added(string steps)
    {
        var node = new Node("n");
        var children = new List<Node>();
        var components = new List<Component>();
        foreach (var step in steps)
        {
            var n = step == 'o' ? 1 : step - '0';
            var newChildren = Enumerable.Range(0, n).Select(k => new Node($"c{children.Count + k}")).ToArray();
            var newComponents = Enumerable.Range(0, n).Select(k => (Component)(k % 2 == 0 ? new Marker($"m{components.Count + k}") : new Other())).ToArray();
            if (step == 'o')
            {
                Assert.Same(newChildren[0], node.Add(newChildren[0]));
                Assert.Same(newComponents[0], node.Add(newComponents[0]));
            }
            else
            {
                node.AddChildren(newChildren);
                node.AddComponents(newComponents);
            }
            children.AddRange(newChildren);
            components.AddRange(newComponents);
        }

        Assert.Equal(children.Count, node.ChildCount);
        Assert.Equal(children.Count, node.Children.Count);
        Assert.Equal(children, node.Children);
        Assert.Equal(children, Enumerable.Range(0, node.ChildCount).Select(node.Child));
        Assert.All(children, c => Assert.Same(node, c.Parent));
        Assert.Equal(components, node.Components);
        Assert.Equal(components.Count, node.Components.Count);
        Assert.All(components, c => Assert.Same(node, c.Node));
        Assert.Same(components.OfType<Marker>().FirstOrDefault(), node.GetComponent<Marker>());
        Assert.Same(components.OfType<Other>().FirstOrDefault(), node.GetComponent<Other>());
        Assert.Null(node.GetComponent<Button>());
        Assert.Throws<ArgumentOutOfRangeException>(() => node.Child(children.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => node.Components[components.Count]);
        if (children.Count > 0) Assert.Same(children[^1], node.Find($"c{children.Count - 1}"));
    }

    [Theory]
    [InlineData("has a parent")]
    [InlineData("twice in the batch")]
    public void A_batch_with_a_child_that_cannot_be_added_adds_none_of_it(string why)
    {
        var node = new Node("n");
        var first = node.Add(new Node("first"));
        var fresh = new Node("fresh");
        var taken = new Node("other").Add(new Node("taken"));
        var batch = why == "has a parent" ? new[] { fresh, taken } : new[] { fresh, new Node("x"), fresh };

        Assert.Throws<InvalidOperationException>(() => node.AddChildren(batch));
        Assert.Equal(new[] { first }, node.Children);
        Assert.Null(fresh.Parent);
        Assert.Same(fresh, node.Add(fresh));
    }

    [Theory]
    [InlineData("placed elsewhere")]
    [InlineData("twice in the batch")]
    public void A_batch_with_a_component_that_cannot_be_placed_places_none_of_it(string why)
    {
        var node = new Node("n");
        var first = node.Add(new Marker("first"));
        var fresh = new Marker("fresh");
        var placed = new Node("other").Add(new Other());
        var batch = why == "placed elsewhere" ? new Component[] { fresh, placed } : new Component[] { fresh, new Other(), fresh };

        Assert.Throws<InvalidOperationException>(() => node.AddComponents(batch));
        Assert.Equal(new Component[] { first }, node.Components);
        Assert.Null(fresh.Node);
    }

    [Fact]
    public void A_tree_built_apart_and_attached_lists_each_component_once_in_tree_order()
    {
        Node leafNode = null!;
        var host = new HeadlessHost(s =>
        {
            var scene = new Scene(s);
            var top = new Node("top");
            top.AddComponents(new Component[] { new Marker("top0"), new Marker("top1") });
            var leaf = new Node("leaf");
            leaf.Add(new Marker("leaf0"));
            var mid = new Node("mid");
            mid.AddChildren(new[] { leaf, new Node("empty") });
            mid.Add(new Marker("mid0"));
            top.AddChildren(new[] { mid });
            leafNode = leaf;
            Assert.Null(leaf.Scene);
            Assert.Null(leaf.GetComponent<Marker>()!.Node.Scene);
            scene.Root.Add(top);
            Assert.Same(scene, leaf.Scene);
            // Placed on a node already in the scene: listed at once, after the others.
            top.Add(new Marker("late"));
            return scene;
        }, new MemoryResourceStore()).Start();

        var tags = host.Scene.AllComponents.OfType<Marker>().Select(m => m.Tag);
        Assert.Equal(new[] { "top0", "top1", "mid0", "leaf0", "late" }, tags);
        // A host's tool placed once the scene runs is listed once too.
        host.Scene.Root.Add(new Node("tool")).Add(new Marker("tool"));
        Assert.Equal(6, host.Scene.AllComponents.OfType<Marker>().Count());
        Assert.Equal(host.Scene.AllComponents.Count, host.Scene.AllComponents.Distinct().Count());
        Assert.Equal("root/top/mid/leaf", leafNode.Path);

        // A scene's root stays its root.
        Assert.Throws<InvalidOperationException>(() => new Node("elsewhere").Add(host.Scene.Root));
        Assert.Same(host.Scene, leafNode.Scene);
        Assert.Null(host.Scene.Root.Parent);
    }

    public static TheoryData<string> MotionProperties => new() { "rotation", "offset", "scale", "alpha" };

    [Theory]
    [MemberData(nameof(MotionProperties))]
    public void An_untouched_node_reads_at_rest_and_only_a_real_change_asks_for_a_redraw(string property)
    {
        var host = new HeadlessHost(s => new Scene(s), new MemoryResourceStore()).Start();
        var node = host.Scene.Root.Add(new Node("n"));
        var other = host.Scene.Root.Add(new Node("other"));
        host.Frame();
        Assert.False(host.Scene.Dirty);

        Assert.Equal(Vector3.Zero, node.Rotation);
        Assert.Equal(Vector2.Zero, node.AnimOffset);
        Assert.Equal(Vector2.One, node.AnimScale);
        Assert.Equal(1f, node.AnimAlpha);

        // Setting the resting value changes nothing.
        Set(node, property, rest: true);
        Assert.False(host.Scene.Dirty);

        Set(node, property, rest: false);
        Assert.True(host.Scene.Dirty);
        Assert.Equal(property == "rotation" ? new Vector3(0, 30, 45) : Vector3.Zero, node.Rotation);
        Assert.Equal(property == "offset" ? new Vector2(-12, 40) : Vector2.Zero, node.AnimOffset);
        Assert.Equal(property == "scale" ? new Vector2(0.5f, 1.25f) : Vector2.One, node.AnimScale);
        Assert.Equal(property == "alpha" ? 0f : 1f, node.AnimAlpha);
        // The other properties of the same node keep their resting values, and other nodes are untouched.
        Assert.Equal(Vector2.One, other.AnimScale);
        Assert.Equal(1f, other.AnimAlpha);

        host.Frame();
        Set(node, property, rest: false);
        Assert.False(host.Scene.Dirty);
    }

    private static void Set(Node node, string property, bool rest)
    {
        switch (property)
        {
            case "rotation": node.Rotation = rest ? Vector3.Zero : new Vector3(0, 30, 45); break;
            case "offset": node.AnimOffset = rest ? Vector2.Zero : new Vector2(-12, 40); break;
            case "scale": node.AnimScale = rest ? Vector2.One : new Vector2(0.5f, 1.25f); break;
            case "alpha": node.AnimAlpha = rest ? 1f : 0f; break;
        }
    }
}
