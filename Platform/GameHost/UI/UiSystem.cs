/*
 * Runs button input and graphic drawing over one shared walk order: loaded scenes, then the
 * persistent scene, each object before its children. ProcessInput resolves the button under the
 * mouse through HitTest, then updates hover, press, click, focus and keys in that order. Draw
 * repeats the walk to paint, so the last match in the walk is also the topmost on screen. The
 * pressed, hovered and focused buttons are remembered between calls, which lets a press in one
 * call become a click in a later one.
 */
using System.Numerics;

namespace GameHost;

/// <summary>
/// Mouse and keyboard handling of buttons (Tab moves the focus, Enter clicks the focused one), and drawing of every graphic in hierarchy order:
/// the loaded scenes in order, then the persistent objects; within a scene, roots in order and each object before its
/// children, so later objects draw over earlier ones and receive the mouse first.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The resource path of the default font.</summary>
    public const string DefaultFontPath = "Fonts/Default";

    private readonly Host _host;
    /// <summary>
    /// Set on a mouse press and held until the release, even while the mouse is off the button.
    /// </summary>
    private Button? _pressed;
    private Button? _hovered;
    private FontAsset? _defaultFont;
    /// <summary>
    /// Separate from the font itself, because null may mean either not loaded yet or loaded or set
    /// as null.
    /// </summary>
    private bool _defaultFontLoaded;

    internal UiSystem(Host host) => _host = host;

    /// <summary>The button with the keyboard focus (Enter clicks it), or null.</summary>
    public Button? Focused { get; set; }

    /// <summary>The font of texts without one: "Fonts/Default" of the built-in resources (Latin and CJK), unless replaced.</summary>
    public FontAsset? DefaultFont
    {
        get
        {
            if (!_defaultFontLoaded)
            {
                // Set before loading, so a load that gives null or throws is not tried again on
                // each read.
                _defaultFontLoaded = true;
                _defaultFont ??= _host.Resources.Load<FontAsset>(DefaultFontPath);
            }

            return _defaultFont;
        }

        set
        {
            _defaultFont = value;
            // An assigned value counts as loaded, so assigning null sticks and does not bring the
            // built-in font back.
            _defaultFontLoaded = true;
        }
    }

    /// <summary>The top button under a window position, or null.</summary>
    public Button? HitTest(Vector2 position)
    {
        Button? hit = null;
        var scenes = _host.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].IsLoaded)
            {
                HitTest(scenes[i].RootObjects, position, ref hit);
            }
        }

        // The same hit is carried on through the persistent objects, so they can replace or cover
        // a button found in a scene.
        HitTest(_host.Scenes.PersistentScene.RootObjects, position, ref hit);
        return hit;
    }

    internal void ProcessInput()
    {
        var input = _host.Input;
        var hit = HitTest(input.MousePosition);
        // The test is made after HitTest has chosen, so a non-interactable button on top still
        // keeps the mouse from buttons beneath it.
        if (hit != null && !hit.Interactable)
        {
            hit = null;
        }

        if (_hovered != hit)
        {
            if (_hovered != null)
            {
                _hovered.IsHovered = false;
                _hovered.ApplyLook();
            }

            _hovered = hit;
            if (hit != null)
            {
                hit.IsHovered = true;
            }
        }

        // The press is handled before the release, so both arriving in one call still make a
        // click. A press over no button leaves the focus as it was.
        if (input.WasMousePressed && hit != null)
        {
            _pressed = hit;
            hit.IsPressed = true;
            Focused = hit;
        }

        if (input.WasMouseReleased && _pressed != null)
        {
            // The field is cleared and the look restored before Click runs, so click handlers see
            // the press as already over.
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            pressed.ApplyLook();
            // Releasing over another button, or over none, cancels the click.
            if (pressed == hit && !pressed.IsDestroyed)
            {
                pressed.Click();
            }
        }

        hit?.ApplyLook();

        // Checked after the mouse click, whose handlers may have destroyed or disabled the focused
        // button, and before Enter could click it.
        if (Focused != null && (Focused.IsDestroyed || !Focused.IsActiveAndEnabled))
        {
            Focused = null;
        }

        // Tab comes before Enter, so when both arrive in one call Enter clicks the newly focused
        // button.
        if (input.WasKeyPressed(EKey.Tab))
        {
            FocusNext();
        }

        if (Focused != null && input.WasKeyPressed(EKey.Enter))
        {
            Focused.Click();
        }
    }

    /// <summary>Moves the focus to the next interactable button in hierarchy order (wrapping round).</summary>
    public void FocusNext()
    {
        var buttons = new List<Button>();
        foreach (var scene in _host.Scenes.LoadedScenes.Where(s => s.IsLoaded).Append(_host.Scenes.PersistentScene))
        {
            foreach (var root in scene.RootObjects)
            {
                CollectButtons(root, buttons);
            }
        }

        if (buttons.Count == 0)
        {
            return;
        }

        // IndexOf gives -1 for a focused button that is no longer collected, for example a
        // non-interactable one, so the focus then restarts at the first. With three buttons, index
        // 2 goes to (2 + 1) % 3 = 0.
        var index = Focused == null ? -1 : buttons.IndexOf(Focused);
        Focused = buttons[(index + 1) % buttons.Count];
    }

    internal void Draw(IRenderer renderer)
    {
        var scenes = _host.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].IsLoaded)
            {
                DrawList(scenes[i].RootObjects, renderer);
            }
        }

        DrawList(_host.Scenes.PersistentScene.RootObjects, renderer);
    }

    /// <summary>
    /// Overwrites hit as the walk goes on, so the caller must pass the same variable through all
    /// lists, in draw order.
    /// </summary>
    private static void HitTest(IReadOnlyList<SceneObject> objects, Vector2 position, ref Button? hit)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var node = objects[i];
            // Skips the whole subtree, as the children are not visited either.
            if (!node.ActiveInHierarchy || node.IsDestroyed)
            {
                continue;
            }

            var button = node.Get<Button>();
            // Needs a RectLayout on the same object; a button without one is never hit.
            if (button != null && button.IsActiveAndEnabled && node.Get<RectLayout>() is { } layout && layout.ScreenRect.Contains(position.X, position.Y))
            {
                hit = button;
            }
            else if (button == null && hit != null && node.Get<Graphic>() is { RaycastTarget: true, IsActiveAndEnabled: true } graphic
                && graphic.Layout is { } cover && cover.ScreenRect.Contains(position.X, position.Y) && !IsInside(node, hit.Object))
            {
                // A graphic drawn over the button takes the mouse from it.
                hit = null;
            }

            HitTest(node.Children, position, ref hit);
        }
    }

    private static void CollectButtons(SceneObject node, List<Button> buttons)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        if (node.Get<Button>() is { Interactable: true, IsActiveAndEnabled: true } button)
        {
            buttons.Add(button);
        }

        foreach (var child in node.Children)
        {
            CollectButtons(child, buttons);
        }
    }

    private static bool IsInside(SceneObject node, SceneObject ancestor)
    {
        // Starts at the parent, so an object does not count as inside itself.
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawList(IReadOnlyList<SceneObject> objects, IRenderer renderer)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var node = objects[i];
            if (!node.ActiveInHierarchy || node.IsDestroyed)
            {
                continue;
            }

            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Graphic { IsActiveAndEnabled: true } graphic)
                {
                    // Caught per graphic, so one that throws is logged and the remaining graphics
                    // and children are still drawn.
                    try
                    {
                        graphic.Draw(renderer);
                    }
                    catch (Exception e)
                    {
                        _host.Console.LogException(e);
                    }
                }
            }

            DrawList(node.Children, renderer);
        }
    }
}
