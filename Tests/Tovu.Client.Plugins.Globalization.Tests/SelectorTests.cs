/*
 * Checks that GlobalizationUISelector leaves active just the child named for the current language
 * and hands out components from it, and that GlobalizationTextFiller finds the Text beside it. The
 * globalizer must exist before the selector's object is activated, since its language decides the
 * child.
 */
using GameHost;

namespace Tovu.Client.Plugins.Globalization.Tests;

[Collection(GlobalizationCollection.Name)]
public sealed class SelectorTests
{
    private static SceneObject Parent(params string[] children)
    {
        var parent = new SceneObject("Title", null);
        // Inactive from the start: the selector tests add the component first and then activate
        // the parent, when the children are already there.
        parent.SetActive(false);
        foreach (var name in children)
        {
            new SceneObject(name, parent).Add<Text>().Value = name;
        }
        return parent;
    }

    [Theory]
    [InlineData("en-US", "Title_En")]
    [InlineData("zh-Hans-CN", "Title_Cn")]
    public void Selector_shows_only_the_child_of_the_current_language(string device, string shown)
    {
        using var f = new HostFixture(device);
        f.CreateGlobalizer();
        var parent = Parent("Title_En", "Title_Cn");

        var selector = parent.Add<GlobalizationUISelector>();
        parent.SetActive(true);

        Assert.Equal([shown], parent.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal(shown, selector.GetUICompoment<Text>()!.Value);
    }

    [Fact]
    public void Selector_without_a_matching_child_selects_none()
    {
        using var f = new HostFixture("ja-JP");
        f.CreateGlobalizer();
        var parent = Parent("Title_En", "Title_Cn");

        var selector = parent.Add<GlobalizationUISelector>();
        parent.SetActive(true);

        // Neither child is for Japanese, so both go dark and the lookup gives null instead of
        // falling back to another language.
        Assert.All(parent.Children, c => Assert.False(c.ActiveSelf));
        Assert.Null(selector.GetUICompoment<Text>());
    }

    [Fact]
    public void Text_filler_keeps_the_text_of_its_own_object()
    {
        using var f = new HostFixture();
        var label = new SceneObject("Label", null);
        var text = label.Add<Text>();

        Assert.Same(text, label.Add<GlobalizationTextFiller>().Text);
    }
}
