#!/usr/bin/env bash
# The worst frame after the process's first ten, update and drawing together, in the window: a fresh
# start through the loading screen into level 1, and level 49 with play tapped. Each run's worst is
# printed; the median of the runs is the figure to compare (the goal is 33 ms, a frame at 30 fps).
# usage: bench/hitches.sh [RUNS] [FRAMES]   (default 3 runs of 600 frames)
source "$(dirname "$0")/common.sh"
RUNS="${1:-3}"; FRAMES="${2:-600}"
# The worst listed frame past the tenth, with its update and drawing and the pass that took most.
worst() { python3 -c "import json,sys; d=json.load(open(sys.argv[1]))
fs=[f for f in d['slowestFrames'] if f['frame'] > 10]
f=max(fs, key=lambda f: f['renderMs'] + f['updateMs'])
p=max(f.get('passesMs', {'-': 0}).items(), key=lambda kv: kv[1])
print(f\"{f['renderMs'] + f['updateMs']:.1f} {f['frame']} {f['updateMs']:.1f} {f['renderMs']:.1f} {p[0]}:{p[1]:.1f}\")" "$1"; }
printf '%-6s %-6s %-8s %9s %6s %9s %9s %s\n' run program level worst_ms frame update_ms render_ms top_pass
for level in 1 49; do
  for p in "${PROGRAMS[@]}"; do
    name="${p%%:*}"; eval "all_$name=()"
  done
  for r in $(seq 1 "$RUNS"); do
    for p in "${PROGRAMS[@]}"; do
      name="${p%%:*}"
      rm -rf "$WORK/data"
      "${XVFB[@]}" "${p#*:}" --data-dir "$WORK/data" --level "$level" --fixed-step --frames "$FRAMES" \
        --input-script "$WORK/play.txt" --stats "$WORK/game.json" >/dev/null 2>&1
      read -r ms frame up rend pass <<<"$(worst "$WORK/game.json")"
      eval "all_$name+=(\"\$ms\")"
      printf '%-6s %-6s %-8s %9s %6s %9s %9s %s\n' "$r" "$name" "$level" "$ms" "$frame" "$up" "$rend" "$pass"
    done
  done
  for p in "${PROGRAMS[@]}"; do
    name="${p%%:*}"; eval "vals=(\"\${all_$name[@]}\")"
    printf '%-6s %-6s %-8s %9s\n' median "$name" "$level" "$(printf '%s\n' "${vals[@]}" | sort -g | sed -n "$(( (RUNS + 1) / 2 ))p")"
  done
done
