#!/usr/bin/env bash
# How often the window fails to open: N launches each of the game and the bare window under xvfb-run,
# alternating, one at a time. usage: bench/launches.sh [N]   (default 30)
# Run it alone: two xvfb-run -a started at the same moment can pick the same display number, and the
# loser's program then cannot open the display whatever it is.
source "$(dirname "$0")/common.sh"
N="${1:-30}"
game_fail=0; bare_fail=0
for i in $(seq 1 "$N"); do
  rm -rf "$WORK/data"
  if ! "${XVFB[@]}" "$GAME" --data-dir "$WORK/data" --level 1 --fixed-step --frames 5 >"$WORK/game.log" 2>&1; then
    game_fail=$((game_fail + 1)); echo "game launch $i failed:"; grep -v '^ALSA' "$WORK/game.log" | grep -i 'warn\|cannot\|error' | head -4
  fi
  if ! "${XVFB[@]}" "$BARE" --frames 5 >"$WORK/bare.log" 2>&1; then
    bare_fail=$((bare_fail + 1)); echo "bare launch $i failed:"; grep -v '^ALSA' "$WORK/bare.log" | head -4
  fi
done
echo "game: $game_fail of $N launches failed; bare window: $bare_fail of $N"
