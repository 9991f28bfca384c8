namespace GameHost;

/// <summary>
/// A clickable area (its object's <see cref="RectLayout"/>). A click is a press and release of the left mouse button
/// over it, or Enter while it has the focus. Its target graphic shows the normal, hover and pressed looks.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();

    /// <summary>The graphic that shows the looks; the object's own image when null.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the button reacts.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Tint when idle.</summary>
    public ColorRgba NormalTint { get; set; } = ColorRgba.White;

    /// <summary>Tint while the mouse is over it.</summary>
    public ColorRgba HoverTint { get; set; } = new(230, 230, 230);

    /// <summary>Tint while it is held down.</summary>
    public ColorRgba PressedTint { get; set; } = new(180, 180, 180);

    /// <summary>Tint when not interactable.</summary>
    public ColorRgba DisabledTint { get; set; } = new(160, 160, 160, 200);

    /// <summary>True while the mouse is over it.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while it is held down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while it has the keyboard focus.</summary>
    public bool IsFocused => Host.Ui.Focused == this;

    /// <summary>Number of click listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a click listener.</summary>
    public void AddClickListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one click listener.</summary>
    public void RemoveClickListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every click listener.</summary>
    public void RemoveAllClickListeners() => _listeners.Clear();

    /// <summary>Gives the button the keyboard focus.</summary>
    public void Focus() => Host.Ui.Focused = this;

    /// <summary>Clicks the button: every listener in order, each guarded on its own.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            Host.Guard(listener, static l => l());
        }
    }

    internal void ApplyLook()
    {
        var target = TargetGraphic ?? Object.Get<Image>();
        if (target == null)
        {
            return;
        }

        target.Tint = !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;
    }
}
