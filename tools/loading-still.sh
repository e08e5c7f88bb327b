#!/usr/bin/env bash
# Makes content/loading/still.png, the picture behind the loading screen's name: a level drawn by the game's
# own renderer, as the camera frames it in play, without the screens over it. Run it again after a change
# to the look of the world (floors, walls, figures, light), and commit the picture.
# usage: tools/loading-still.sh [LEVEL] [FRAMES]   (default level 13, a guard sweeping sand and tiles)
# Under a display of your own: RUN_UNDER="env DISPLAY=:240" tools/loading-still.sh
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
LEVEL="${1:-13}"; FRAMES="${2:-500}"
OUT="$ROOT/content/loading/still.png"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
read -r -a RUN_UNDER <<< "${RUN_UNDER:-xvfb-run -a -s "-screen 0 1280x1024x24"}"
dotnet build "$ROOT/src/Desktop" -c Release -v q -nologo >/dev/null
GAME="$ROOT/src/Desktop/bin/Release/net10.0/shadowstrike"
[ -x "$GAME" ] || GAME="$(ls "$ROOT"/src/Desktop/bin/Release/net10.0/*/shadowstrike | head -1)"
# From the fourth level on the lobby waits for its play button.
printf '6.0 down 0.5 0.83\n6.1 up 0.5 0.83\n' > "$WORK/play.txt"
SHADOWSTRIKE_SCREENSHOT=world "${RUN_UNDER[@]}" "$GAME" --data-dir "$WORK/data" --level "$LEVEL" --seed 1 \
  --fixed-step --frames "$FRAMES" --window 540x960 --input-script "$WORK/play.txt" --screenshot "$WORK/still.png" >/dev/null
mkdir -p "$(dirname "$OUT")"
mv "$WORK/still.png" "$OUT"
echo "$OUT: level $LEVEL after $FRAMES frames, $(stat -c %s "$OUT") bytes"
