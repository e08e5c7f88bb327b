/*
 * Checks the frame-rate meter: the frame time it smooths, the average it records, and the label it
 * draws. Setup gives each test its own headless host with a fixed frame length, so the smoothed
 * value can be worked out by hand. Smoothing starts at 0 and closes a tenth of the gap per step,
 * which is why tests that read a steady rate first step the host a few hundred times.
 */
using Shadowstrike.Game.Debug;
using Shadowstrike.Game;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Debug;

public class FPSTests
{
    /// <summary>
    /// The target frame rate has to be set before the scene loads, because creating the FPS
    /// component is what raises it. The 540 by 960 screen gives the label test its expected
    /// rectangle.
    /// </summary>
    static (HeadlessHost host, FPS fps) Setup(double frameSeconds = 1.0 / 60.0, int targetFrameRate = -1)
    {
        var host = new HeadlessHost(frameSeconds);
        host.engine.Time.targetFrameRate = targetFrameRate;
        host.SetScreenSize(540, 960);
        FPS? f = null;
        host.LoadScene(_ => f = new GameObject("FPS").AddComponent<FPS>());
        return (host, f!);
    }

    [Theory]
    [InlineData(-1, 60)]
    [InlineData(30, 60)]
    [InlineData(60, 60)]
    [InlineData(120, 120)] // a higher target is left alone
    public void Creation_raises_a_low_target_frame_rate_to_sixty(int before, int after)
    {
        var (host, _) = Setup(targetFrameRate: before);
        Assert.Equal(after, host.engine.Time.targetFrameRate);
    }

    /// <summary>
    /// No step has run, so there is neither a smoothed time nor a sample to divide by; the average
    /// then reads 0 and the rate 60.
    /// </summary>
    [Fact]
    public void Before_any_sample_the_average_is_zero_and_the_rate_reads_sixty()
    {
        var (_, fps) = Setup();
        fps.StartRecordFPS();
        Assert.Equal(0, fps.GetAverageFPS());
        Assert.Equal(0f, fps.deltaTime);
        Assert.Equal(60f, fps.GetFPS());
    }

    [Fact]
    public void Frame_time_is_smoothed_on_real_time_even_while_the_game_is_paused()
    {
        var (host, fps) = Setup(frameSeconds: 0.02);
        host.timeScale = 0;
        host.Step(3);
        // Three steps of d += (0.02 - d) * 0.1 from 0.
        float expected = 0;
        // With 0.02 s frames the three steps give 0.002, 0.0038 and 0.00542. A meter running on
        // scaled time would stay at 0, since the time scale is 0.
        for (int i = 0; i < 3; i++) expected += (0.02f - expected) * 0.1f;
        Assert.Equal(expected, fps.deltaTime, 6);
        host.Step(200);
        Assert.Equal(0.02f, fps.deltaTime, 4);
        Assert.Equal(50f, fps.GetFPS(), 1);
    }

    [Fact]
    public void Recording_averages_samples_and_stop_resume_and_restart_behave()
    {
        var (host, fps) = Setup(frameSeconds: 0.02);
        host.Step(200); // settle on 50 fps
        // Start clears the count and the sum, Stop freezes them, and Resume goes on from where
        // they were: 10 samples, still 10 after five unrecorded steps, then 15.
        fps.StartRecordFPS();
        host.Step(10);
        Assert.Equal(10, fps.nSample);
        Assert.InRange(fps.sumFPS / 10, 49.9f, 50.1f);
        fps.StopRecordFPS();
        host.Step(5);
        Assert.Equal(10, fps.nSample);
        fps.ResumeRecordFPS();
        host.Step(5);
        Assert.Equal(15, fps.nSample);
        float sum = fps.sumFPS;
        Assert.Equal((int)(sum / 15), fps.GetAverageFPS());
        fps.StartRecordFPS();
        Assert.Equal(0, fps.nSample);
        Assert.Equal(0f, fps.sumFPS);
    }

    /// <summary>
    /// The last row has no samples, so the average must come out as 0 without a division by zero.
    /// </summary>
    [Theory]
    [InlineData(599f, 10, 59)]  // 59.9 truncates
    [InlineData(600f, 10, 60)]
    [InlineData(0f, 0, 0)]
    public void The_average_is_truncated_toward_zero(float sum, int n, int expected)
    {
        var (_, fps) = Setup();
        fps.sumFPS = sum;
        fps.nSample = n;
        Assert.Equal(expected, fps.GetAverageFPS());
    }

    [Fact]
    public void The_read_out_is_a_top_left_label_a_fiftieth_of_the_screen_high()
    {
        var (host, fps) = Setup();
        fps.textColor = new Color(0, 1, 1, 1);
        // By 300 steps the smoothed time has settled at 1/60 s, which the label shows as 16.7 ms
        // and 60 fps.
        host.Step(300);
        var labels = host.engine.CollectOverlay();
        var label = Assert.Single(labels);
        Assert.Equal(new Rect(0, 0, 540, 19), label.rect); // 960 * 2 / 100 in whole pixels
        Assert.Equal(19, label.fontSize);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);
        Assert.Equal(new Color(0, 1, 1, 1), label.color);
        Assert.Equal("16.7 ms (60 fps)", label.text);
    }

    [Fact]
    public void Nothing_is_drawn_when_the_display_is_off()
    {
        var (host, fps) = Setup();
        fps.displayFPS = FPS.DisplayFPS.NO;
        host.Step();
        Assert.Empty(host.engine.CollectOverlay());
    }

    [Fact]
    public void The_read_out_text_is_rebuilt_only_when_the_shown_numbers_change()
    {
        var (host, fps) = Setup();
        host.Step(400); // settled: the digits no longer move
        string first = host.engine.CollectOverlay()[0].text;
        host.Step();
        string second = host.engine.CollectOverlay()[0].text;
        // Same compares references, not characters: an equal string built anew in the second frame
        // would fail.
        Assert.Same(first, second);

        // Going from 16.7 to 50 ms leaves a gap of about 33 ms; after 100 steps 0.9 to the power
        // 100 of it remains, under 0.001 ms, so the text reads exactly 50.0.
        host.clock.frameSeconds = 0.05;
        host.Step(100);
        string slower = host.engine.CollectOverlay()[0].text;
        Assert.Equal("50.0 ms (20 fps)", slower);
    }
}
