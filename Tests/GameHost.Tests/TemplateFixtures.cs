/*
 * Templates fill this component's private fields by name, so the keys in the test JSON must match
 * them, underscore included, and the read-only properties let tests inspect the result.
 */
namespace GameHost.Tests;

/// <summary>A game-like component with private fields bound by templates.</summary>
public sealed class BoundView : Component
{
#pragma warning disable CS0649, IDE0044 // Assigned by templates.
    private Image? _bar;
    private SceneObject? _panel;
    private Text? _title;
    private int _count;
    private ColorRgba _tint;
    private ETextAlign _align;
    private Sprite? _icon;
    private List<string>? _names;
#pragma warning restore CS0649, IDE0044

    public Image? Bar => _bar;

    public SceneObject? Panel => _panel;

    public Text? Title => _title;

    public int Count => _count;

    public ColorRgba TintValue => _tint;

    public ETextAlign Align => _align;

    public Sprite? Icon => _icon;

    public List<string>? Names => _names;

    public bool SawBarInCreate { get; private set; }

    /// <summary>
    /// 0.25 is the fill the panel template gives its bar, so true means both the reference and the
    /// bar's own fields were set before this hook.
    /// </summary>
    protected override void OnCreate() => SawBarInCreate = _bar != null && _bar.FillAmount == 0.25f;
}
