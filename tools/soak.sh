#!/usr/bin/env bash
# Soak run: the bot plays the shipped levels several times over, headless, each round on a fresh save
# with a random seed, and the run is judged on what a long session must never do: log an exception, grow in
# memory from round to round, or lose a level or coins that were won.
#
#   tools/soak.sh [--rounds N] [--levels A-B] [--game EXE] [--out DIR] [--revive yes|no] [--frames N]
#                 [--time-limit SECONDS]
#
# --frames caps each round's frames (a round that hits it is cut short, and then plays fewer levels).
# --time-limit caps each round's wall-clock time (default 600 s; a healthy round of the 50 levels takes well under a minute): a round that hangs is killed when it runs
# out and reported as a failure, so a stuck game cannot stall the soak.
#
# Prints, per round, the exceptions logged, the peak working set and the save checks; then the bot's win
# rate and mean time per level over all rounds. Exits 1 when a check fails.
set -euo pipefail

rounds=3
levels=1-50
revive=no
frames=0
time_limit=600
here="$(cd "$(dirname "$0")/.." && pwd)"
game="$here/src/Desktop/bin/Debug/net10.0/shadowstrike"
out=""
while [ $# -gt 0 ]; do
    case "$1" in
        --rounds) rounds="$2"; shift 2 ;;
        --levels) levels="$2"; shift 2 ;;
        --game) game="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        --revive) revive="$2"; shift 2 ;;
        --frames) frames="$2"; shift 2 ;;
        --time-limit) time_limit="$2"; shift 2 ;;
        *) echo "soak: unknown option $1" >&2; exit 2 ;;
    esac
done
if [ ! -x "$game" ]; then echo "soak: no game at $game (build it first: dotnet build)" >&2; exit 2; fi
if [ -z "$out" ]; then out="$(mktemp -d /tmp/shadowstrike-soak.XXXXXX)"; fi
mkdir -p "$out"

failed=0
first_peak=0
cap=()
if [ "$frames" -gt 0 ]; then cap=(--frames "$frames"); fi
for r in $(seq 1 "$rounds"); do
    dir="$out/round$r"
    rm -rf "$dir"; mkdir -p "$dir/data"
    # A random seed for every round; it is printed so a bad round can be played again.
    seed=$(( $(od -An -N4 -tu4 /dev/urandom | tr -d ' ') % 2000000000 ))
    set +e
    # timeout sends TERM at the limit and KILL ten seconds later if the game still will not go; its exit
    # status is then 124 (or 137).
    timeout -k 10 "$time_limit" "$game" --autoplay --levels "$levels" --autoplay-revive "$revive" --headless --seed "$seed" ${cap[@]+"${cap[@]}"} \
        --data-dir "$dir/data" --stats "$dir/stats.json" >"$dir/stdout.txt" 2>"$dir/stderr.txt"
    code=$?
    set -e
    log="$dir/data/shadowstrike.log"
    # Error lines count as faults, except the advert service's "parlog:" lines, which it writes to the
    # error channel by design (a banner loaded is one).
    exceptions=$(grep -v 'parlog:' "$log" | grep -c -E '\[error\]|Exception' || true)
    peak=$(grep -o '"peakWorkingSetBytes": *[0-9]*' "$dir/stats.json" 2>/dev/null | grep -o '[0-9]*$' || echo 0)
    grep 'Autoplay: level [0-9]* attempt' "$log" | sed 's/.*Autoplay: //' >"$dir/levels.txt" || true
    # Each line: level L attempt A won|lost in S s, deaths D; saved level V, wallet W, pending P, working set M, replay FILE
    # Every failed check names the replay of the attempt it was seen on, so it can be watched again.
    checks=$(awk '
        {
            level=$2; result=$5; secs=$7; saved=$13+0; wallet=$15+0; pending=$17+0;
            total=wallet+pending;
            replay = ($(NF-1) == "replay") ? " (replay " $NF ")" : " (no replay)";
            if (result=="won" && saved < level+1) { print "level " level ": won but the saved level is " saved replay; bad++ }
            if (n > 0 && total < lastTotal) { print "level " level ": coins fell from " lastTotal " to " total replay; bad++ }
            if (n > 0 && saved < lastSaved) { print "level " level ": the saved level fell from " lastSaved " to " saved replay; bad++ }
            lastTotal=total; lastSaved=saved; n++
        }
        END { if (bad == 0) print "ok (" n " levels)" }' "$dir/levels.txt")
    # The replays of the levels an exception was logged in: the level in play keeps its file when its
    # scene is left or the run ends, so the next "kept" line after a fault names it.
    if [ "$exceptions" -ne 0 ]; then
        grep -v 'parlog:' "$log" | awk '
            /\[error\]|Exception/ { faults++ }
            /Replay of level [0-9]+ kept: / { if (faults > 0) { sub(/.*kept: /, ""); sub(/ \([0-9]+ frames\)$/, ""); print "round '"$r"': " faults " exception line(s) in the level of replay " $0 }; faults=0 }
            END { if (faults > 0) print "round '"$r"': " faults " exception line(s) after the last replay kept" }'
    fi
    played=$(wc -l <"$dir/levels.txt")
    if [ "$code" -eq 124 ] || [ "$code" -eq 137 ]; then
        last_replay=$(grep -o 'Replay of level [0-9]* kept: .*' "$log" 2>/dev/null | tail -1 | sed 's/.*kept: //; s/ ([0-9]* frames)$//')
        echo "round $r: seed $seed: timed out after $time_limit s, in level $(( $(wc -l <"$dir/levels.txt") + ${levels%-*} )) (the last log line: $(tail -1 "$log" 2>/dev/null | cut -c1-160); the last replay kept: ${last_replay:-none})"
    fi
    echo "round $r: seed $seed, exit $code, levels played $played, exceptions logged $exceptions, peak working set $((peak / 1048576)) MiB, save checks: $checks"
    if [ "$code" -ne 0 ] || [ "$exceptions" -ne 0 ] || [ "$played" -eq 0 ]; then failed=1; fi
    if [ "$code" -ne 0 ] || [ "$played" -eq 0 ]; then
        last_replay=$(grep -o 'Replay of level [0-9]* kept: .*' "$log" 2>/dev/null | tail -1 | sed 's/.*kept: //; s/ ([0-9]* frames)$//')
        echo "round $r: the last replay kept: ${last_replay:-none}"
    fi
    case "$checks" in ok*) ;; *) failed=1 ;; esac
    if [ "$r" -eq 1 ]; then first_peak=$peak
    # Flat means no growth beyond noise: a tenth more than the first round's peak is a leak.
    elif [ "$peak" -gt $(( first_peak + first_peak / 10 )) ]; then
        echo "round $r: peak working set grew from $((first_peak / 1048576)) MiB to $((peak / 1048576)) MiB (its levels' replays: $dir/data/replays)"; failed=1
    fi
done

echo
echo "| level | won | win rate | mean time (s) | deaths |"
echo "| --- | --- | --- | --- | --- |"
cat "$out"/round*/levels.txt | awk '
    { level=$2+0; tries[level]++; if ($5=="won") wins[level]++; secs[level]+=$7; deaths[level]+=$10+0 }
    END { for (l in tries) printf "| %d | %d/%d | %d%% | %.1f | %d |\n", l, wins[l]+0, tries[l], 100*(wins[l]+0)/tries[l], secs[l]/tries[l], deaths[l] }' \
    | sort -t'|' -k2,2n
echo
echo "results in $out"
exit $failed
