namespace Shadowstrike.Platform.Storage;

/// <summary>
/// The save has the first claim on the disk. While a claim is held (the save being written at a pause or at
/// quit, and what the game settles just before it), the other stores in the data folder hold their writes
/// back, so on a nearly full disk the space that is left goes to the player's progress.
/// </summary>
public static class DiskPriority
{
    static readonly object gate = new();
    static readonly ManualResetEventSlim free = new(true);
    static int claims;

    /// <summary>True while the save holds the disk.</summary>
    public static bool SaveHolds { get { lock (gate) return claims > 0; } }

    /// <summary>Holds the other stores' writes back until the returned scope is disposed. Claims nest.</summary>
    public static Claim SaveFirst()
    {
        lock (gate)
        {
            if (claims++ == 0) free.Reset();
        }
        return new Claim();
    }

    /// <summary>
    /// Waits (at most <paramref name="limit"/>, so a claim that is never let go cannot stall a writer for
    /// ever) until the save has the disk no more. False when the time ran out.
    /// </summary>
    public static bool WaitForSave(TimeSpan limit) => free.Wait(limit);

    public sealed class Claim : IDisposable
    {
        int released;
        internal Claim() { }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) != 0) return;
            lock (gate)
            {
                if (claims > 0 && --claims == 0) free.Set();
            }
        }
    }
}
