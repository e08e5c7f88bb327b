using System.Globalization;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Debug;

/// <summary>
/// Frame-rate sampler: keeps a smoothed frame time on real time (so it goes on while the game is paused),
/// averages the frame rate over a level for the level-end analytics event, and shows a read-out in the
/// top-left corner.
/// </summary>
public class FPS : Component
{
    public enum DisplayFPS { YES = 0, NO = 1 }

    /// <summary>Smoothed real frame time in seconds.</summary>
    public float deltaTime;
    public Color textColor = new(1f, 0f, 0f, 1f);
    public DisplayFPS displayFPS = DisplayFPS.YES;
    public float sumFPS;
    public int nSample;
    public bool isRecordingFPS;

    // The read-out is rebuilt only when the shown digits change, so drawing it costs no string a frame.
    string readout = "";
    readonly char[] lastText = new char[64];
    int lastLength = -1;

    protected override void Awake()
    {
        if (Time.targetFrameRate < 60) Time.targetFrameRate = 60;
    }

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        if (isRecordingFPS)
        {
            nSample++;
            sumFPS += GetFPS();
        }
    }

    public void StartRecordFPS()
    {
        sumFPS = 0;
        nSample = 0;
        isRecordingFPS = true;
    }

    public void StopRecordFPS() => isRecordingFPS = false;

    public void ResumeRecordFPS() => isRecordingFPS = true;

    /// <summary>Mean of the samples since <see cref="StartRecordFPS"/>, truncated; 0 with no sample.</summary>
    public int GetAverageFPS() => nSample == 0 ? 0 : (int)(sumFPS / nSample);

    /// <summary>Frames per second from the smoothed frame time; 60 until there is a usable reading.</summary>
    public float GetFPS() => deltaTime < 1f / 300f ? 60f : 1f / deltaTime;

    /// <summary>The text the read-out shows now.</summary>
    public string Readout
    {
        get
        {
            Span<char> buffer = stackalloc char[64];
            if (!buffer.TryWrite(CultureInfo.InvariantCulture, $"{deltaTime * 1000f:0.0} ms ({GetFPS():0.} fps)", out int n))
                return readout = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, GetFPS());
            var text = buffer[..n];
            if (n != lastLength || !text.SequenceEqual(lastText.AsSpan(0, n)))
            {
                text.CopyTo(lastText);
                lastLength = n;
                readout = new string(text);
            }
            return readout;
        }
    }

    protected override void OnGUI()
    {
        if (displayFPS != DisplayFPS.YES) return;
        int h = Overlay.screenHeight * 2 / 100;
        Overlay.Label(new Rect(0, 0, Overlay.screenWidth, h), Readout, h, TextAnchor.UpperLeft, textColor);
    }
}
