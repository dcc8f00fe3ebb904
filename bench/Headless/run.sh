#!/usr/bin/env bash
# The headless figures of up to three builds side by side, interleaved in one run: the start
# (process start to the first frame done, `--headless --frames 1`), and the wall time and peak
# memory (maximum resident set) of `--headless --autoplay 60`, each on a fresh data folder.
#
#   bench/Headless/run.sh [ROUNDS] [NAME=REV ...]
#
# Each NAME=REV is checked out in a temporary worktree under /tmp and built in Release, as
# `dotnet build -c Release` builds it (compiled ahead of time where src/Flowerbed/Flowerbed.csproj
# has the ReadyToRunOnBuild target); the default compares the build before the interface
# (92e8268^), the main branch as it stands and this worktree.
# Prints the median of ROUNDS (default 5) per build and figure.
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
rounds=${1:-5}
shift || true
specs=("$@")
[ ${#specs[@]} -eq 0 ] && specs=("before-ui=92e8268^" "main=main" "this=WORKTREE")
work=$(mktemp -d /tmp/headless-bench.XXXXXX)
# shellcheck source=../builds.sh
. "$here/bench/builds.sh"
trap remove_builds EXIT
build_specs src/Flowerbed "${specs[@]}"

measure() { # bin args... -> "seconds kilobytes"
    local data
    data=$(mktemp -d "$work/data.XXXXXX")
    /usr/bin/time -f "%e %M" -o "$work/time" "$@" --data-dir "$data" >/dev/null 2>&1
    cat "$work/time"
    rm -rf "$data"
}

for ((r = 1; r <= rounds; r++)); do
    for name in "${names[@]}"; do
        bin=$work/bin-$name/Flowerbed
        read -r s _ < <(measure "$bin" --headless --frames 1)
        read -r w kb < <(measure "$bin" --headless --autoplay 60)
        echo "$name $s $w $kb" >>"$work/results"
        echo "round $r $name: start $s s, autoplay 60 $w s, peak $((kb / 1024)) MiB" >&2
    done
done

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
printf '%-12s %10s %16s %14s\n' build "start (s)" "autoplay 60 (s)" "peak (MiB)"
for name in "${names[@]}"; do
    s=$(awk -v n="$name" '$1 == n {print $2}' "$work/results" | median)
    w=$(awk -v n="$name" '$1 == n {print $3}' "$work/results" | median)
    kb=$(awk -v n="$name" '$1 == n {print $4}' "$work/results" | median)
    printf '%-12s %10s %16s %14.1f\n' "$name" "$s" "$w" "$(echo "$kb / 1024" | bc -l)"
done
