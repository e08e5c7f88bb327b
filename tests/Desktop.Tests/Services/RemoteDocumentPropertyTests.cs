/*
 * Checks the remote settings reader with random input from CsCheck: RemoteDocument.Parse and its
 * typed getters, RemoteConfig.OutOfRange and HttpRemoteConfig.ReadLimited. The generators build on
 * one another: scalars go into nested values, both go into documents, and whole documents are then
 * damaged byte by byte. A generated document travels with a model of what it should read as, so
 * the first test compares exact values. Damaged and extreme documents have no model, so the second
 * test checks just the form of the answer. The third test leaves JSON aside and feeds ReadLimited
 * from a stream that counts what it hands out.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Shadowstrike.Desktop.Services;
using Shadowstrike.Game.Services;

namespace Shadowstrike.Desktop.Tests.Services;

/// <summary>
/// The remote document as a sender could make it: generated documents read back as written, and documents
/// mutated byte by byte give a document or a reason, never an exception; reading never holds more than
/// the limit, however much is sent.
/// </summary>
public class RemoteDocumentPropertyTests
{
    /// <summary>
    /// Must stay above the generators: static initializers run in textual order, and GenDocument
    /// and GenExtreme read this array while being built.
    /// </summary>
    static readonly string[] Known = RemoteConfig.defaults.Select(d => d.key).ToArray();

    /// <summary>What a generated value is, for the keys the game reads.</summary>
    enum Kind { Bool, Whole, Other }

    /// <summary>
    /// Each JSON text is paired with the reading expected of it; whole and flag mean something just
    /// for their own kind. Form decides the kind, not value: 1e3 equals a thousand and "40" looks
    /// like a number, yet both are Other and must be refused as whole numbers. So must
    /// 9223372036854775808, one past the largest long.
    /// </summary>
    static readonly Gen<(string json, Kind kind, long whole, bool flag)> GenScalar = Gen.OneOf(
        Gen.Bool.Select(b => (b ? "true" : "false", Kind.Bool, 0L, b)),
        Gen.Long.Select(n => (n.ToString(System.Globalization.CultureInfo.InvariantCulture), Kind.Whole, n, false)),
        Gen.Long[-200_000, 2_000_000].Select(n => (n.ToString(System.Globalization.CultureInfo.InvariantCulture), Kind.Whole, n, false)),
        Gen.OneOf("null", "1.5", "-0.25", "1e3", "1e400", "9223372036854775808", "-9223372036854775809", "\"40\"", "\"true\"")
            .Select(t => (t, Kind.Other, 0L, false)),
        Gen.String.Select(s => (JsonSerializer.Serialize(s), Kind.Other, 0L, false)));

    /// <summary>Any JSON value, nested a few levels.</summary>
    static readonly Gen<string> GenValue = Gen.Recursive<string>((depth, inner) => depth >= 3
        ? GenScalar.Select(v => v.json)
        : Gen.Frequency(
            (6, GenScalar.Select(v => v.json)),
            (1, inner.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")),
            (1, Gen.Select(Gen.String, inner).Array[0, 4].Select(ps => "{" + string.Join(",", ps.Select(p => JsonSerializer.Serialize(p.Item1) + ":" + p.Item2)) + "}"))));

    /// <summary>A document of known and other keys, and what each known key was last set to (a key given twice keeps its last value).</summary>
    static readonly Gen<(string text, Dictionary<string, (Kind kind, long whole, bool flag)> expected)> GenDocument =
        Gen.OneOf(
                Gen.Select(Gen.OneOf(Known), GenScalar).Select(p => (key: p.Item1, p.Item2.json, value: (p.Item2.kind, p.Item2.whole, p.Item2.flag))),
                Gen.Select(Gen.String, GenValue).Select(p => (key: p.Item1, json: p.Item2, value: (Kind.Other, 0L, false))))
            .Array[0, 10]
            .Select(entries =>
            {
                var expected = new Dictionary<string, (Kind, long, bool)>();
                foreach (var e in entries) expected[e.key] = e.value;
                // Writes every entry, repeated keys included, while the dictionary has already
                // dropped the earlier ones; the reader has to settle duplicates by itself.
                string text = "{" + string.Join(",", entries.Select(e => JsonSerializer.Serialize(e.key) + " : " + e.json)) + "}";
                return (text, expected);
            });

    [Fact]
    public void A_generated_document_reads_back_each_key_as_written_or_refuses_it_by_name()
    {
        GenDocument.Sample(d =>
        {
            var doc = RemoteDocument.Parse(Encoding.UTF8.GetBytes(d.text), out string? problem);
            Assert.True(doc != null, problem);
            foreach (var (key, value) in RemoteConfig.defaults)
            {
                bool wantsFlag = value is bool;
                // The result says whether the key is present, not whether its value fits: a wrong
                // type still returns true and is reported through problem. That is why the next
                // assertion compares it with ContainsKey whatever the kind.
                bool set = wantsFlag ? doc.TryGetBoolean(key, out bool flag, out problem) : doc.TryGetLong(key, out long whole, out problem);
                Assert.Equal(d.expected.ContainsKey(key), set);
                if (!set) continue;
                var (kind, expectedWhole, expectedFlag) = d.expected[key];
                if (kind == (wantsFlag ? Kind.Bool : Kind.Whole))
                {
                    Assert.Null(problem);
                    if (wantsFlag) Assert.Equal(expectedFlag, doc.TryGetBoolean(key, out flag, out _) && flag);
                    else
                    {
                        // Read again because the conditional above assigns whole in one branch
                        // alone, so the compiler does not count it as assigned here.
                        doc.TryGetLong(key, out whole, out _);
                        Assert.Equal(expectedWhole, whole);
                        // A non-boolean default needs an entry in ranges, or this lookup throws.
                        // Both ends of the range are accepted values.
                        var (min, max) = RemoteConfig.ranges[key];
                        string? refused = RemoteConfig.OutOfRange(key, whole);
                        Assert.Equal(whole < min || whole > max, refused != null);
                        if (refused != null) Assert.Contains($"\"{key}\"", refused);
                    }
                }
                else Assert.Contains($"\"{key}\"", problem);
            }
        }, iter: 3000, threads: 1);
    }

    /// <summary>A document damaged the ways a broken proxy, a truncated download or a bad edit damages one.</summary>
    static readonly Gen<byte[]> GenMutated = Gen.Select(GenDocument, Gen.Select(Gen.Int[0, 4], Gen.Int[0, int.MaxValue], Gen.Byte).Array[1, 6])
        .Select(p =>
        {
            // Damage is done to UTF-8 bytes, not characters, so it can split a multi-byte
            // character. Each step works on the result of the one before.
            var bytes = new List<byte>(Encoding.UTF8.GetBytes(p.Item1.text));
            foreach (var (how, at, b) in p.Item2)
            {
                // Brings any position inside the list. An emptied list gives 0, where inserting
                // still works; the guarded cases are skipped then.
                int i = bytes.Count == 0 ? 0 : at % bytes.Count;
                switch (how)
                {
                    case 0 when bytes.Count > 0: bytes[i] = b; break;
                    case 1: bytes.Insert(i, b); break;
                    // Removes 1 to 7 bytes, cut short at the end: with 10 bytes and at = 27, i is
                    // 7, the wanted length is 1 + 6 = 7, and the 3 remaining bytes go.
                    case 2 when bytes.Count > 0: bytes.RemoveRange(i, Math.Min(bytes.Count - i, 1 + at % 7)); break;
                    case 3: bytes.RemoveRange(i, bytes.Count - i); break;
                    // Repeats a run of up to 40 bytes in place, which can double keys, quotes or
                    // brackets.
                    case 4 when bytes.Count > 0: bytes.InsertRange(i, bytes.GetRange(i, Math.Min(bytes.Count - i, 1 + at % 40))); break;
                }
            }
            return bytes.ToArray();
        });

    /// <summary>Nesting far past any sensible depth, sizes about the limit, escapes of half a character.</summary>
    static readonly Gen<byte[]> GenExtreme = Gen.OneOf(
        Gen.Select(Gen.OneOf(Known.Append("\\ud800x").ToArray()), Gen.OneOf("\"\\udfff\"", "\"\\ud83d\"", "\"a\\u0000\u001b[2J\"", "1"))
            .Select(p => Encoding.UTF8.GetBytes($"{{\"{p.Item1}\": {p.Item2}}}")),
        Gen.Int[0, 3000].Select(depth => Encoding.UTF8.GetBytes("{\"a\":" + new string('[', depth) + new string(']', depth) + "}")),
        Gen.Int[-64, 64].Select(off =>
        {
            string head = "{ \"enable_inter\": false";
            // The 1 taken off is the closing brace, so the document is exactly MaxDocumentBytes +
            // off bytes long: off = 0 sits on the limit and off = 1 is one past it. The text is
            // ASCII, so characters count as bytes.
            int pad = Math.Max(0, HttpRemoteConfig.MaxDocumentBytes + off - head.Length - 1);
            return Encoding.UTF8.GetBytes(head + new string(' ', pad) + "}");
        }));

    [Fact]
    public void A_damaged_or_extreme_document_gives_a_document_or_a_reason_and_never_throws()
    {
        Gen.OneOf(GenMutated, GenExtreme).Sample(bytes =>
        {
            var doc = RemoteDocument.Parse(bytes, out string? problem);
            if (doc == null)
            {
                Assert.False(string.IsNullOrWhiteSpace(problem));
                return;
            }
            Assert.True(bytes.Length <= HttpRemoteConfig.MaxDocumentBytes, "a document past the limit was read");
            // The known keys are added so that absent ones are asked for too.
            foreach (string key in doc.keys.Concat(Known).ToList())
            {
                if (doc.TryGetBoolean(key, out _, out problem) && problem != null) Assert.Contains("must be a boolean", problem);
                // The answer is dropped: any key, known or not, with any long must simply not
                // throw.
                if (doc.TryGetLong(key, out long n, out problem) && problem == null) _ = RemoteConfig.OutOfRange(key, n);
                Assert.True(problem == null || !problem.Any(c => char.IsControl(c)), "the warning carries the sender's control characters");
            }
        }, iter: 3000, threads: 1);
    }

    /// <summary>A sender that never says how much it sends, handing out bytes in pieces of any size.</summary>
    sealed class Trickle(long length, int piece) : Stream
    {
        public long served;
        /// <summary>
        /// Stream's default asynchronous reads end up here, so this one override serves them as
        /// well.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Length 10 with piece 4 gives 4, 4, 2 and then 0, which tells the reader the stream
            // has ended.
            int n = (int)Math.Min(Math.Min(count, piece), length - served);
            buffer.AsSpan(offset, n).Fill((byte)' ');
            served += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void Reading_a_sender_takes_at_most_one_byte_past_the_limit_whatever_it_sends()
    {
        // The first length reaches 2^40 bytes, far too much to buffer; the second falls on both
        // sides of the limit.
        Gen.Select(Gen.Long[0, 1L << 40], Gen.Long[0, 3 * HttpRemoteConfig.MaxDocumentBytes], Gen.Int[1, 100_000]).Sample((huge, near, piece) =>
        {
            foreach (long length in new[] { huge, near })
            {
                var sender = new Trickle(length, piece);
                var read = HttpRemoteConfig.ReadLimited(sender, CancellationToken.None).GetAwaiter().GetResult();
                // The one extra byte is what tells a sender of exactly the limit from a longer
                // one.
                Assert.True(sender.served <= HttpRemoteConfig.MaxDocumentBytes + 1, $"{sender.served} bytes taken");
                // Null stands for too long, so an empty sender must give an empty result instead.
                if (length <= HttpRemoteConfig.MaxDocumentBytes) Assert.Equal(length, read!.Length);
                else Assert.Null(read);
            }
        }, iter: 300, threads: 1);
    }
}
