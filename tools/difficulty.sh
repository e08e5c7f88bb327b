#!/usr/bin/env bash
# The difficulty table: the bot plays the levels on several seeds, each seed in a headless process of its
# own (on a fresh save under the output folder), and docs/DIFFICULTY.md is written from their run reports.
#
#   tools/difficulty.sh [--seeds 1,2,3,4,5] [--levels 1-50] [--attempts 3] [--jobs 5] [--out docs/DIFFICULTY.md]
#                       [--game EXE] [--runs DIR] [--time-limit SECONDS]
#
# Exits 0 when every goal of the curve holds, 1 when one is missed (the table says which), 2 on a bad run.
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
seeds=1,2,3,4,5
levels=1-50
attempts=3
jobs=5
out="$here/docs/DIFFICULTY.md"
game="$here/src/Desktop/bin/Debug/net10.0/shadowstrike"
runs=""
time_limit=900
while [ $# -gt 0 ]; do
    case "$1" in
        --seeds) seeds="$2"; shift 2 ;;
        --levels) levels="$2"; shift 2 ;;
        --attempts) attempts="$2"; shift 2 ;;
        --jobs) jobs="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        --game) game="$2"; shift 2 ;;
        --runs) runs="$2"; shift 2 ;;
        --time-limit) time_limit="$2"; shift 2 ;;
        *) echo "difficulty: unknown option $1" >&2; exit 2 ;;
    esac
done
if [ ! -x "$game" ]; then echo "difficulty: no game at $game (build it first: dotnet build)" >&2; exit 2; fi
if [ -z "$runs" ]; then runs="$(mktemp -d /tmp/shadowstrike-difficulty.XXXXXX)"; fi
mkdir -p "$runs"

IFS=, read -r -a seed_list <<<"$seeds"
run_one() {
    local seed="$1" dir="$runs/seed$1"
    rm -rf "$dir"; mkdir -p "$dir/data"
    timeout -k 10 "$time_limit" "$game" --autoplay --levels "$levels" --attempts "$attempts" --headless --seed "$seed" \
        --data-dir "$dir/data" --stats "$dir/stats.json" >"$dir/stdout.txt" 2>"$dir/stderr.txt"
}
pids=()
for seed in "${seed_list[@]}"; do
    while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do wait -n || true; done
    run_one "$seed" &
    pids+=("$!")
done
bad=0
for i in "${!pids[@]}"; do
    set +e
    wait "${pids[$i]}"
    code=$?
    set -e
    dir="$runs/seed${seed_list[$i]}"
    # A run stopped at the time limit still writes its report at the quit: its levels so far count, and the
    # table says how many runs each level had.
    if [ "$code" -eq 124 ] && [ -s "$dir/stats.json" ]; then
        echo "difficulty: the run with seed ${seed_list[$i]} hit the time limit; its report so far is used (see $dir)" >&2
    elif [ "$code" -ne 0 ]; then
        echo "difficulty: the run with seed ${seed_list[$i]} failed with $code (see $dir)" >&2; bad=1
    fi
done
[ "$bad" -eq 0 ] || exit 2

reports=()
for seed in "${seed_list[@]}"; do reports+=("$runs/seed$seed/stats.json"); done
echo "runs in $runs"
set +e
dotnet run --project "$here/tools/LevelGen" -- table "${reports[@]}" --out "$out" --solutions "$here/content/solutions" \
    --title "Difficulty: levels $levels, $attempts attempts, seeds $seeds"
code=$?
set -e
exit "$code"
