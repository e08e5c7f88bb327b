/*
 * Loads the list once at the start, then derives every animated value from unscaled time each
 * frame, so nothing accumulates and missing widgets are skipped.
 */
using System.Numerics;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Showcase;

/// <summary>Keeps the showcase's fills moving and loads its list on the first frame.</summary>
sealed class ShowcaseUiAnimator : Component
{
    public Image? ring, bar;
    public Text? countdown;
    public RecyclingListView? list;
    public Image? spinner;
    /// <summary>
    /// No countdown value equals -1, so the first frame writes the text.
    /// </summary>
    int shown = -1;

    protected override void Start() => list?.ReloadData();

    protected override void Update()
    {
        float t = engine.Time.unscaledTime;
        // Runs from 5 down towards 0: at 3.2 seconds 1.8 remain, showing 2.
        float left = 5f - t % 5f;
        if (ring != null) ring.fillAmount = left / 5f;
        int whole = (int)MathF.Ceiling(left);
        if (countdown != null && whole != shown) { shown = whole; countdown.text = whole.ToString(); }
        if (bar != null) bar.fillAmount = 0.15f + 0.85f * (0.5f + 0.5f * MathF.Sin(t * 0.8f));
        if (spinner != null) spinner.transform.localEulerAngles = new Vector3(0, 0, -t * 90f);
    }
}
