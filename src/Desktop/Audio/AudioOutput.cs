using Raylib_cs;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Audio;

/// <summary>
/// Plays the engine's mix on the sound card through one raylib audio stream (mono, 32-bit float, 44100 Hz),
/// refilled from the mixer on the main thread each frame, so the game's audio objects are never touched from
/// the sound thread. With no sound device (a headless server, a virtual display) it stays silent after one
/// log line, and the mixer goes on moving the play positions by the frame clock.
/// </summary>
public sealed unsafe class AudioOutput
{
    // Frames per stream buffer. raylib double-buffers, so the sound card holds up to two of these: about
    // 46 ms each, enough to ride over a slow frame without a gap, short enough that a click is heard at once.
    const int BufferFrames = 2048;

    // A device that swallows samples faster than it plays them (a null sink) would otherwise race the play
    // positions ahead; the mix never runs more than this much faster than the wall clock. The margin leaves
    // room for a sound card whose crystal runs a little fast.
    const double MaxSpeed = 1.01;

    readonly System.Diagnostics.Stopwatch clock = new();
    long framesWritten;
    AudioMixer? mixer;
    AudioStream stream;
    bool deviceOpen;
    bool streaming;
    readonly float[] block = new float[BufferFrames];

    /// <summary>True while samples are going to a real device.</summary>
    public bool isAudible => streaming;

    /// <summary>Opens the sound device and starts the stream; never throws.</summary>
    public void Start(Engine engine)
    {
        if (mixer != null) return;
        mixer = AudioMixer.For(engine);
        try
        {
            Raylib.InitAudioDevice();
            deviceOpen = Raylib.IsAudioDeviceReady();
            if (!deviceOpen)
            {
                Log.Info("Audio: no sound device; the game plays silently");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib.LoadAudioStream(AudioClip.Frequency, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Info("Audio: the sound device refused a stream; the game plays silently");
                return;
            }
            Raylib.PlayAudioStream(stream);
            streaming = true;
            framesWritten = 0;
            clock.Restart();
            mixer.outputDriven = true;
            Log.Info($"Audio: playing at {AudioClip.Frequency} Hz");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"Audio: sound library not available ({e.Message}); the game plays silently");
            streaming = false;
        }
    }

    /// <summary>Refills every stream buffer the device has finished with. Call once per frame on the main thread.</summary>
    public void Update()
    {
        if (!streaming || mixer == null) return;
        // Both halves can be free after a long frame; fill each so the device never starves.
        double allowed = clock.Elapsed.TotalSeconds * AudioClip.Frequency * MaxSpeed + 2 * BufferFrames;
        for (int guard = 0; guard < 2 && framesWritten + BufferFrames <= allowed && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            framesWritten += BufferFrames;
            mixer.Mix(block);
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    /// <summary>Stops the stream and closes the device; the mixer goes back to the frame clock.</summary>
    public void Stop()
    {
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
        if (mixer != null) mixer.outputDriven = false;
        mixer = null;
    }
}
