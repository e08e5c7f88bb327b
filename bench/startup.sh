#!/usr/bin/env bash
# Start-up to the first frame and peak working set of the game against the bare window, in one run.
# usage: bench/startup.sh [ROUNDS] [FRAMES]   (default 5 rounds of 600 frames, level 1 played)
# A long run for memory: bench/startup.sh 1 36000 (ten minutes at 60 fps).
source "$(dirname "$0")/common.sh"
ROUNDS="${1:-5}"; FRAMES="${2:-600}"
printf '%-6s %-8s %14s %14s %9s %9s\n' round program firstFrame_ms peakWS_MiB first_x peak_x
for r in $(seq 1 "$ROUNDS"); do
  "${XVFB[@]}" "$BARE" --frames "$FRAMES" --report "$WORK/bare.json" >/dev/null 2>&1
  printf '%-6s %-8s %14.0f %14.0f\n' "$r" bare "$(field "$WORK/bare.json" firstFrameMs)" \
    "$(python3 -c "print($(field "$WORK/bare.json" peakWorkingSetBytes)/2**20)")"
  bws=$(field "$WORK/bare.json" peakWorkingSetBytes); bff=$(field "$WORK/bare.json" firstFrameMs)
  for p in "${PROGRAMS[@]}"; do
    rm -rf "$WORK/data"
    "${XVFB[@]}" "${p#*:}" --data-dir "$WORK/data" --level 1 --frames "$FRAMES" --stats "$WORK/game.json" >/dev/null 2>&1
    ff=$(field "$WORK/game.json" firstFrameMs); ws=$(field "$WORK/game.json" peakWorkingSetBytes)
    printf '%-6s %-8s %14.0f %14.0f %9.2f %9.2f\n' "$r" "${p%%:*}" "$ff" "$(python3 -c "print($ws/2**20)")" \
      "$(python3 -c "print($ff/$bff)")" "$(python3 -c "print($ws/$bws)")"
  done
done
