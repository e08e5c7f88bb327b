using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Replay;

/// <summary>What happens at one frame of a recorded level, besides the frame's length.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The frame's touches differ from the last frame's held still: the whole list follows.</summary>
    Touches = 1,
    /// <summary>The back key (Esc) went down.</summary>
    Back = 2,
    /// <summary>The application went to the background (1) or came back (0).</summary>
    Pause = 3,
    /// <summary>The game view took another size in pixels.</summary>
    View = 4,
}

/// <summary>A moment the timeline shows.</summary>
public enum ReplayMarkKind : byte { Kill = 1, Death = 2, Won = 3, Lost = 4 }

/// <summary>
/// One touch as a replay keeps it: the finger, the phase and the place in pixels of the view from its
/// bottom-left, exactly as the game saw it (a playback gives the view the recorded size, so the same
/// pixels are the same fractions of it).
/// </summary>
public readonly record struct ReplayTouch(byte finger, TouchPhase phase, float x, float y)
{
    public Touch ToTouch() => new(finger, new System.Numerics.Vector2(x, y), phase);

    public static ReplayTouch From(Touch t) => new((byte)Math.Clamp(t.fingerId, 0, 255), t.phase, t.position.X, t.position.Y);
}

public readonly record struct ReplayEvent(int frame, ReplayEventKind kind, int a, int b, ReplayTouch[]? touches);

/// <summary>An answer that came from outside the game (an advert load filled or not), in the order asked.</summary>
public readonly record struct ReplayOutcome(int frame, byte kind, bool result);

public readonly record struct ReplayCheckpoint(int frame, ulong hash);

public readonly record struct ReplayMark(int frame, ReplayMarkKind kind);

/// <summary>A saved value at the level's start: an integer or a string.</summary>
public readonly record struct SavedValue(string key, bool isString, int number, string? text);

/// <summary>A remote configuration value at the level's start: a whole number or a switch.</summary>
public readonly record struct RemoteValue(string key, bool isSwitch, long value);

/// <summary>Why a replay file cannot be played.</summary>
public enum ReplayProblem { None, Damaged, OtherVersion, OtherContent }

/// <summary>A replay the game refuses, with the reason in words.</summary>
public sealed class ReplayRefused(ReplayProblem problem, string message) : Exception(message)
{
    public ReplayProblem problem { get; } = problem;
}

/// <summary>
/// One level as it was played: where it started from, every frame's length and input, every answer from
/// outside, and checkpoints to find where a playback parts from it. The file layout is in docs/REPLAYS.md.
/// </summary>
public sealed class Replay
{
    public const string Extension = ".ssreplay";
    public const int FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "SSRP"u8;
    const int ChecksumLength = 8;
    /// <summary>Larger files are refused unread: an hour of play is far less.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>Frames of exactly 1/60 s are written as this code; others as whole microseconds plus one.</summary>
    public const int NominalFrame = 0;
    public const double NominalSeconds = 1.0 / 60.0;
    /// <summary>A checkpoint every this many frames.</summary>
    public const int CheckpointFrames = 60;

    public string gameVersion = "";
    public byte[] contentHash = new byte[32];
    public int level;
    public int mapId;
    /// <summary>Where the game's random sequence stood at the start (<see cref="Rng.Capture"/>).</summary>
    public int[] random = new RandomSequence(1).Capture();
    public long utcStartTicks;
    public ClockReading clocks;
    public int viewWidth = 1080, viewHeight = 1920;
    public bool lobbyAsked;
    public bool lesson = true;
    public bool online = true;
    /// <summary>The advert network's state at the start (<see cref="IRecordedService"/>), as it keeps it.</summary>
    public double[] adverts = [];
    /// <summary>The remote configuration's fetch had ended when the level's scene was built.</summary>
    public bool remoteFetched;
    /// <summary>The values the fetch brought when it ended during the level (an outcome of kind <see cref="OutcomeKind.RemoteArrived"/>).</summary>
    public List<RemoteValue> remoteArrived = new();
    public List<SavedValue> save = new();
    public List<RemoteValue> remote = new();
    /// <summary>One code per frame: <see cref="NominalFrame"/> or microseconds plus one.</summary>
    public List<int> frames = new();
    public List<ReplayEvent> events = new();
    public List<ReplayOutcome> outcomes = new();
    public List<ReplayCheckpoint> checkpoints = new();
    public List<ReplayMark> marks = new();

    public int frameCount => frames.Count;

    public static double FrameSeconds(int code) => code == NominalFrame ? NominalSeconds : (code - 1) / 1e6;

    /// <summary>
    /// The code of a frame length, and the length the game is given for it: to a tenth of a millisecond, far
    /// below what a frame's own jitter is, so a window's frames fit in a byte or so each.
    /// </summary>
    public static int FrameCode(double seconds, out double given)
    {
        if (seconds == NominalSeconds) { given = seconds; return NominalFrame; }
        long tenths = (long)Math.Round(Math.Clamp(seconds, 0, 3600) * 1e4);
        given = tenths / 1e4;
        return (int)(tenths * 100) + 1;
    }

    /// <summary>Seconds of the level from its first frame to the start of <paramref name="frame"/>.</summary>
    public double SecondsAt(int frame)
    {
        double t = 0;
        for (int i = 0; i < frame && i < frames.Count; i++) t += FrameSeconds(frames[i]);
        return t;
    }

    /// <summary>The first frame at or after <paramref name="seconds"/> of the level.</summary>
    public int FrameAt(double seconds)
    {
        double t = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            if (t >= seconds - 1e-9) return i;
            t += FrameSeconds(frames[i]);
        }
        return frames.Count;
    }

    // ---- writing ----

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8))
            WriteBody(w);
        var file = new MemoryStream();
        file.Write(Magic);
        var head = new BinaryWriter(file);
        head.Write((ushort)FormatVersion);
        head.Write(gameVersion);
        head.Write(contentHash);
        head.Write((int)body.Length);
        body.Position = 0;
        body.CopyTo(file);
        var sum = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length));
        file.Write(sum, 0, ChecksumLength);
        return file.ToArray();
    }

    void WriteBody(BinaryWriter w)
    {
        w.Write7BitEncodedInt(level);
        w.Write7BitEncodedInt(mapId);
        foreach (int v in random) w.Write(v);
        w.Write(utcStartTicks);
        w.Write(clocks.time); w.Write(clocks.unscaledTime); w.Write(clocks.realtime); w.Write(clocks.fixedTime);
        w.Write(clocks.frameCount); w.Write(clocks.timeScale);
        w.Write7BitEncodedInt(viewWidth); w.Write7BitEncodedInt(viewHeight);
        w.Write((byte)((lobbyAsked ? 1 : 0) | (lesson ? 2 : 0) | (online ? 4 : 0) | (remoteFetched ? 8 : 0)));
        w.Write7BitEncodedInt(save.Count);
        foreach (var v in save)
        {
            w.Write(v.key);
            w.Write(v.isString);
            if (v.isString) w.Write(v.text ?? ""); else w.Write(v.number);
        }
        WriteRemote(w, remote);
        WriteRemote(w, remoteArrived);
        w.Write7BitEncodedInt(adverts.Length);
        foreach (double v in adverts) w.Write(v);
        // Frame lengths as runs: (code, count) pairs, so a fixed-step level is a handful of bytes.
        var runs = new List<(int code, int count)>();
        foreach (int code in frames)
        {
            if (runs.Count > 0 && runs[^1].code == code) runs[^1] = (code, runs[^1].count + 1);
            else runs.Add((code, 1));
        }
        // Each run's code as the change from the run before (zigzag), so a window's jitter is a byte.
        w.Write7BitEncodedInt(runs.Count);
        int previous = 0;
        foreach (var (code, count) in runs)
        {
            int change = code - previous;
            previous = code;
            w.Write7BitEncodedInt((change << 1) ^ (change >> 31));
            w.Write7BitEncodedInt(count);
        }
        int last = 0;
        w.Write7BitEncodedInt(events.Count);
        foreach (var e in events)
        {
            w.Write7BitEncodedInt(e.frame - last); last = e.frame;
            w.Write((byte)e.kind);
            switch (e.kind)
            {
                case ReplayEventKind.Touches:
                    w.Write((byte)e.touches!.Length);
                    foreach (var t in e.touches) { w.Write(t.finger); w.Write((byte)t.phase); w.Write(t.x); w.Write(t.y); }
                    break;
                case ReplayEventKind.Pause: w.Write((byte)e.a); break;
                case ReplayEventKind.View: w.Write7BitEncodedInt(e.a); w.Write7BitEncodedInt(e.b); break;
            }
        }
        last = 0;
        w.Write7BitEncodedInt(outcomes.Count);
        foreach (var o in outcomes) { w.Write7BitEncodedInt(o.frame - last); last = o.frame; w.Write(o.kind); w.Write(o.result); }
        last = 0;
        w.Write7BitEncodedInt(checkpoints.Count);
        foreach (var c in checkpoints) { w.Write7BitEncodedInt(c.frame - last); last = c.frame; w.Write(c.hash); }
        last = 0;
        w.Write7BitEncodedInt(marks.Count);
        foreach (var m in marks) { w.Write7BitEncodedInt(m.frame - last); last = m.frame; w.Write((byte)m.kind); }
    }

    static void WriteRemote(BinaryWriter w, List<RemoteValue> values)
    {
        w.Write7BitEncodedInt(values.Count);
        foreach (var v in values) { w.Write(v.key); w.Write(v.isSwitch); w.Write7BitEncodedInt64(v.value); }
    }

    static void ReadRemote(BinaryReader r, List<RemoteValue> values)
    {
        int n = Count(r);
        for (int i = 0; i < n; i++) values.Add(new RemoteValue(r.ReadString(), r.ReadBoolean(), r.Read7BitEncodedInt64()));
    }

    // ---- reading ----

    /// <summary>
    /// Reads a replay this build can play, or throws <see cref="ReplayRefused"/> saying why not: a damaged
    /// or cut-short file, another format or game version, or other content.
    /// </summary>
    public static Replay Read(byte[] bytes, string expectedVersion, byte[] expectedContent)
    {
        var r = ReadUnchecked(bytes);
        if (r.gameVersion != expectedVersion)
            throw new ReplayRefused(ReplayProblem.OtherVersion, $"it was recorded by game version {Printable(r.gameVersion)}; this is version {expectedVersion}");
        if (!r.contentHash.AsSpan().SequenceEqual(expectedContent))
            throw new ReplayRefused(ReplayProblem.OtherContent, $"it was recorded with other content (levels, quests, skins or settings): content {Hex(r.contentHash)}, this game has {Hex(expectedContent)}");
        return r;
    }

    /// <summary>Reads a replay whatever version and content it was made with; only damage is refused.</summary>
    public static Replay ReadUnchecked(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayRefused(ReplayProblem.Damaged, "it is not a replay file");
        int version = bytes[4] | bytes[5] << 8;
        if (version != FormatVersion)
            throw new ReplayRefused(ReplayProblem.OtherVersion, $"it is in replay format {version}; this game plays format {FormatVersion}");
        if (bytes.Length < Magic.Length + 2 + ChecksumLength)
            throw new ReplayRefused(ReplayProblem.Damaged, "it is cut short");
        int payload = bytes.Length - ChecksumLength;
        var sum = SHA256.HashData(bytes.AsSpan(0, payload));
        if (!sum.AsSpan(0, ChecksumLength).SequenceEqual(bytes.AsSpan(payload)))
            throw new ReplayRefused(ReplayProblem.Damaged, "it is damaged or cut short (its checksum does not match)");
        try
        {
            var head = new BinaryReader(new MemoryStream(bytes, 6, payload - 6), Encoding.UTF8);
            var r = new Replay { gameVersion = head.ReadString(), contentHash = head.ReadBytes(32) };
            int bodyLength = head.ReadInt32();
            long start = 6 + head.BaseStream.Position;
            if (bodyLength < 0 || start + bodyLength != payload) throw new InvalidDataException("body length");
            using var z = new DeflateStream(new MemoryStream(bytes, (int)start, bodyLength), CompressionMode.Decompress);
            // Inflated, a body is held to the same bound as a file: a crafted one cannot fill memory.
            using var limited = new BoundedStream(z, MaxFileBytes * 4L);
            r.ReadBody(new BinaryReader(limited, Encoding.UTF8));
            return r;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException or OverflowException)
        {
            throw new ReplayRefused(ReplayProblem.Damaged, $"its contents cannot be read ({e.Message})");
        }
    }

    void ReadBody(BinaryReader r)
    {
        level = r.Read7BitEncodedInt();
        mapId = r.Read7BitEncodedInt();
        random = new int[RandomSequence.StateLength];
        for (int i = 0; i < random.Length; i++) random[i] = r.ReadInt32();
        try { RandomSequence.From(random); }
        catch (ArgumentException) { throw new InvalidDataException("random sequence"); }
        utcStartTicks = r.ReadInt64();
        if (utcStartTicks < DateTime.MinValue.Ticks || utcStartTicks > DateTime.MaxValue.Ticks) throw new InvalidDataException("start date");
        clocks = new ClockReading(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadInt32(), r.ReadSingle());
        viewWidth = r.Read7BitEncodedInt(); viewHeight = r.Read7BitEncodedInt();
        int flags = r.ReadByte();
        lobbyAsked = (flags & 1) != 0; lesson = (flags & 2) != 0; online = (flags & 4) != 0; remoteFetched = (flags & 8) != 0;
        int n = Count(r);
        for (int i = 0; i < n; i++)
        {
            string key = r.ReadString();
            bool isString = r.ReadBoolean();
            save.Add(isString ? new SavedValue(key, true, 0, r.ReadString()) : new SavedValue(key, false, r.ReadInt32(), null));
        }
        ReadRemote(r, remote);
        ReadRemote(r, remoteArrived);
        adverts = new double[Count(r)];
        for (int i = 0; i < adverts.Length; i++) adverts[i] = r.ReadDouble();
        n = Count(r);
        int previousCode = 0;
        for (int i = 0; i < n; i++)
        {
            int zigzag = r.Read7BitEncodedInt();
            int code = previousCode + (int)((uint)zigzag >> 1 ^ (uint)-(zigzag & 1));
            previousCode = code;
            int count = r.Read7BitEncodedInt();
            if (code < 0) throw new InvalidDataException("frame length");
            if (count < 0 || frames.Count + (long)count > MaxFileBytes) throw new InvalidDataException("frame count");
            for (int k = 0; k < count; k++) frames.Add(code);
        }
        int frame = 0;
        n = Count(r);
        for (int i = 0; i < n; i++)
        {
            frame = Frame(r, frame);
            var kind = (ReplayEventKind)r.ReadByte();
            switch (kind)
            {
                case ReplayEventKind.Touches:
                    var touches = new ReplayTouch[r.ReadByte()];
                    for (int k = 0; k < touches.Length; k++)
                    {
                        byte finger = r.ReadByte();
                        var phase = (TouchPhase)r.ReadByte();
                        if (!Enum.IsDefined(phase)) throw new InvalidDataException("touch phase");
                        float x = r.ReadSingle(), y = r.ReadSingle();
                        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new InvalidDataException("touch place");
                        touches[k] = new ReplayTouch(finger, phase, x, y);
                    }
                    events.Add(new ReplayEvent(frame, kind, 0, 0, touches));
                    break;
                case ReplayEventKind.Back: events.Add(new ReplayEvent(frame, kind, 0, 0, null)); break;
                case ReplayEventKind.Pause: events.Add(new ReplayEvent(frame, kind, r.ReadByte(), 0, null)); break;
                case ReplayEventKind.View: events.Add(new ReplayEvent(frame, kind, r.Read7BitEncodedInt(), r.Read7BitEncodedInt(), null)); break;
                default: throw new InvalidDataException($"event kind {(int)kind}");
            }
        }
        frame = 0;
        n = Count(r);
        for (int i = 0; i < n; i++) { frame = Frame(r, frame); outcomes.Add(new ReplayOutcome(frame, r.ReadByte(), r.ReadBoolean())); }
        frame = 0;
        n = Count(r);
        for (int i = 0; i < n; i++) { frame = Frame(r, frame); checkpoints.Add(new ReplayCheckpoint(frame, r.ReadUInt64())); }
        frame = 0;
        n = Count(r);
        for (int i = 0; i < n; i++) { frame = Frame(r, frame); marks.Add(new ReplayMark(frame, (ReplayMarkKind)r.ReadByte())); }
        if (r.BaseStream.ReadByte() != -1) throw new InvalidDataException("data after the end");
    }

    int Frame(BinaryReader r, int previous)
    {
        int step = r.Read7BitEncodedInt();
        long f = (long)previous + step;
        if (step < 0 || f > frames.Count) throw new InvalidDataException("frame out of the level");
        return (int)f;
    }

    static int Count(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > MaxFileBytes) throw new InvalidDataException("count");
        return n;
    }

    static string Hex(byte[] hash) => Convert.ToHexString(hash, 0, Math.Min(6, hash.Length)).ToLowerInvariant();

    static string Printable(string s) => "'" + Platform.Diagnostics.PrintableText.Of(s, 40) + "'";

    /// <summary>A stream that ends with an error past a number of bytes.</summary>
    sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        long read;
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            read += n;
            if (read > limit) throw new InvalidDataException("the contents are larger than any level's");
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>The fingerprint of the content a level is played with: every file's name and bytes.</summary>
public static class ContentFingerprint
{
    public static byte[] Of(string directory)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (!Directory.Exists(directory)) return sha.GetHashAndReset();
        var files = Directory.GetFiles(directory, "*.json", SearchOption.AllDirectories)
            .Select(f => (rel: Path.GetRelativePath(directory, f).Replace('\\', '/'), path: f))
            .OrderBy(f => f.rel, StringComparer.Ordinal);
        foreach (var (rel, path) in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(rel));
            sha.AppendData([0]);
            sha.AppendData(File.ReadAllBytes(path));
            sha.AppendData([0]);
        }
        return sha.GetHashAndReset();
    }
}
