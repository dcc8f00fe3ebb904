#!/usr/bin/env bash
# The frame bench at the three window sizes one after the other on one screen, then the largest
# atlas map and a 2,000-area bed beside the busiest shipped level at 1920 x 1080 with the
# supersampling held at 2x (so every map is drawn at the same size). Needs xvfb-run.
#
#   bench/FrameBench/sizes.sh [FRAMES]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
frames=${1:-300}
dotnet build -c Release "$here" >/dev/null
bench=$here/bin/Release/net10.0/FrameBench.dll
for size in 540x960 1920x1080 2560x1440; do
    echo "== $size, graphics balanced"
    xvfb-run -a -s "-screen 0 2560x1440x24" dotnet "$bench" --window "$size" --models map --frames "$frames" 2>&1 |
        sed -n '/^state /,$p'
done
echo "== 1920x1080, graphics quality: the largest atlas map and a 2,000-area bed against the busiest level"
xvfb-run -a -s "-screen 0 2560x1440x24" dotnet "$bench" --window 1920x1080 --models map --frames "$frames" --graphics quality \
    --atlas --also "$here/bed-2000.json" 2>&1 | grep -E '^(state|Idle|Planting|WinBurst|Clash|Zoomed|EndOfLevel|Shop|Wide) |against|^  |^(Atlas map|Level) '
