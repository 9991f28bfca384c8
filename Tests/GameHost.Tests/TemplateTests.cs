/*
 * Checks how JSON templates are parsed, prepared and turned into scene objects. Most tests write a
 * template into a TestHost's resources, load it by path without the file suffix and instantiate
 * it, then compare the objects with the JSON or the error with the fault planted in it. Syntax
 * faults surface when the text is parsed, while an unresolved type waits for the instantiation.
 * BoundView is the component whose fields the templates fill, and TypeResolver finds it by its
 * full name.
 */
using Tovu.Tests.Shared;

namespace GameHost.Tests;

public class TemplateTests
{
    /// <summary>
    /// Covers the kinds of field a template can fill. The references point forward, to ids declared
    /// further down in "children", so they can be resolved only once the whole tree is known. "bar"
    /// is the id of a component, while "panel" and "title" are ids of objects.
    /// </summary>
    private const string PanelTemplate = """
    {
      "name": "Screen", "id": "screen",
      "components": [ { "type": "GameHost.Canvas" },
                      { "type": "GameHost.Tests.BoundView", "fields": {
                          "_bar": { "ref": "bar" }, "_panel": { "ref": "panel" }, "_title": { "ref": "title" },
                          "_count": 3, "_tint": "#ff000080", "_align": "Center",
                          "_icon": { "asset": "UI/Atlas", "sprite": "dot" }, "_names": ["a", "b"] } } ],
      "children": [
        { "name": "Panel", "id": "panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-20, -20] },
          "children": [
            { "name": "Bar", "rect": { "size": [200, 10] },
              "components": [ { "type": "GameHost.Image", "id": "bar", "fields": { "FillAmount": 0.25, "Color": [0, 255, 0] } } ] },
            { "name": "Title", "id": "title", "active": false, "rect": { "size": [300, 40] },
              "components": [ { "type": "GameHost.Text", "fields": { "Value": "标题 Title", "FontSize": 20 } } ] }
          ] }
      ]
    }
    """;

    /// <summary>
    /// The atlas needs both its image and its description. The image is 8 by 4 pixels and "dot" is
    /// its right half, starting at x = 4. The caller owns the returned host and disposes it.
    /// </summary>
    private static TestHost WithPanel()
    {
        var t = new TestHost();
        t.WriteResource("UI/Panel.template.json", PanelTemplate);
        t.WriteResource("UI/Atlas.png", PngWriter.Solid(8, 4, 255, 255, 255));
        t.WriteResource("UI/Atlas.atlas.json", """{ "sprites": [ { "name": "dot", "x": 4, "y": 0, "w": 4, "h": 4 } ] }""");
        return t;
    }

    [Fact]
    public void Instantiation_binds_private_fields_references_and_assets_before_creation_hooks()
    {
        using var t = WithPanel();
        var template = t.Host.Resources.Load<Template>("UI/Panel")!;
        var screen = t.Host.Instantiate(template);
        var view = screen.Get<BoundView>()!;

        Assert.Same(screen.FindChild("Panel/Bar")!.Get<Image>(), view.Bar);
        // What an object id yields depends on the field: here the object itself, but for "title"
        // below the Text component on that object.
        Assert.Same(screen.FindChild("Panel"), view.Panel);
        Assert.Same(screen.FindChild("Panel/Title")!.Get<Text>(), view.Title);
        Assert.Equal(3, view.Count);
        // The last two hex digits are alpha: 0x80 is 128.
        Assert.Equal(new ColorRgba(255, 0, 0, 128), view.TintValue);
        Assert.Equal(ETextAlign.Center, view.Align);
        Assert.Equal(new[] { "a", "b" }, view.Names);
        Assert.Equal("dot", view.Icon!.Name);
        Assert.Equal(4, view.Icon.Rect.X);
        // The view notes in its creation hook whether the bar was already set, which proves that
        // binding comes before the hook.
        Assert.True(view.SawBarInCreate);
        // An inactive object is still built and can still be the target of a reference.
        Assert.False(view.Title!.Object.ActiveSelf);
        Assert.Equal("标题 Title", view.Title.Value);
        Assert.Same(t.Host.Scenes.ActiveScene, screen.Scene);
    }

    [Fact]
    public void Two_instances_are_independent()
    {
        using var t = WithPanel();
        var template = t.Host.Resources.Load<Template>("UI/Panel")!;
        var a = template.Instantiate(t.Host);
        var b = template.Instantiate(t.Host);
        Assert.NotSame(a.Get<BoundView>()!.Bar, b.Get<BoundView>()!.Bar);
        // The same id leads to a different object in each instance, because references are
        // resolved within the tree being built and not in the shared template.
        Assert.Same(b.FindChild("Panel/Bar")!.Get<Image>(), b.Get<BoundView>()!.Bar);
    }

    /// <summary>
    /// Each row plants one fault: an unknown type, an unknown id, a missing field, a value of the
    /// wrong kind, a missing asset and a child without a name. The object is given by its path from
    /// the root, and a nameless one appears as "?", hence 'Root/?'.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "No.Such.Type" } ] } ] }""", "Bad.template.json", "object 'Root/Child'", "No.Such.Type")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "GameHost.Tests.BoundView", "fields": { "_bar": { "ref": "nowhere" } } } ] }""", "Bad", "object 'Root'", "unknown id 'nowhere'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "GameHost.Tests.BoundView", "fields": { "_missing": 1 } } ] }""", "Bad", "object 'Root'", "no field '_missing'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "GameHost.Tests.BoundView", "fields": { "_count": "many" } } ] }""", "Bad", "object 'Root'", "_count")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "GameHost.Tests.BoundView", "fields": { "_icon": { "asset": "Nope" } } } ] }""", "Bad", "object 'Root'", "'Nope' not found")]
    [InlineData("""{ "name": "Root", "children": [ { "components": [] } ] }""", "Bad", "object 'Root/?'", "no \"name\"")]
    public void A_bad_template_fails_with_a_message_naming_the_file_and_the_object(string json, string fileHint, string objectHint, string detail)
    {
        using var t = new TestHost();
        t.WriteResource("UI/Bad.template.json", json);
        // Loading and instantiating share one lambda, so the test accepts the error from either
        // stage.
        var error = Assert.Throws<TemplateException>(() => t.Host.Resources.Load<Template>("UI/Bad")!.Instantiate(t.Host));
        Assert.Contains("UI/Bad", error.Message);
        Assert.Contains(fileHint.Replace(".template.json", string.Empty), error.Message);
        Assert.Contains(objectHint, error.Message);
        Assert.Contains(detail, error.Message);
        // A failure part way must leave nothing in the scene, not even the root object.
        Assert.Empty(t.Host.Scenes.ActiveScene.RootObjects);
    }

    // Prepared off the main thread, a template builds nothing, instantiates as before, and leaves its faults (here a
    // type that does not resolve) to the instantiation.
    [Fact]
    public async Task Prepare_builds_nothing_and_leaves_faults_to_the_instantiation()
    {
        using var t = WithPanel();
        t.WriteResource("UI/Bad.template.json", """{ "name": "Root", "components": [ { "type": "No.Such.Type" } ] }""");
        var panel = t.Host.Resources.Load<Template>("UI/Panel")!;
        var bad = t.Host.Resources.Load<Template>("UI/Bad")!;
        await Task.Run(panel.Prepare);
        // The type does not resolve, yet this await must not throw; the error is expected from
        // Instantiate below.
        await Task.Run(bad.Prepare);
        Assert.Empty(t.Host.Scenes.ActiveScene.RootObjects);
        var built = panel.Instantiate(t.Host);
        Assert.Same(built.FindChild("Panel/Bar")!.Get<Image>(), built.Get<BoundView>()!.Bar);
        var error = Assert.Throws<TemplateException>(() => bad.Instantiate(t.Host));
        Assert.Contains("No.Such.Type", error.Message);
    }

    [Fact]
    public void Broken_json_names_the_file()
    {
        using var t = new TestHost();
        t.WriteResource("UI/Broken.template.json", "{ \"name\": ");
        // Unlike an unresolved type, broken syntax already fails the load, with no instantiation
        // needed.
        var error = Assert.Throws<TemplateException>(() => t.Host.Resources.Load<Template>("UI/Broken"));
        Assert.StartsWith("UI/Broken: not valid JSON", error.Message);
    }

    [Fact]
    public void A_repeated_member_keeps_the_later_value()
    {
        using var t = new TestHost();
        // Parse takes the text directly, so no file is written; the first argument is the name
        // that error messages begin with.
        var template = Template.Parse("UI/Twice", """{ "name": "First", "children": [], "name": "Second" }""", t.Host.Resources);

        Assert.Equal("Second", template.Name);
        Assert.Equal("Second", template.Instantiate(t.Host).Name);
    }

    /// <summary>
    /// Each escape is half of a surrogate pair, correct as JSON syntax but not decodable to text.
    /// One row has it in a member name and the other in a value. The raw string literals leave the
    /// escape for the JSON parser to meet.
    /// </summary>
    [Theory]
    [InlineData("""{ "\ud800": 1, "name": "A" }""")]
    [InlineData("""{ "name": "\udc00" }""")]
    public void Text_it_cannot_decode_is_a_template_error(string json)
    {
        using var t = new TestHost();
        var error = Assert.Throws<TemplateException>(() => Template.Parse("UI/Odd", json, t.Host.Resources));
        // The decoding failure is reported in the same form as a syntax error, so callers have one
        // exception type to handle.
        Assert.StartsWith("UI/Odd: not valid JSON", error.Message);
    }

    [Fact]
    public void A_component_type_from_a_later_loaded_context_resolves()
    {
        // The test assembly's type is found by name even though GameHost never references it.
        Assert.Equal(typeof(BoundView), TypeResolver.Resolve("GameHost.Tests.BoundView"));
        // An unknown name gives null and no exception; the template code turns that into an error
        // naming the type.
        Assert.Null(TypeResolver.Resolve("GameHost.Tests.Nothing"));
    }
}
