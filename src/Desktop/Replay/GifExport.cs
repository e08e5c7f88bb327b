namespace Shadowstrike.Desktop.Replay;

static class GifExport
{
    public static int Run(Game.Replay.Replay replay, RunOptions o) { _ = replay; _ = o; return 1; }
}
