#!/usr/bin/env bash
# The game's share of the processor (user + system time over wall time, 100 % = one core) in a
# real window under Xvfb, for SECONDS (default 20) in each state, at 540 x 960 and 1920 x 1080, of
# up to three builds side by side, one state after the other in one run:
#   start        the start screen left alone
#   bed          a bed in play after one planting (the first level: the tutorial's pointer loops,
#                the palette cards bounce now and then)
#   daily        the daily bed after one planting (a fresh data folder: the tutorial runs there too)
#   WINDOW       each window opened with --open and left alone (settings, about, statistics,
#                palette, shop, rate, hint) and the atlas picker (atlas); the hint once the
#                preview's presses have stopped (the first bed with its tutorial and the hint shown)
#   play         autoplay, a player who never stops (the frames are all drawn)
#
#   bench/IdleCpu/run.sh [SECONDS] [NAME=REV ...]
#
# Each NAME=REV is checked out in a temporary worktree under /tmp and built in Release; REV
# WORKTREE is this worktree as it stands. The default compares the main branch with this worktree.
# Needs xvfb-run and xdotool. The figures are of the game's process alone (the X server's own work
# of showing the frames is not in them). SIZES and STATES in the environment narrow the run.
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
seconds=${1:-20}
shift || true
specs=("$@")
[ ${#specs[@]} -eq 0 ] && specs=("main=main" "this=WORKTREE")
sizes=(${SIZES:-540x960 1920x1080})
states=(${STATES:-start bed daily settings about statistics palette shop rate hint atlas play})
settle=6
work=$(mktemp -d /tmp/idle-cpu.XXXXXX)
# shellcheck source=../builds.sh
. "$here/bench/builds.sh"
trap remove_builds EXIT
for tool in xvfb-run xdotool; do command -v $tool >/dev/null || { echo "$tool is needed" >&2; exit 1; }; done
build_specs src/Flowerbed "${specs[@]}"

# The centre of a widget in the window, from the layout the game describes at that size (headless).
centre() { # bin size widget
    local data dump
    data=$(mktemp -d "$work/data.XXXXXX")
    dump=$work/dump.json
    "$1" --headless --data-dir "$data" --window "$2" --frames 300 --dump-ui "$dump" >/dev/null 2>&1
    rm -rf "$data"
    python3 - "$dump" "$3" <<'PY'
import json, sys
d = json.load(open(sys.argv[1]))
w = next(w for w in d["widgets"] if w["name"] == sys.argv[2])
r = w["rect"]
print(int(r["x"] + r["width"] / 2), int(r["y"] + r["height"] / 2))
PY
}

# Waits up to SECONDS for a line of the game's log: logged LOG TEXT SECONDS.
logged() { local i; for ((i = 0; i < $3 * 10; i++)); do grep -q "$2" "$1" && return 0; sleep 0.1; done; return 1; }

# Waits until no new line with TEXT has come for QUIET seconds, at most LONGEST: settled LOG TEXT QUIET LONGEST.
settled() {
    local n=-1 now same=0 i
    for ((i = 0; i < $4 * 10; i++)); do
        now=$(grep -c "$2" "$1" || true)
        if [ "$now" = "$n" ]; then same=$((same + 1)); else same=0; n=$now; fi
        [ "$now" -gt 0 ] && [ $same -ge $(($3 * 10)) ] && return 0
        sleep 0.1
    done
    return 1
}

cpu_ticks() { local a; read -r -a a <"/proc/$1/stat"; echo $((a[13] + a[14])); }

# One state of one build: prints the share in per cent.
measure() { # name size state
    local bin=$work/bin-$1/Flowerbed size=$2 state=$3 data pid win t0 t1 w0 w1 args=()
    data=$(mktemp -d "$work/data.XXXXXX")
    case $state in
        start | bed) ;;
        daily) args=(--daily) ;;
        play) args=(--autoplay) ;;
        *) args=(--open "$state") ;;
    esac
    "$bin" --data-dir "$data" --window "$size" "${args[@]}" >"$work/game-$1-$size-$state.log" 2>&1 &
    pid=$!
    sleep "$settle"
    if [ "$state" = bed ] || [ "$state" = daily ]; then
        log=$work/game-$1-$size-$state.log
        win=$(xdotool search --pid "$pid" | head -1)
        # The first level waits for its start button; the daily bed opens the palette window itself.
        if [ "$state" = bed ]; then
            read -r x y < <(centre "$bin" "$size" StartButton)
            xdotool mousemove --window "$win" "$x" "$y" click 1
        fi
        # The palette window's start button by the keys once the window is in (again if the keys came
        # before it took them), then a kind and an area by the keys.
        logged "$log" "PaletteWindow is open" 10 || echo "($1 $size $state: the palette window did not open)" >&2
        sleep 1.5
        for _ in 1 2 3; do
            xdotool key --window "$win" Tab Return
            logged "$log" "PaletteWindow is closed" 4 && break
        done
        sleep 1.5
        xdotool key --window "$win" 1 Right Return
        logged "$log" " planted on " 6 || echo "($1 $size $state: nothing was planted)" >&2
        sleep 3
    fi
    if [ "$state" = hint ]; then
        # The preview presses the hint button until the bed is finished for the player; the marks
        # then pulse a few times and hold: measured once the presses have stopped.
        settled "$work/game-$1-$size-$state.log" "Hint: " 4 40
        sleep 4
    fi
    t0=$(cpu_ticks "$pid"); w0=$(date +%s.%N)
    sleep "$seconds"
    t1=$(cpu_ticks "$pid"); w1=$(date +%s.%N)
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    rm -rf "$data"
    echo "scale=1; 100 * ($t1 - $t0) / $(getconf CLK_TCK) / ($w1 - $w0)" | bc -l
}

header=$(printf '%-12s %-10s' state size)
for name in "${names[@]}"; do header+=$(printf ' %10s' "$name"); done
rows=()
for size in "${sizes[@]}"; do
    for state in "${states[@]}"; do
        row=$(printf '%-12s %-10s' "$state" "$size")
        for name in "${names[@]}"; do
            share=$(xvfb-run -a -s "-screen 0 1920x1080x24" bash -c "$(declare -f measure centre cpu_ticks logged settled); work=$work seconds=$seconds settle=$settle measure $name $size $state")
            row+=$(printf ' %9s%%' "$share")
            echo "$state $size $name: $share %" >&2
        done
        rows+=("$row")
    done
done
echo "CPU share over $seconds s (100 % = one core)"
echo "$header"
printf '%s\n' "${rows[@]}"
