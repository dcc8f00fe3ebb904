#!/usr/bin/env bash
# `LevelTool import` on hostile and large sources, builds side by side in one run, each case in a
# process whose heap is held to HEAP (default 1 GiB, DOTNET_GCHeapHardLimit) and stopped after
# LIMIT seconds (default 120): the exit code, the wall time and the peak memory (maximum
# resident set) of each.
#
#   bench/ImportLimits/run.sh [NAME=REV ...]
#
# Each NAME=REV is checked out in a temporary worktree under /tmp and built in Release; WORKTREE
# is this checkout. The default compares the main branch as it stands and this worktree.
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
specs=("$@")
[ ${#specs[@]} -eq 0 ] && specs=("main=main" "this=WORKTREE")
heap=${HEAP:-0x40000000}
limit=${LIMIT:-120}
work=$(mktemp -d /tmp/import-bench.XXXXXX)
# shellcheck source=../builds.sh
. "$here/bench/builds.sh"
trap remove_builds EXIT
build_specs tools/LevelTool "${specs[@]}"

# The sources: four squares across the seam, a region 1e11 away, a GeoJSON ring of 5 million
# points (its corners repeated), a TopoJSON arc of 7.5 million points (45 MB), and a grid of
# squares at the point cap in each format.
python3 - "$work" <<'EOF'
import sys, json
work = sys.argv[1]
def square(x, y, s): return [[x, y], [x + s, y], [x + s, y + s], [x, y + s], [x, y]]
def feature(name, ring): return {"type": "Feature", "properties": {"name": name}, "geometry": {"type": "Polygon", "coordinates": [ring]}}
def collection(features): return {"type": "FeatureCollection", "features": features}
json.dump(collection([feature("A", square(0, 0, 10)), feature("B", square(10, 0, 10)), feature("C", square(0, 10, 10)), feature("D", square(10, 10, 10))]), open(f"{work}/seam.json", "w"))
json.dump(collection([feature("A", square(0, 0, 10)), feature("B", square(10, 0, 10)), feature("Far", square(1e11, 0, 10))]), open(f"{work}/far.json", "w"))
with open(f"{work}/geo-5m.json", "w") as f:
    corner = 1_250_000
    ring = ",".join(",".join([p] * corner) for p in ["[0,0]", "[9,0]", "[9,9]", "[0,9]"])
    f.write('{"type":"Polygon","coordinates":[[' + ring + ',[0,0]]]}')
with open(f"{work}/topo-7m.json", "w") as f:
    f.write('{"type":"Topology","transform":{"scale":[0.001,0.001],"translate":[0,0]},"arcs":[[[0,0]')
    f.write("".join(",[1,0]" if k % 2 == 0 else ",[0,1]" for k in range(1, 7_500_000)))
    f.write(',[0,-5]]],"objects":{"o":{"type":"Polygon","arcs":[[0]]}}}')
def grid(cells, cuts):
    at = lambda c, k=0: round(20.0 * (c * cuts + k) / (cells * cuts), 9)
    features = []
    for j in range(cells):
        for i in range(cells):
            ring = [(at(i, k), at(j)) for k in range(cuts)] + [(at(i + 1), at(j, k)) for k in range(cuts)]
            ring += [(at(i + 1, -k), at(j + 1)) for k in range(cuts)] + [(at(i), at(j + 1, -k)) for k in range(cuts)]
            ring.append(ring[0])
            features.append(feature(f"r{i}_{j}", ring))
    return collection(features)
json.dump(grid(10, 2480), open(f"{work}/geo-cap.json", "w"))
cells, cuts = 10, 4500
arcs, h, v = [], {}, {}
for j in range(cells + 1):
    for i in range(cells):
        h[i, j] = len(arcs); arcs.append([[i * cuts, j * cuts]] + [[1, 0]] * cuts)
for j in range(cells):
    for i in range(cells + 1):
        v[i, j] = len(arcs); arcs.append([[i * cuts, j * cuts]] + [[0, 1]] * cuts)
geometries = [{"type": "Polygon", "arcs": [[h[i, j], v[i + 1, j], ~h[i, j + 1], ~v[i, j]]], "properties": {"name": f"r{i}_{j}"}} for j in range(cells) for i in range(cells)]
step = 20.0 / (cells * cuts)
json.dump({"type": "Topology", "transform": {"scale": [step, step], "translate": [0, 0]}, "arcs": arcs, "objects": {"grid": {"type": "GeometryCollection", "geometries": geometries}}}, open(f"{work}/topo-cap.json", "w"), separators=(",", ":"))
EOF

cases=(
    "seam|seam.json|--projection equal-earth --meridian -180"
    "far|far.json|--projection source"
    "empty-uid|seam.json|--uid="
    "geo-5m|geo-5m.json|--projection source"
    "topo-7m|topo-7m.json|--projection source"
    "geo-cap|geo-cap.json|--palette 4"
    "topo-cap|topo-cap.json|--palette 4"
)
printf '%-10s %-8s %4s %9s %11s  %s\n' case build exit "wall (s)" "peak (MiB)" "said"
for c in "${cases[@]}"; do
    IFS='|' read -r label file opts <<<"$c"
    read -ra args <<<"$opts"
    [ "$label" = empty-uid ] && args=(--uid "")
    for name in "${names[@]}"; do
        out="$work/out-$name-$label.json"
        rc=0
        DOTNET_GCHeapHardLimit=$heap /usr/bin/time -f "%e %M" -o "$work/time" timeout "$limit" \
            dotnet "$work/bin-$name/LevelTool.dll" import "$work/$file" --out "$out" "${args[@]}" >"$work/log" 2>&1 || rc=$?
        read -r wall kb < <(tail -n 1 "$work/time") || { wall=-; kb=0; }
        said=$(grep -E '^(error|wrote|FAULT|Out of memory)' "$work/log" | head -1 | cut -c1-90)
        printf '%-10s %-8s %4s %9s %11s  %s\n' "$label" "$name" "$rc" "$wall" "$((kb / 1024))" "$said"
    done
done
