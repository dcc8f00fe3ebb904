#!/usr/bin/env bash
# Times `LevelTool import` on every map of the atlas pack in one run: fetches the pinned
# packages and converts each map as tools/atlas/fetch.sh does, into a temporary folder, and
# prints each map's import time beside its area count. The shipped pack is left alone.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

ATLAS_OUT="$out" "$root/tools/atlas/fetch.sh" > "$out/times.txt"
printf '%-28s %6s %10s\n' map areas "import ms"
for f in "$out"/*.json; do
  id="$(basename "$f" .json)"
  areas="$(python3 -c 'import json,sys; print(len(json.load(open(sys.argv[1]))["areas"]))' "$f")"
  ms="$(grep -E "^time $id(\.json)? " "$out/times.txt" | grep -oE '[0-9]+(\.[0-9]+)? ms' | head -1)"
  printf '%-28s %6s %10s\n' "$id" "$areas" "${ms:-?}"
done
