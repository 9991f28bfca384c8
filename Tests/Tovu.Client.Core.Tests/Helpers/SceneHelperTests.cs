using System.Numerics;
using GameHost;
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Helpers;

[Collection(nameof(EngineCollection))]
public sealed class SceneHelperTests : IDisposable
{
    private readonly EngineHarness _harness = EngineHarness.Start(initialize: false);

    public void Dispose()
    {
        _harness.Dispose();
    }

    [Fact]
    public void Traversals_visit_in_their_orders()
    {
        var root = Tree();

        Assert.Equal(["root", "A", "A1", "B"], HierarchyExtension.DepthTraversal(root).Select(n => n.Name));
        Assert.Equal(["root", "A", "B", "A1"], HierarchyExtension.BreadthTraversal(root).Select(n => n.Name));
        Assert.Equal(["root", "A", "A1", "B"], HierarchyExtension.DepthTraversal(root).Select(n => n.Name));

        var visited = new List<string>();
        root.ForEachChildren(n => visited.Add(n.Name), includeSelf: false);
        Assert.Equal(["A", "A1", "B"], visited);
    }

    [Fact]
    public void Traversal_sees_children_added_to_the_current_node()
    {
        var root = Tree();
        var names = new List<string>();
        foreach (var node in HierarchyExtension.DepthTraversal(root))
        {
            names.Add(node.Name);
            if (node.Name == "B")
            {
                _ = new SceneObject("B1", node);
            }
        }

        Assert.Equal(["root", "A", "A1", "B", "B1"], names);
    }

    [Fact]
    public void SetLayer_reaches_every_descendant()
    {
        var root = Tree();

        root.SetLayer(5);

        Assert.All(HierarchyExtension.DepthTraversal(root), n => Assert.Equal(5, n.Layer));
    }

    [Fact]
    public void SetLayer_by_name_uses_the_hosts_layer_table()
    {
        var root = Tree();
        _harness.Host.Layers.Define(8, "Effects");

        root.SetLayer("Effects");
        Assert.All(HierarchyExtension.DepthTraversal(root), n => Assert.Equal(8, n.Layer));

        root.SetLayer("UI");
        Assert.All(HierarchyExtension.DepthTraversal(root), n => Assert.Equal(1, n.Layer));

        root.SetLayer("Nowhere");
        Assert.All(HierarchyExtension.DepthTraversal(root), n => Assert.Equal(1, n.Layer));
        Assert.Contains(_harness.Console, m => m.Kind == ELogKind.Error && m.Text == "SetLayer: no layer is named Nowhere");
    }

    [Theory]
    [InlineData(0, 20, false)]
    [InlineData(150, 20, true)]
    public void Width_is_the_SizeDelta_unless_it_is_zero(float width, float height, bool fromDelta)
    {
        var rect = new SceneObject("rect").Add<RectLayout>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.SetSize(width, height);

        Assert.Equal(fromDelta ? 150 : rect.Rect.Width, rect.GetWidth());
        Assert.Equal(20, rect.GetHeight());
    }

    [Fact]
    public void Size_and_position_setters_replace_one_component()
    {
        var rect = new SceneObject("rect").Add<RectLayout>();
        rect.SetSize(new Vector2(10, 20));
        rect.SetWidth(30);
        rect.SetHeight(40);
        rect.SetPosition(1, 2);
        rect.SetPositionX(3);
        rect.SetPositionY(4);

        Assert.Equal(new Vector2(30, 40), rect.SizeDelta);
        Assert.Equal(new Vector2(3, 4), rect.AnchoredPosition);
        Assert.Equal(3, rect.GetPositionX());
        Assert.Equal(4, rect.GetPositionY());
        rect.SetPosition(new Vector2(7, 8));
        Assert.Equal(new Vector2(7, 8), rect.AnchoredPosition);
    }

    [Fact]
    public void The_IsDestroyed_test_covers_null_and_the_end_of_the_frame()
    {
        var sceneObject = new SceneObject("x");
        Assert.True(ObjectExtension.IsDestroyed((SceneObject?)null));
        Assert.False(ObjectExtension.IsDestroyed(sceneObject));

        sceneObject.Destroy();
        Assert.False(ObjectExtension.IsDestroyed(sceneObject));
        _harness.Frame();

        Assert.True(ObjectExtension.IsDestroyed(sceneObject));
    }

    [Fact]
    public void DestroyTrigger_runs_its_actions_once()
    {
        var calls = 0;
        var sceneObject = new SceneObject("x");
        sceneObject.Add<DestroyTrigger>().AddTask(() => calls++);

        sceneObject.Destroy();
        _harness.Frame();
        _harness.Frame();

        Assert.Equal(1, calls);
    }

    private static SceneObject Tree()
    {
        // A1 hangs below A, and B is A's sibling, so the two orders differ: depth first visits A1
        // before B, breadth first after it.
        var root = new SceneObject("root");
        var a = new SceneObject("A", root);
        _ = new SceneObject("A1", a);
        _ = new SceneObject("B", root);
        return root;
    }
}
