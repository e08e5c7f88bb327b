#!/usr/bin/env bash
# Frame drawing time of the game against a bare Raylib-cs window (clear + 400 cubes), in one run.
# usage: bench/render-ratio.sh [ROUNDS] [FRAMES]   (default 3 rounds of 900 frames)
# Each round runs the bare window, level 1 and level 49 (play tapped) one after another, so the three
# share the machine's load; the ratios of one round are the figures to compare.
source "$(dirname "$0")/common.sh"
ROUNDS="${1:-3}"; FRAMES="${2:-900}"
printf '%-6s %-10s %9s %9s %9s %9s\n' round program p50_ms p99_ms p50_x p99_x
for r in $(seq 1 "$ROUNDS"); do
  "${XVFB[@]}" "$BARE" --frames "$FRAMES" --report "$WORK/bare.json" >/dev/null 2>&1
  b50=$(field "$WORK/bare.json" renderMs.p50); b99=$(field "$WORK/bare.json" renderMs.p99)
  printf '%-6s %-10s %9.2f %9.2f %9s %9s\n' "$r" bare "$b50" "$b99" 1 1
  for p in "${PROGRAMS[@]}"; do
    for level in 1 49; do
      rm -rf "$WORK/data"
      "${XVFB[@]}" "${p#*:}" --data-dir "$WORK/data" --level "$level" --fixed-step --frames "$FRAMES" \
        --input-script "$WORK/play.txt" --stats "$WORK/game.json" >/dev/null 2>&1
      g50=$(field "$WORK/game.json" renderMs.p50); g99=$(field "$WORK/game.json" renderMs.p99)
      printf '%-6s %-10s %9.2f %9.2f %9.2f %9.2f\n' "$r" "${p%%:*}-$level" "$g50" "$g99" \
        "$(python3 -c "print($g50/$b50)")" "$(python3 -c "print($g99/$b99)")"
      if [ "$level" = 49 ] && [ "${PASSES:-0}" = 1 ]; then
        python3 -c "import json; d=json.load(open('$WORK/game.json'))['renderPassesMs']
print('       passes p50: ' + ', '.join(f'{k} {v[\"p50\"]:.2f}' for k, v in d.items()))"
      fi
    done
  done
done
