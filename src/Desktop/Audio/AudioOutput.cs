using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop.Audio;

/// <summary>
/// Plays the engine's mix on the sound card through one raylib audio stream (mono, 32-bit float, 44100 Hz).
/// The main thread mixes a little ahead into a ring each frame; the sound thread only copies out of that
/// ring, so it never touches a game object and the main thread never waits on the sound thread's lock.
/// With no sound device (a headless server, a virtual display) it stays silent after one log line, and the
/// mixer goes on moving the play positions by the frame clock.
/// </summary>
public sealed unsafe class AudioOutput
{
    // How far the mix runs ahead of the sound card: about 70 ms. Enough to ride over a slow frame or two,
    // short enough that a button click is heard at once.
    const int LeadFrames = 3072;

    // A device that swallows samples faster than it plays them (a null sink) would otherwise race the play
    // positions ahead; the mix never runs more than this much faster than the wall clock. The margin leaves
    // room for a sound card whose crystal runs a little fast.
    const double MaxSpeed = 1.01;

    // The sound thread's callback has no context argument, so the ring it drains is kept here; only one
    // output plays at a time.
    static volatile SampleRing? playing;
    static long underrunFrames;

    readonly SampleRing ring = new(LeadFrames * 2);
    readonly float[] block = new float[LeadFrames];
    readonly System.Diagnostics.Stopwatch clock = new();
    long framesWritten;
    AudioMixer? mixer;
    AudioStream stream;
    bool deviceOpen;
    bool streaming;

    /// <summary>True while samples are going to a real device.</summary>
    public bool isAudible => streaming;

    /// <summary>Samples the sound card asked for when none were ready (heard as gaps).</summary>
    public static long underruns => Interlocked.Read(ref underrunFrames);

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
            stream = Raylib.LoadAudioStream(AudioClip.Frequency, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Info("Audio: the sound device refused a stream; the game plays silently");
                return;
            }
            // Prime the ring before the sound thread starts pulling.
            framesWritten = 0;
            clock.Restart();
            Fill();
            playing = ring;
            Raylib.SetAudioStreamCallback(stream, &Pull);
            Raylib.PlayAudioStream(stream);
            streaming = true;
            mixer.outputDriven = true;
            Log.Info($"Audio: playing at {AudioClip.Frequency} Hz");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"Audio: sound library not available ({e.Message}); the game plays silently");
            streaming = false;
        }
    }

    /// <summary>Mixes ahead to keep the ring topped up. Call once per frame on the main thread.</summary>
    public void Update()
    {
        if (streaming) Fill();
    }

    void Fill()
    {
        double allowed = clock.Elapsed.TotalSeconds * AudioClip.Frequency * MaxSpeed + LeadFrames - framesWritten;
        int frames = (int)Math.Min(Math.Min(LeadFrames - ring.available, allowed), block.Length);
        if (frames <= 0 || mixer == null) return;
        var span = block.AsSpan(0, frames);
        mixer.Mix(span);
        framesWritten += ring.Write(span);
    }

    // Runs on the sound thread, inside raylib's lock: copy what is ready, silence for the rest.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Pull(void* buffer, uint frames)
    {
        var destination = new Span<float>(buffer, (int)frames);
        int n = playing?.Read(destination) ?? 0;
        if (n < destination.Length)
        {
            destination[n..].Clear();
            Interlocked.Add(ref underrunFrames, destination.Length - n);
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
        if (ReferenceEquals(playing, ring)) playing = null;
        if (mixer != null) mixer.outputDriven = false;
        mixer = null;
    }
}
