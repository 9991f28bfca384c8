using System.Globalization;
using System.Numerics;
using GameHost;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main;

/// <summary>
/// The launch screen's view: logo, progress bar with percentage, tips line, slow-step line and the modal panel.
/// The widgets are bound by the launch scene; the controller <see cref="UIEnter"/> drives it.
/// </summary>
public sealed class UILaunch : Component
{
    /// <summary>How long a slow-step announcement waits before it shows, in seconds.</summary>
    public const float ProgressStepShowDelay = 8;

#pragma warning disable CS0649, IDE0044 // Bound by the launch scene.
    private Sprite? _logoSprite;
    private Sprite? _logoSprite_;
    private Image? _logo;
    private Image? _progressBar;
    private Text? _progressTip;
    private Text? _progressStepTip;
    private Text? _tipsTxt;
    private SceneObject? _tipsPanel;
    private Text? _tipPanelTitleTxt;
    private Text? _tipPanelContentTxt;
    private Button? _oneBtnTipConfirmBtn;
    private Button? _oneBtnTipCancelBtn;
    private Button? _oneBtnTipCloseBtn;
    private Text? _oneBtnTipConfirmTxt;
    private Text? _oneBtnTipCancelTxt;
#pragma warning restore CS0649, IDE0044

    private string? _progressStepMessage;
    private float _progressStepShowWaitTime;
    private float _confirmBtnX;

    /// <summary>The bar's current fill, 0 to 1.</summary>
    public float Progress => _progressBar?.FillAmount ?? 0;

    /// <summary>Whether the modal panel is on screen.</summary>
    public bool IsPanelShown => _tipsPanel is { ActiveSelf: true };

    /// <summary>Title text of the panel (for checks and tools).</summary>
    public Text? PanelTitle => _tipPanelTitleTxt;

    /// <summary>Body text of the panel.</summary>
    public Text? PanelContent => _tipPanelContentTxt;

    /// <summary>The panel's confirm button.</summary>
    public Button? ConfirmButton => _oneBtnTipConfirmBtn;

    /// <summary>The confirm button's caption.</summary>
    public Text? ConfirmCaption => _oneBtnTipConfirmTxt;

    /// <summary>The panel's cancel button.</summary>
    public Button? CancelButton => _oneBtnTipCancelBtn;

    /// <summary>The panel's close button.</summary>
    public Button? CloseButton => _oneBtnTipCloseBtn;

    /// <summary>The percentage text.</summary>
    public Text? ProgressTip => _progressTip;

    /// <summary>The tips line.</summary>
    public Text? TipsText => _tipsTxt;

    /// <summary>The slow-step line.</summary>
    public Text? ProgressStepTip => _progressStepTip;

    /// <summary>The logo image.</summary>
    public Image? Logo => _logo;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (_logo is not null)
        {
            _logo.Sprite = ProjectConfig.IsInternational ? _logoSprite : _logoSprite_;
            _logo.SetNativeSize();
        }
        _confirmBtnX = ConfirmLayout()?.AnchoredPosition.X ?? 0;
        _tipsPanel?.SetActive(false);
    }

    /// <summary>Sets the bar and the percentage (truncated toward zero).</summary>
    public void SetProgress(float progress)
    {
        if (_progressBar is not null)
        {
            _progressBar.FillAmount = progress;
        }
        if (_progressTip is not null)
        {
            _progressTip.Value = ((int)(progress * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>Sets the tips line.</summary>
    public void SetTips(string? text)
    {
        if (_tipsTxt is not null)
        {
            _tipsTxt.Value = text;
        }
    }

    /// <summary>Clears the step line and shows <paramref name="msg"/> there unless another announcement comes within 8 seconds.</summary>
    public void ShowProgressStepLater(string? msg)
    {
        if (_progressStepTip is not null)
        {
            _progressStepTip.Value = "";
        }
        _progressStepMessage = msg;
        _progressStepShowWaitTime = ProgressStepShowDelay;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_progressStepShowWaitTime <= 0 || _progressStepMessage is null)
        {
            return;
        }
        _progressStepShowWaitTime -= Host.Time.DeltaTime;
        if (_progressStepShowWaitTime <= 0 && _progressStepTip is not null)
        {
            _progressStepTip.Value = _progressStepMessage;
        }
    }

    /// <summary>One-button panel: built-in text <paramref name="strIndex"/>, a centred confirm button that closes it and calls back.</summary>
    public void ShowTips(int strIndex, Action? callBack)
    {
        _tipsPanel?.SetActive(true);
        _tipPanelTitleTxt?.Object.SetActive(false);
        _oneBtnTipCancelBtn?.Object.SetActive(false);
        _oneBtnTipCloseBtn?.Object.SetActive(false);
        MoveConfirm(0);
        if (_tipPanelContentTxt is not null)
        {
            _tipPanelContentTxt.Value = Globalizer.Instance?.GetBuildinGlobalizationText(strIndex) ?? "$$" + strIndex;
        }
        Rebind(_oneBtnTipConfirmBtn, callBack);
        _oneBtnTipConfirmBtn?.Focus();
    }

    /// <summary>
    /// One-button panel whose button reads "OK" in the current language, whatever an earlier question left on it, and
    /// calls <paramref name="callBack"/>: for messages whose only way out is the one action. The tips line names the
    /// same fault, so no step's announcement is left behind the panel.
    /// </summary>
    public void ShowMessage(int strIndex, Action? callBack)
    {
        ShowTips(strIndex, callBack);
        SetTips(_tipPanelContentTxt?.Value);
        SetText(_oneBtnTipConfirmTxt, Globalizer.Instance?.GetBuildinGlobalizationText(BuildinTextId.BtnConfirm) ?? "$$" + BuildinTextId.BtnConfirm);
    }

    /// <summary>Two-button panel with title, body, captions and one action per answer; close answers as cancel.</summary>
    public void ShowTips(string? title, string? content, string? confirmBtnText, string? cancelBtnText,
        Action? confirmCallback, Action? cancelCallback)
    {
        _tipsPanel?.SetActive(true);
        _tipPanelTitleTxt?.Object.SetActive(true);
        _oneBtnTipCancelBtn?.Object.SetActive(true);
        _oneBtnTipCloseBtn?.Object.SetActive(true);
        MoveConfirm(_confirmBtnX);
        SetText(_tipPanelTitleTxt, title);
        SetText(_tipPanelContentTxt, content);
        SetText(_oneBtnTipConfirmTxt, confirmBtnText);
        SetText(_oneBtnTipCancelTxt, cancelBtnText);
        Rebind(_oneBtnTipConfirmBtn, confirmCallback);
        Rebind(_oneBtnTipCancelBtn, cancelCallback);
        Rebind(_oneBtnTipCloseBtn, cancelCallback);
        _oneBtnTipConfirmBtn?.Focus();
    }

    private static void SetText(Text? text, string? value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private void Rebind(Button? button, Action? callback)
    {
        if (button is null)
        {
            return;
        }
        button.RemoveAllClickListeners();
        button.AddClickListener(() =>
        {
            _tipsPanel?.SetActive(false);
            callback?.Invoke();
        });
    }

    private RectLayout? ConfirmLayout() => _oneBtnTipConfirmBtn?.Object.Get<RectLayout>();

    private void MoveConfirm(float x)
    {
        var layout = ConfirmLayout();
        if (layout is not null)
        {
            layout.AnchoredPosition = new Vector2(x, layout.AnchoredPosition.Y);
        }
    }
}
