using System.Numerics;
using GameHost;
using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The name of the wave under way at the top of the screen, and the banner that announces each new wave: it fades in
/// while it drops into place, and the delay service hides it again after 1.6 s.
/// </summary>
public sealed class WaveBanner : StarGamePart
{
#pragma warning disable IDE0044 // Bound by the entry template.
    private Text _wave = null!;
    private Text _banner = null!;
#pragma warning restore IDE0044
    private string? _waveName;
    private uint _bannerDelay;
    private Tween? _bannerTween;

    /// <inheritdoc />
    protected override void Build()
    {
        _banner.Color = Accent;
        Listen<WaveStartedEvent>(OnWave);
        Listen<GameOverEvent>(_ => _banner.Object.SetActive(false));
    }

    /// <inheritdoc />
    protected override void ShowTexts()
    {
        _wave.Value = Texts.Get(_waveName ?? "subtitle");
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        DelayTaskService.Instance?.CancelTask(_bannerDelay);
    }

    private void OnWave(WaveStartedEvent wave)
    {
        _waveName = wave.Name;
        var name = Texts.Get(wave.Name);
        _wave.Value = name;
        _banner.Value = name;
        _banner.Object.SetActive(true);
        _bannerTween?.Stop();
        var layout = _banner.Object.Get<RectLayout>()!;
        var colour = _banner.Color;
        _bannerTween = Host.Tweens.To(0, 1, 0.4f, v =>
        {
            _banner.Color = new ColorRgba(colour.R, colour.G, colour.B, (byte)(v * 255));
            layout.AnchoredPosition = new Vector2(0, -160 + (40 * v));
        });
        DelayTaskService.Instance?.CancelTask(_bannerDelay);
        _bannerDelay = DelayTaskService.Instance?.AddTask(1.6f, () => _banner.Object.SetActive(false)) ?? 0;
    }
}
