/*
 * Canvases, buttons, images and text are built in a headless host, then checked through layout
 * rectangles, hit tests and the recorder's list of draw calls. Input is set on the backend first
 * and takes effect only when the host steps, so each interaction is a pair of those two calls.
 * Most tests make the screen equal to the 640 by 360 reference resolution, so that layout units
 * and screen pixels coincide.
 */
using System.Drawing;
using System.Numerics;

namespace GameHost.Tests;

public class UiTests
{
    /// <summary>
    /// Builds a 100 by 40 button whose position is an offset from the canvas centre, since the
    /// layout's anchors and pivot keep their defaults. The returned image sits on the same object
    /// and shows the button's state through its tint.
    /// </summary>
    private static (SceneObject Canvas, Button Button, Image Image) MakeButton(TestHost t, Vector2 position)
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>().ReferenceResolution = new Vector2(640, 360);
        var obj = new SceneObject("Button", canvas);
        var layout = obj.Add<RectLayout>();
        layout.AnchoredPosition = position;
        layout.SizeDelta = new Vector2(100, 40);
        var image = obj.Add<Image>();
        return (canvas, obj.Add<Button>(), image);
    }

    [Fact]
    public void The_canvas_scales_the_layout_to_the_window()
    {
        using var t = new TestHost();
        t.Backend.ScreenSize = new Vector2(1280, 720);
        var (_, button, _) = MakeButton(t, new Vector2(10, 0));
        var layout = button.Object.Get<RectLayout>()!;
        // The centre lies at 320 + 10 = 330 across and 180 down; taking off half the size gives
        // 280 and 160. This rect is in reference units.
        Assert.Equal(new RectangleF(280, 160, 100, 40), layout.Rect);
        // The window is twice the reference resolution, so every number doubles.
        Assert.Equal(new RectangleF(560, 320, 200, 80), layout.ScreenRect);
    }

    /// <summary>
    /// The first row stretches over the canvas, where a size of -20 means 20 less than the parent:
    /// 640 - 20 = 620 wide, with 10 left on each side. The second sits in the bottom left corner, y
    /// growing downwards: 360 - 50 = 310. The third sits in the top right: 640 - 100 = 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, -20f, -20f, 10f, 10f, 620f, 340f)]
    [InlineData(0f, 1f, 0f, 1f, 100f, 50f, 0f, 310f, 100f, 50f)]
    [InlineData(1f, 0f, 1f, 0f, 100f, 50f, 540f, 0f, 100f, 50f)]
    public void Anchors_pivot_and_size_place_the_rect(float minX, float minY, float maxX, float maxY, float w, float h, float x, float y, float rw, float rh)
    {
        using var t = new TestHost();
        t.Backend.ScreenSize = new Vector2(640, 360);
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>().ReferenceResolution = new Vector2(640, 360);
        var layout = new SceneObject("R", canvas).Add<RectLayout>();
        layout.AnchorMin = new Vector2(minX, minY);
        layout.AnchorMax = new Vector2(maxX, maxY);
        // When both anchors are the same point, the pivot matches it, so the rect touches that
        // corner from the inside; a stretched rect is centred instead.
        layout.Pivot = new Vector2(minX, minY) == new Vector2(maxX, maxY) ? new Vector2(minX, minY) : new Vector2(0.5f, 0.5f);
        layout.SizeDelta = new Vector2(w, h);
        Assert.Equal(new RectangleF(x, y, rw, rh), layout.Rect);
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_and_enter_clicks_the_focused_one()
    {
        using var t = new TestHost();
        t.Backend.ScreenSize = new Vector2(640, 360);
        var (_, button, image) = MakeButton(t, Vector2.Zero);
        var clicks = 0;
        button.AddClickListener(() => clicks++);
        var center = new Vector2(320, 180);

        t.Backend.SetMouse(center, false);
        t.Host.Step();
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverTint, image.Tint);

        t.Backend.SetMouse(center, true);
        t.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, image.Tint);
        // Pressing alone changes the tint; the click comes with the release.
        Assert.Equal(0, clicks);

        t.Backend.SetMouse(center, false);
        t.Host.Step();
        Assert.Equal(1, clicks);
        Assert.True(button.IsFocused);

        // Enter reaches this button because the mouse click above gave it the focus.
        t.Backend.PressKey(EKey.Enter);
        t.Host.Step();
        Assert.Equal(2, clicks);

        t.Backend.SetMouse(new Vector2(5, 5), false);
        t.Host.Step();
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalTint, image.Tint);
    }

    [Fact]
    public void Releasing_outside_does_not_click_and_removed_listeners_stay_silent()
    {
        using var t = new TestHost();
        t.Backend.ScreenSize = new Vector2(640, 360);
        var (_, button, _) = MakeButton(t, Vector2.Zero);
        var clicks = 0;
        button.AddClickListener(() => clicks++);
        t.Backend.SetMouse(new Vector2(320, 180), true);
        t.Host.Step();
        // The button covers x 270 to 370 and y 160 to 200, so (5, 5) is well outside it and the
        // press is dropped.
        t.Backend.SetMouse(new Vector2(5, 5), false);
        t.Host.Step();
        Assert.Equal(0, clicks);

        button.RemoveAllClickListeners();
        button.Click();
        Assert.Equal(0, clicks);
        Assert.Equal(0, button.ListenerCount);
    }

    [Fact]
    public void A_graphic_drawn_over_a_button_takes_the_mouse()
    {
        using var t = new TestHost();
        t.Backend.ScreenSize = new Vector2(640, 360);
        var (canvas, button, _) = MakeButton(t, Vector2.Zero);
        var cover = new SceneObject("Cover", canvas);
        // A later sibling draws over earlier ones, and this one covers the whole canvas.
        cover.Add<RectLayout>().SizeDelta = new Vector2(640, 360);
        cover.Add<Image>();
        // The topmost graphic under the point belongs to no button, so the result is null instead
        // of the button beneath. No step has run, so the hit test works from the current
        // hierarchy.
        Assert.Null(t.Host.Ui.HitTest(new Vector2(320, 180)));
        cover.SetActive(false);
        Assert.Same(button, t.Host.Ui.HitTest(new Vector2(320, 180)));
    }

    [Fact]
    public void Drawing_follows_the_hierarchy_and_the_fill_amount()
    {
        using var t = new TestHost();
        t.Backend.ScreenSize = new Vector2(640, 360);
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>().ReferenceResolution = new Vector2(640, 360);
        var back = new SceneObject("Back", canvas);
        back.Add<RectLayout>().SizeDelta = new Vector2(200, 20);
        back.Add<Image>().Color = new ColorRgba(10, 10, 10);
        var bar = new SceneObject("Bar", back);
        var barLayout = bar.Add<RectLayout>();
        // Anchors at both corners with a zero size make the bar exactly as large as its parent,
        // 200 by 20.
        barLayout.AnchorMin = Vector2.Zero;
        barLayout.AnchorMax = Vector2.One;
        barLayout.SizeDelta = Vector2.Zero;
        var fill = bar.Add<Image>();
        fill.Color = new ColorRgba(0, 200, 0);
        fill.FillAmount = 0.25f;
        var label = new SceneObject("Label", canvas);
        label.Add<RectLayout>().SizeDelta = new Vector2(300, 30);
        label.Add<Text>().Value = "进度 Progress";
        t.Host.Step();

        var calls = t.Backend.Recorder.Calls;
        // A parent draws before its child, and the child before the parent's next sibling: Back,
        // Bar, Label.
        Assert.Equal(new[] { "rect", "rect", "text" }, calls.Select(c => c.Kind));
        // Back starts at (640 - 200) / 2 = 220 and (360 - 20) / 2 = 170; a fill of 0.25 leaves 50
        // of the 200 units in width.
        Assert.Equal(new RectangleF(220, 170, 50, 20), calls[1].Rect);
        Assert.Equal("进度 Progress", calls[2].Text);
    }

    [Fact]
    public void Text_wraps_at_the_rect_width_and_breaks_cjk_between_any_two_characters()
    {
        using var t = new TestHost();
        t.Backend.ScreenSize = new Vector2(640, 360);
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>().ReferenceResolution = new Vector2(640, 360);
        var label = new SceneObject("Label", canvas);
        label.Add<RectLayout>().SizeDelta = new Vector2(100, 200);
        var text = label.Add<Text>();
        text.FontSize = 20;
        text.Value = "one two three 一二三四五六七八";
        t.Host.Step();
        var lines = t.Backend.Recorder.Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
        // Latin words stay whole and the space at a break is dropped, while the CJK run is split
        // wherever the line is full, even right after a Latin word.
        Assert.Equal(new[] { "one two", "three 一二", "三四五六七", "八" }, lines);
        Assert.All(t.Backend.Recorder.Calls, c => Assert.True(c.Rect.Width <= 100));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_a_ui_object_keeps_its_rect_or_its_anchored_position(bool keepWorld)
    {
        using var t = new TestHost();
        t.Backend.ScreenSize = new Vector2(640, 360);
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>().ReferenceResolution = new Vector2(640, 360);
        var left = new SceneObject("Left", canvas);
        var leftLayout = left.Add<RectLayout>();
        leftLayout.SizeDelta = new Vector2(200, 200);
        leftLayout.AnchoredPosition = new Vector2(-150, 0);
        var right = new SceneObject("Right", canvas);
        var rightLayout = right.Add<RectLayout>();
        rightLayout.SizeDelta = new Vector2(200, 200);
        rightLayout.AnchoredPosition = new Vector2(150, 0);
        var item = new SceneObject("Item", left).Add<RectLayout>();
        item.SizeDelta = new Vector2(20, 20);
        // The item is centred in Left, whose centre is at x 170, so this rect starts at x 160 and
        // y 170.
        var before = item.Rect;

        item.Object.SetParent(right, keepWorld);

        // Right's centre is 300 units further along. Keeping the world position leaves the rect
        // alone and makes the offset -300; otherwise the offset stays zero and the rect moves by
        // 300.
        Assert.Equal(keepWorld ? before : new RectangleF(before.X + 300, before.Y, 20, 20), item.Rect);
        Assert.Equal(keepWorld ? new Vector2(-300, 0) : Vector2.Zero, item.AnchoredPosition);
    }

    [Fact]
    public void Tab_moves_the_focus_through_the_buttons_in_order()
    {
        using var t = new TestHost();
        var (canvas, first, _) = MakeButton(t, new Vector2(-100, 0));
        var second = new SceneObject("Second", canvas);
        second.Add<RectLayout>();
        var secondButton = second.Add<Button>();
        var disabled = new SceneObject("Disabled", canvas).Add<Button>();
        // Tab must pass over this button, so the third press wraps round to the first one.
        disabled.Interactable = false;
        // Nothing has been clicked or focused yet, so the first Tab lands on the first button in
        // the hierarchy.
        t.Backend.PressKey(EKey.Tab);
        t.Host.Step();
        Assert.Same(first, t.Host.Ui.Focused);
        t.Backend.PressKey(EKey.Tab);
        t.Host.Step();
        Assert.Same(secondButton, t.Host.Ui.Focused);
        t.Backend.PressKey(EKey.Tab);
        t.Host.Step();
        Assert.Same(first, t.Host.Ui.Focused);
    }
}
