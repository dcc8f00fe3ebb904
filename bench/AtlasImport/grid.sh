#!/usr/bin/env bash
# Times `LevelTool import` on a grid of N by N squares (6,400 by default) beside mapshaper 0.7.70
# on the same file (`mapshaper IN -simplify dp 10% -o OUT`), in one run. Prints each tool's wall
# time, peak memory and result line. Each is stopped after LIMIT seconds (120 by default).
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
(cd "$work" && npm install --silent --no-audit --no-fund mapshaper@0.7.70 >/dev/null)
printf '%-10s %10s %12s  %s\n' tool "wall s" "peak MiB" result
for tool in import keep mapshaper; do
  case "$tool" in
    import) cmd=(dotnet "$dll" import "$work/grid.json" --out "$work/$tool.json" --tiny merge) ;;
    keep) cmd=(dotnet "$dll" import "$work/grid.json" --out "$work/$tool.json" --tiny keep) ;;
    mapshaper) cmd=("$work/node_modules/.bin/mapshaper" -i "$work/grid.json" -simplify dp 10% -o "$work/$tool.json" force) ;;
  esac
  start=$(date +%s.%N)
  set +e
  /usr/bin/time -f '%M' -o "$work/mem" timeout "$limit" "${cmd[@]}" > "$work/$tool.log" 2>&1
  rc=$?
  set -e
  end=$(date +%s.%N)
  wall=$(python3 -c "print(f'{$end - $start:.1f}')")
  mem=$(( $(tail -1 "$work/mem" 2>/dev/null | grep -oE '^[0-9]+$' || echo 0) / 1024 ))
  if [ "$rc" = 124 ]; then result="stopped after $limit s"
  elif [ "$tool" = mapshaper ]; then result="exit $rc"
  else result="$(grep -E '^(wrote|error)' "$work/$tool.log" | head -1)"; fi
  printf '%-10s %10s %12s  %s\n' "$tool" "$wall" "$mem" "$result"
done
