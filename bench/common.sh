# Shared by the window benchmarks: builds the game and the bare window in Release and names them.
# Run from anywhere; every figure is taken under xvfb-run (software GL), one program at a time.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# The game as it ships: published for this machine with its code precompiled (ReadyToRun).
RID="$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)"
dotnet publish "$ROOT/src/Desktop" -c Release -r "$RID" --self-contained false -v q -nologo -o "$ROOT/src/Desktop/bin/Release/publish" >/dev/null
dotnet build "$ROOT/bench/BareWindow" -c Release -v q -nologo >/dev/null
# GAME_EXE measures another build of the game (an older one, say) against the same bare window.
GAME="${GAME_EXE:-$ROOT/src/Desktop/bin/Release/publish/shadowstrike}"
# BASE_EXE names a second build (published the same way) that runs right after the game in every round,
# so the two share the machine's load: "game" and "base" in the output. The window scripts loop over these.
PROGRAMS=("game:$GAME")
if [ -n "${BASE_EXE:-}" ]; then PROGRAMS+=("base:$BASE_EXE"); fi
BARE="$ROOT/bench/BareWindow/bin/Release/net10.0/bare-window"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
# BENCH_DISPLAY=N puts the virtual X server on display :N (a machine shared with other runs); else the first free one.
if [ -n "${BENCH_DISPLAY:-}" ]; then XVFB=(xvfb-run -n "$BENCH_DISPLAY" -s "-screen 0 1280x1024x24")
else XVFB=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
# The lobby's play button, tapped once the fade is over: later levels wait for it.
printf '6.0 down 0.5 0.83\n6.1 up 0.5 0.83\n' > "$WORK/play.txt"

# field FILE a.b.c: one number from a JSON report
field() { python3 -c "import json,sys; d=json.load(open(sys.argv[1]))
for k in sys.argv[2].split('.'): d=d[k]
print(d)" "$1" "$2"; }
