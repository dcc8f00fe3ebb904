#!/usr/bin/env bash
# Times `LevelTool import` on a grid of N by N squares (6,400 by default) with both importers in
# one run, side by side: the shared-arcs importer (--engine arcs) and the one on the geometry
# library (--engine coverage). Prints each one's wall time, peak memory and result line. The
# arcs importer is stopped after LIMIT seconds (120 by default) and shown as over it.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
n="${1:-80}"
limit="${LIMIT:-120}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

python3 - "$n" "$work/grid.json" <<'PY'
import json, sys
n, out = int(sys.argv[1]), sys.argv[2]
step = 20.0 / n
features = []
for j in range(n):
    for i in range(n):
        x0, y0 = round(i * step, 9), round(j * step, 9)
        x1, y1 = round((i + 1) * step, 9), round((j + 1) * step, 9)
        ring = [[x0, y0], [x1, y0], [x1, y1], [x0, y1], [x0, y0]]
        features.append({"type": "Feature", "properties": {"name": f"r{i}_{j}"}, "geometry": {"type": "Polygon", "coordinates": [ring]}})
json.dump({"type": "FeatureCollection", "features": features}, open(out, "w"))
PY

dotnet build -c Release "$root/tools/LevelTool" -v q -nologo >/dev/null
dll="$root/tools/LevelTool/bin/Release/net10.0/LevelTool.dll"
printf '%-9s %10s %12s  %s\n' engine "wall s" "peak MiB" result
for engine in coverage arcs; do
  start=$(date +%s.%N)
  set +e
  /usr/bin/time -f '%M' -o "$work/mem" timeout "$limit" dotnet "$dll" import "$work/grid.json" --out "$work/$engine.json" --engine "$engine" --tiny merge > "$work/$engine.log" 2>&1
  rc=$?
  set -e
  end=$(date +%s.%N)
  wall=$(python3 -c "print(f'{$end - $start:.1f}')")
  mem=$(( $(tail -1 "$work/mem" 2>/dev/null | grep -oE '^[0-9]+$' || echo 0) / 1024 ))
  if [ "$rc" = 124 ]; then result="stopped after $limit s"; else result="$(grep -E '^(wrote|error)' "$work/$engine.log" | head -1)"; fi
  printf '%-9s %10s %12s  %s\n' "$engine" "$wall" "$mem" "$result"
done
