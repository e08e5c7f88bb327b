namespace Shadowstrike.Desktop.Replay;

sealed class ReplayWindow(Game.Replay.Replay replay, RunOptions o)
{
    public int Run() { _ = replay; _ = o; return 1; }
}
